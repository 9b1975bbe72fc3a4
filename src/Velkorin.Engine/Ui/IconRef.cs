namespace Velkorin.Engine.Ui;

/// <summary>A picture of an icon sheet: the sheet's name and the picture's index in it.</summary>
public readonly record struct IconRef(string Sheet, int Index)
{
    /// <summary>No icon.</summary>
    public static IconRef None => default;

    /// <summary>True when a sheet is named.</summary>
    public bool IsSet => !string.IsNullOrEmpty(Sheet);
}
