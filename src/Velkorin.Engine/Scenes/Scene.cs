using Velkorin.Engine.Core;

namespace Velkorin.Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's name as listed in the catalog.</summary>
    public string Name { get; }

    /// <summary>Index in the scene list; -1 for the kept-alive scene.</summary>
    public int BuildIndex { get; }

    /// <summary>The root objects in order of creation.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
