using System.Diagnostics.CodeAnalysis;

namespace Velkorin.LevelManagement;

/// <summary>Texts of <see cref="GameLevel"/> values as the store and the scene list write them.</summary>
public static class GameLevelNames
{
    private static readonly string[] Names = Enum.GetNames<GameLevel>();
    private static readonly GameLevel[] Values = Enum.GetValues<GameLevel>();

    /// <summary>The value's name, for example "Level3" (no allocation).</summary>
    public static string NameOf(GameLevel level) => Names[(int)level];

    /// <summary>
    /// Reads a value name, letter for letter (case-sensitive). Numbers and combinations are refused: nothing in the
    /// game writes them, and a number past the last level would name no scene.
    /// </summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out GameLevel? level)
    {
        level = null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], text, StringComparison.Ordinal))
            {
                level = Values[i];
                return true;
            }
        }

        return false;
    }
}
