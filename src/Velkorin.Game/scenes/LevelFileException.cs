namespace Velkorin.Scenes;

/// <summary>A level file that cannot be used: names the file, the field and what was wrong.</summary>
public sealed class LevelFileException(string file, string field, string problem)
    : Exception($"Level file {file}: {field}: {problem}")
{
    /// <summary>The level file.</summary>
    public string File { get; } = file;

    /// <summary>The field, as a path such as "obstacles[2].width".</summary>
    public string Field { get; } = field;

    /// <summary>What was wrong.</summary>
    public string Problem { get; } = problem;
}
