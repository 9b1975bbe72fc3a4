using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Scenes;

/// <summary>What a scene builder works with: the world and the scene being filled.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(World world, Scene scene)
    {
        World = world;
        Scene = scene;
    }

    /// <summary>The world the scene loads into.</summary>
    public World World { get; }

    /// <summary>The scene being built.</summary>
    public Scene Scene { get; }

    /// <summary>Creates an object in the scene being built.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => World.CreateObject(name, parent, Scene);

    /// <summary>Creates an object at a world position.</summary>
    public SceneObject CreateObject(string name, Vector3 position, SceneObject? parent = null)
    {
        var obj = World.CreateObject(name, parent, Scene);
        obj.Position = position;
        return obj;
    }
}
