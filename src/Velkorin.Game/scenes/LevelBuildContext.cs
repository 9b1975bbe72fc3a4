using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;

namespace Velkorin.Scenes;

/// <summary>What a section builder gets: the scene being built, the level's layout and the level's shared objects.</summary>
public sealed class LevelBuildContext(SceneBuildContext scene, LevelLayout layout, SceneObject dynamicCanvas, CameraView camera)
{
    /// <summary>The scene being built.</summary>
    public SceneBuildContext Scene { get; } = scene;

    /// <summary>The world.</summary>
    public World World => Scene.World;

    /// <summary>The level file's content.</summary>
    public LevelLayout Layout { get; } = layout;

    /// <summary>The canvas tagged "DynamicCanvas" for floating displays.</summary>
    public SceneObject DynamicCanvas { get; } = dynamicCanvas;

    /// <summary>The level's main camera (tagged "MainCamera").</summary>
    public CameraView Camera { get; } = camera;
}
