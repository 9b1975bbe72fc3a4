using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin.Game.Tests.Hud;

/// <summary>A loaded scene with a tagged camera looking down at the origin and a tagged screen canvas.</summary>
internal sealed class HudScene
{
    public HudScene()
    {
        var world = new World(new WorldOptions
        {
            Catalog = new SceneCatalog().Add("Hud", static _ => { }),
            Log = new MemoryLog(),
        });
        Host = new HeadlessHost(world).Start();

        var camera = World.CreateObject("Camera", new Vector3(0, 10, -10));
        camera.Tag = "MainCamera";
        camera.Rotation = Placement.LookRotation(-camera.Position, Vector3.UnitY);
        Camera = camera.Add(new CameraView());

        var canvas = World.CreateObject("Canvas");
        canvas.Tag = "DynamicCanvas";
        Canvas = canvas.Add(new ScreenCanvas());
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public CameraView Camera { get; }

    public ScreenCanvas Canvas { get; }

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
