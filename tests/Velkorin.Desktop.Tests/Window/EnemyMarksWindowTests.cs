/*
 * Runs a small scene in a real 640×360 window and checks the saved screenshot for off-screen
 * markers and debug drawing. The scene holds one indicator far to the side and one in view, each
 * with an icon of its own colour, so the picture shows which was drawn. A helper component records
 * the expected screen positions during the run, and the test then counts pixels around them.
 * Nothing in the scene moves, so positions noted in the last tick fit the captured picture.
 */
using System.Numerics;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin.Desktop.Tests.Window;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so their windows are not
/// open at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EnemyMarksWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-marks-").FullName;

    [DisplayFact]
    public void An_object_off_screen_gets_its_arrow_and_icon_at_the_edge_and_the_debug_view_draws_its_shapes()
    {
        CameraView camera = null!;
        OffScreenIndicator offScreen = null!;
        OffScreenIndicator onScreen = null!;
        DebugShapes shapes = null!;
        var world = new World(new WorldOptions
        {
            Catalog = new SceneCatalog().Add("Marks", scene =>
            {
                var eye = scene.CreateObject("Camera", new Vector3(0f, 12f, -8f));
                eye.LookAt(new Vector3(0f, 0f, 1f));
                camera = eye.Add(new CameraView { Background = new ColorRgba(0.1f, 0.1f, 0.12f) });
                // At x = 60 this lies far to the right of a camera that looks along x = 0.
                offScreen = scene.CreateObject("Far Away", new Vector3(60f, 0f, 1f)).Add(new OffScreenIndicator { OffScreenIcon = new IconRef("Indicator", 0) });
                onScreen = scene.CreateObject("In View", new Vector3(0f, 0f, 1f)).Add(new OffScreenIndicator { OffScreenIcon = new IconRef("Indicator", 1) });
                shapes = scene.CreateObject("Shapes").Add(new DebugShapes { Camera = camera, OffScreen = offScreen, OnScreen = onScreen });
            }),
            Log = new MemoryLog(),
        });
        // The ring queued by the helper is only looked for with the debug view switched on.
        world.Rendering.Debug.Enabled = true;
        var shot = Path.Combine(_folder, "marks.png");

        var code = new WindowHost(world, new WindowHostOptions { Width = 640, Height = 360, MaxFrames = 4, ScreenshotPath = shot }).Run();

        Assert.Equal(0, code);
        using var pixels = new ScreenshotPixels(shot);
        // This also proves that the helper ticked: the next assert alone would pass on the field's
        // default of false.
        Assert.True(shapes.OffScreenPlaced);
        Assert.False(shapes.OnScreenPlaced);
        var (edge, direction) = (shapes.Edge, shapes.Direction);

        // The strong-army icon (red) just inside the arrow, at half its 1280×720 size in this 640×360 window; the weak
        // one (green) nowhere, since its object is in view.
        var icon = edge - (direction * 16f);
        // At least 121 of the 400 pixels in this square must be red, which leaves room for the
        // icon's shape and rim.
        Assert.True(pixels.Count((int)icon.X - 10, (int)icon.Y - 10, 20, 20, ScreenshotPixels.IsRed) > 120, $"no red icon at {icon}");
        // The wider square catches an oversized icon: doubling its width and height would give
        // about four times the red pixels.
        Assert.True(pixels.Count((int)icon.X - 20, (int)icon.Y - 20, 40, 40, ScreenshotPixels.IsRed) < 400, $"the icon at {icon} is not scaled down with the window");
        Assert.Equal(0, pixels.Count(0, 0, 640, 360, ScreenshotPixels.IsGreen));

        // The debug ring of radius 3 around the origin: white on its rim, dark at its centre.
        var rim = shapes.RimOnScreen;
        Assert.True(pixels.Count((int)rim.X - 3, (int)rim.Y - 3, 7, 7, ScreenshotPixels.IsWhite) > 0, $"no ring at {rim}");
        var centre = shapes.CentreOnScreen;
        Assert.Equal(0, pixels.Count((int)centre.X - 3, (int)centre.Y - 3, 7, 7, ScreenshotPixels.IsWhite));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Adds a white ring of radius 3 around the origin to the debug view every frame and notes where the arrows go.</summary>
    private sealed class DebugShapes : SceneComponent
    {
        public CameraView Camera = null!;
        public OffScreenIndicator OffScreen = null!;
        public OffScreenIndicator OnScreen = null!;
        public bool OffScreenPlaced;
        public bool OnScreenPlaced;
        public Vector2 Edge;
        public Vector2 Direction;
        public Vector3 RimOnScreen;
        public Vector3 CentreOnScreen;

        /// <summary>
        /// Overwrites the fields each frame, so the asserts read the values of the last tick.
        /// </summary>
        protected override void OnLateTick()
        {
            World.Rendering.Debug.AddCircle(World.Time.FrameCount, new DebugCircle(Vector3.Zero, 3f, ColorRgba.White));
            OffScreenPlaced = OffScreen.TryGetEdgePlacement(Camera, out Edge, out Direction);
            OnScreenPlaced = OnScreen.TryGetEdgePlacement(Camera, out _, out _);
            // Three units left of the origin is on the ring's radius, and on the side away from
            // the arrow.
            RimOnScreen = Camera.WorldToScreenPoint(new Vector3(-3f, 0.08f, 0f));
            CentreOnScreen = Camera.WorldToScreenPoint(Vector3.Zero);
        }
    }
}
