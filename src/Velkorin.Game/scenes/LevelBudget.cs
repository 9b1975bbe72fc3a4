namespace Velkorin.Scenes;

/// <summary>
/// What one level may hold, so a small file cannot ask for more memory or load time than a machine has: every limit
/// passed is a level-file error naming the entry that passed it. Sections charge what they will build while the file
/// is checked.
/// </summary>
public sealed class LevelBudget
{
    /// <summary>Most obstacles a level may have.</summary>
    public const int MaximumObstacles = 256;

    /// <summary>Most grass areas (open-ground fields and tall-grass patches together) a level may have.</summary>
    public const int MaximumGrassAreas = 32;

    /// <summary>Most grass points all of a level's grass areas may hold together.</summary>
    public const int MaximumGrassPoints = 300_000;

    /// <summary>Grass areas charged so far.</summary>
    public int GrassAreas { get; private set; }

    /// <summary>Grass points charged so far.</summary>
    public long GrassPoints { get; private set; }

    /// <summary>Charges one grass area of about <paramref name="points"/> points, read from <paramref name="entry"/>.</summary>
    public void ChargeGrassArea(LevelJson entry, long points)
    {
        if (GrassAreas + 1 > MaximumGrassAreas)
        {
            throw entry.Error($"is grass area {GrassAreas + 1}; a level may have at most {MaximumGrassAreas} fields and patches together");
        }

        if (GrassPoints + points > MaximumGrassPoints)
        {
            throw entry.Error(
                $"brings the level's grass to about {GrassPoints + points} points, more than the {MaximumGrassPoints} a level may hold; lower the densities or the sizes",
                "density");
        }

        GrassAreas++;
        GrassPoints += points;
    }
}
