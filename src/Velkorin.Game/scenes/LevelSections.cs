namespace Velkorin.Scenes;

/// <summary>Every level-file section the game knows, each with its builder. Sections are built in file order.</summary>
public static class LevelSections
{
    /// <summary>The registered section builders.</summary>
    public static readonly IReadOnlyList<ILevelSectionBuilder> All =
    [
        new Player.PlayerSectionBuilder(),
        new Player.StraySectionBuilder(),
        new GrassSectionBuilder(),
        new FogSectionBuilder(),
        new Enemy.EnemySectionBuilder(),
    ];

    /// <summary>The builder of a section, or null.</summary>
    public static ILevelSectionBuilder? Find(string name)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (All[i].SectionName == name)
            {
                return All[i];
            }
        }

        return null;
    }

    /// <summary>The known section names, for error messages.</summary>
    public static string KnownNames() => All.Count == 0 ? "none" : string.Join(", ", All.Select(static b => b.SectionName));
}
