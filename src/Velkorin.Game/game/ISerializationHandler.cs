namespace Velkorin.SaveLoadSystem;

/// <summary>Stores and restores the progress record.</summary>
public interface ISerializationHandler
{
    /// <summary>Stores the record; true when it was stored.</summary>
    bool Save(SaveLoadData data);

    /// <summary>Restores a record; true when <paramref name="data"/> holds a record to use.</summary>
    bool Load(out SaveLoadData data);
}
