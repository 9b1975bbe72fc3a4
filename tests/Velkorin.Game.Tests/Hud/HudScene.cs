using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;

namespace Velkorin.Game.Tests.Hud;

/// <summary>A loaded scene with a tagged camera looking down at the origin and a tagged screen canvas.</summary>
internal sealed class HudScene
{
    public HudScene()
    {
        Host = HeadlessHost.OneScene(name: "Hud");
        (Camera, Canvas) = AddCameraAndCanvas(World, new Vector3(0, 10, -10));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public CameraView Camera { get; }

    public ScreenCanvas Canvas { get; }

    /// <summary>The camera tagged "MainCamera", looking at the origin from a point, and the canvas tagged "DynamicCanvas".</summary>
    public static (CameraView Camera, ScreenCanvas Canvas) AddCameraAndCanvas(World world, Vector3 cameraPosition)
    {
        var camera = world.CreateObject("Camera", cameraPosition);
        camera.Tag = "MainCamera";
        camera.Rotation = Placement.LookRotation(-cameraPosition, Vector3.UnitY);
        var canvas = world.CreateObject("Canvas");
        canvas.Tag = "DynamicCanvas";
        return (camera.Add(new CameraView()), canvas.Add(new ScreenCanvas()));
    }

    /// <summary>An owner object with a display, initialised as its owners do before the first frame.</summary>
    public ArmyUI CreateDisplay(int unitTypeIndex = 0, Vector3 position = default)
    {
        var owner = World.CreateObject("Owner", position);
        var ui = owner.Add(new ArmyUI { hudTemplate = StatusDisplayTemplate.Shared, hudOffset = new Vector3(0, 2, 0) });
        ui.Init(unitTypeIndex);
        return ui;
    }

    public Vector2 ProjectedAnchor(ArmyUI ui)
    {
        var p = Camera.WorldToScreenPoint(ui.Object.Position + ui.hudOffset);
        return new Vector2(p.X, p.Y);
    }
}
