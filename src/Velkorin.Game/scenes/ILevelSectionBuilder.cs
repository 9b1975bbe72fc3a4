namespace Velkorin.Scenes;

/// <summary>Builds the part of a level that one section of its file describes (armies, grass, shelters …).</summary>
public interface ILevelSectionBuilder
{
    /// <summary>The section's field name in the level file.</summary>
    string SectionName { get; }

    /// <summary>
    /// Checks the section when the file is read (every level file is read when the game starts), without building
    /// anything, and charges the level's <see cref="LevelLayout.Budget"/> with what it will build. Checks that
    /// need the built scene stay in <see cref="Build"/>.
    /// </summary>
    void Check(LevelLayout layout, LevelJson section)
    {
    }

    /// <summary>Checks the section and builds its objects into the level; problems are <see cref="LevelFileException"/>s.</summary>
    void Build(LevelBuildContext context, LevelJson section);
}
