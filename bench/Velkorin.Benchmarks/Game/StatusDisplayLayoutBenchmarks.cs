using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Core;
using Velkorin.Engine;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;

namespace Velkorin.Benchmarks.Game;

/// <summary>
/// The floating displays' layout pass of one frame: a canvas holding the displays of 1 000 soldiers in armies
/// (hidden) and of a dozen strays and armies on screen, some of them crowding together, with six enemies off screen
/// whose arrows the displays keep off. Target: nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class StatusDisplayLayoutBenchmarks
{
    private StatusDisplayLayout _layout = null!;
    private UiElement[] _shown = null!;
    private Vector2[] _places = null!;

    [Params(1_000)]
    public int HiddenDisplays { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var host = HeadlessHost.OneScene(name: "Displays");
        var world = host.World;
        var canvas = world.CreateObject("Canvas");
        canvas.Tag = "DynamicCanvas";
        canvas.Add(new ScreenCanvas { ReferenceHeight = 720 });
        var camera = world.CreateObject("Camera", new Vector3(0f, 10f, -10f));
        camera.Tag = "MainCamera";
        camera.Rotation = Placement.LookRotation(new Vector3(0f, -10f, 10f), Vector3.UnitY);
        camera.Add(new CameraView());
        for (var i = 0; i < 6; i++)
        {
            world.CreateObject("Enemy", new Vector3((i - 3) * 15f, 0f, 90f)).Add(new OffScreenIndicator());
        }

        _layout = world.AddSystem(new StatusDisplayLayout());
        for (var i = 0; i < HiddenDisplays; i++)
        {
            Display(world, canvas).Object.SetActive(false);
        }

        _shown = new UiElement[12];
        _places = new Vector2[_shown.Length];
        for (var i = 0; i < _shown.Length; i++)
        {
            _shown[i] = Display(world, canvas);

            // Two crowds of four and four lone ones, one of them under the caption bar.
            _places[i] = i < 8 ? new Vector2(400f + (i % 4 * 30f) + (i / 4 * 500f), 400f - (i % 4 * 8f)) : new Vector2(150f + (i * 90f), 40f + (i * 60f));
        }

        host.Step();
        var arrows = new OffScreenArrows();
        arrows.Place(world, camera.Get<CameraView>()!);
        if (arrows.Count != 6)
        {
            throw new InvalidOperationException($"{arrows.Count} of the six enemies have an arrow.");
        }
    }

    [Benchmark]
    public void LayoutFrame()
    {
        // The displays' own easing puts them back over their owners each frame before the layout runs.
        for (var i = 0; i < _shown.Length; i++)
        {
            _shown[i].SetScreenPosition(_places[i]);
        }

        _layout.Run();
    }

    private static UiElement Display(World world, SceneObject canvas)
    {
        var copy = StatusDisplayTemplate.Shared.CreateCopy(world, Vector3.Zero, Quaternion.Identity, canvas);
        copy.FindChild("Army Health")!.Get<RichTextLabel>()!.Text = "<sprite index=0> 120";
        copy.FindChild("Army Damage")!.Get<RichTextLabel>()!.Text = "<sprite index=0> 36";
        return copy.Get<UiElement>()!;
    }
}
