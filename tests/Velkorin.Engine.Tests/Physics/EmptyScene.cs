using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Scenes;

namespace Velkorin.Engine.Tests.Physics;

/// <summary>A world with one empty scene loaded, stepped at 60 frames a second.</summary>
internal sealed class EmptyScene
{
    public EmptyScene(int seed = 1)
    {
        World = new World(new WorldOptions { Catalog = new SceneCatalog().Add("Test", static _ => { }), Seed = seed });
        Host = new HeadlessHost(World).Start();
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Create(string name, System.Numerics.Vector3 position, int layer = Layers.Default, SceneObject? parent = null)
    {
        var obj = World.CreateObject(name, parent);
        obj.Position = position;
        obj.Layer = layer;
        return obj;
    }
}
