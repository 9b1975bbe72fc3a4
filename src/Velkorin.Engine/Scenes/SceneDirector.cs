using Velkorin.Engine.Core;
using Velkorin.Engine.Timing;

namespace Velkorin.Engine.Scenes;

/// <summary>
/// Loads scenes of the catalog. A background load is carried out at the end of the frame in which it was asked for:
/// every loaded scene is destroyed (objects kept across loads stay, with their running routines), the new scene is
/// built and its creation and enable hooks run; its start hooks run at the beginning of the next frame.
/// </summary>
public sealed class SceneDirector
{
    private readonly World _world;
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _pending = [];
    private readonly List<SceneLoadTime> _loadTimes = [];

    /// <summary>How many load times <see cref="LoadTimes"/> keeps (the latest).</summary>
    public const int KeptLoadTimes = 64;

    internal SceneDirector(World world, SceneCatalog catalog)
    {
        _world = world;
        Catalog = catalog;
        KeptScene = new Scene("KeptAcrossLoads", -1);
    }

    /// <summary>The build's scene list.</summary>
    public SceneCatalog Catalog { get; }

    /// <summary>Number of scenes in the build's list.</summary>
    public int SceneCount => Catalog.Count;

    /// <summary>The scene new objects go to, or null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Name of the active scene, or an empty text before the first load.</summary>
    public string ActiveSceneName => ActiveScene?.Name ?? string.Empty;

    /// <summary>The scene that holds the objects kept across loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>The loaded scenes (the kept-alive scene not included).</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Number of loads done so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>The real time the latest loads took (at most <see cref="KeptLoadTimes"/>), oldest first.</summary>
    public IReadOnlyList<SceneLoadTime> LoadTimes => _loadTimes;

    /// <summary>Asks for a scene to replace every loaded scene, at the end of this frame.</summary>
    public SceneLoadOperation LoadInBackground(string sceneName)
    {
        RequireKnown(sceneName);
        var op = new SceneLoadOperation(sceneName);
        _pending.Add(op);
        return op;
    }

    /// <summary>Replaces every loaded scene at once (the host uses it for the first scene, outside any frame).</summary>
    public Scene LoadNow(string sceneName)
    {
        RequireKnown(sceneName);
        return Replace(sceneName);
    }

    internal void KeepAlive(SceneObject root)
    {
        if (ReferenceEquals(root.Scene, KeptScene))
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        root.MoveToScene(KeptScene);
        KeptScene.AddRoot(root);
    }

    internal void ProcessPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _pending.Count; i++)
        {
            Replace(_pending[i].SceneName);
            _pending[i].IsDone = true;
        }

        _pending.Clear();
    }

    private void RequireKnown(string sceneName)
    {
        if (Catalog.IndexOf(sceneName) < 0)
        {
            throw new ArgumentException($"There is no scene named \"{sceneName}\" in the scene list.", nameof(sceneName));
        }
    }

    private Scene Replace(string sceneName)
    {
        var started = RealClock.Timestamp;
        for (var i = 0; i < _loaded.Count; i++)
        {
            // Until empty: disable and destroy hooks may still create objects here (the scene is active until the
            // new one is built), and those must not outlive it.
            var scene = _loaded[i];
            while (scene.Roots.Count > 0)
            {
                _world.Lifecycle.DestroyNow(scene.Roots[^1]);
            }

            scene.IsLoaded = false;
        }

        _loaded.Clear();
        _world.Lifecycle.FlushDestruction();
        _world.NotifySceneUnloaded();

        var index = Catalog.IndexOf(sceneName);
        var next = new Scene(sceneName, index);
        _loaded.Add(next);
        ActiveScene = next;
        LoadCount++;
        _world.Lifecycle.BeginBuild();
        try
        {
            Catalog.BuilderAt(index)(new SceneBuildContext(_world, next));
        }
        finally
        {
            _world.Lifecycle.EndBuild();
        }

        if (_loadTimes.Count == KeptLoadTimes)
        {
            _loadTimes.RemoveAt(0);
        }

        _loadTimes.Add(new SceneLoadTime(sceneName, RealClock.Since(started).TotalMilliseconds));
        return next;
    }
}
