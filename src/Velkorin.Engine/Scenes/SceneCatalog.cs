namespace Velkorin.Engine.Scenes;

/// <summary>Builds the content of one scene into a world that is being loaded.</summary>
public delegate void SceneBuilder(SceneBuildContext context);

/// <summary>The build's scene list: the first scene, then every other scene in order, each with its builder.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, SceneBuilder Build)> _entries = [];

    /// <summary>Number of scenes in the list.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds a scene at the end of the list.</summary>
    public SceneCatalog Add(string name, SceneBuilder build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"The scene list already has a scene named \"{name}\".", nameof(name));
        }

        _entries.Add((name, build));
        return this;
    }

    /// <summary>Name of the scene at an index.</summary>
    public string NameAt(int index) => _entries[index].Name;

    /// <summary>Index of a scene by exact name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    internal SceneBuilder BuilderAt(int index) => _entries[index].Build;
}
