/*
 * Gives physics tests a common start: the constructor makes a headless host and keeps its world,
 * Create places objects in that world, and the test adds bodies and steps through Host.
 */
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;

namespace Velkorin.Engine.Tests.Physics;

/// <summary>A world with one empty scene loaded, stepped at 60 frames a second.</summary>
internal sealed class EmptyScene
{
    public EmptyScene(int seed = 1)
    {
        Host = HeadlessHost.OneScene(name: "Test", seed: seed);
        World = Host.World;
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
