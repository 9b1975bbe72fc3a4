/*
 * Runs the window host from start to exit code, once with a small scene whose saved picture is
 * checked pixel by pixel, and otherwise with set-ups that must be refused before a window opens.
 * TinyScene.Build, called through the world's catalog, places the meshes and labels and stores the
 * camera, the bar and the label rectangles. The drawing test reads these after Run returns, using
 * Project to find where a world point lies in the picture. The refusal tests look at the exit code
 * and the log instead.
 */
using System.Globalization;
using System.Numerics;
using Velkorin.Desktop.Window;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin.Desktop.Tests.Window;

/// <summary>
/// Tests that share an xUnit collection do not run at the same time. That matters here because
/// raylib keeps one window per process and one of these tests changes the process's DISPLAY
/// variable.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-window-").FullName;

    /// <summary>
    /// 0.75 of 255 is about 191, which is under the 200 that IsWhite asks for and far above the 70
    /// of IsDark, so the bare panel counts as neither letter nor rim.
    /// </summary>
    private static readonly ColorRgba LightPanel = new(0.75f, 0.75f, 0.75f);

    private sealed class TinyScene
    {
        public CameraView Camera = null!;
        public SceneObject Bar = null!;
        public Vector3 Floating = new(-5f, 1.2f, 5f);
        public ScreenRect TextRect;
        public ScreenRect IconRect;
        public ScreenRect FigureRect;
        /// <summary>
        /// Its label is the one that leaves Outline unset, so the rim that AssertOutlined looks for
        /// also shows that labels are outlined by default.
        /// </summary>
        public ScreenRect OutlinedRect;

        public void Build(SceneBuildContext scene)
        {
            var camera = scene.CreateObject("Camera", new Vector3(0f, 12f, -8f));
            camera.LookAt(new Vector3(0f, 0f, 1f));
            // A blue of about (51, 89, 230) passes neither IsGreen nor IsRed, so a spot where no
            // mesh was drawn cannot be mistaken for ground or bar.
            Camera = camera.Add(new CameraView { Background = new ColorRgba(0.2f, 0.35f, 0.9f) });

            // 261 × 261 vertices: more than 16-bit indices reach, and the far rows (past index 65 535) are in view.
            var ground = scene.CreateObject("Ground");
            ground.Layer = Layers.Require("Ground");
            ground.Add(new MeshRenderer
            {
                Mesh = MeshShapes.Plane(24f, 24f, 260, 260),
                Materials = [new Material("Ground", new ColorRgba(0.25f, 0.7f, 0.25f))],
            });

            // A long bar turned 40° about up: drawn mirrored if the matrix reached raylib untransposed.
            Bar = scene.CreateObject("Bar", new Vector3(1.5f, 0.25f, 1f));
            Bar.LocalRotation = Placement.Yaw(40f);
            // The unit box becomes 7 long and 0.5 high and thick, so with its centre at 0.25 it
            // rests on the ground, and a local x of 0.5 is its end, 3.5 units out.
            Bar.LocalScale = new Vector3(7f, 0.5f, 0.5f);
            var box = MeshShapes.Box(Vector3.One);
            Bar.Add(new MeshRenderer { Mesh = box, Materials = [new Material("Bar", new ColorRgba(0.95f, 0.05f, 0.05f))] });

            // A small box of the same mesh floating over the ground, drawn in the same draw as the bar with its own
            // placement and colour; its blob shadow darkens the ground right under it.
            var floating = scene.CreateObject("Floating", Floating);
            floating.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
            floating.Add(new MeshRenderer { Mesh = box, Materials = [new Material("Floating", ColorRgba.White)], CastsShadow = true });

            var canvas = scene.CreateObject("Canvas");
            canvas.Add(new ScreenCanvas());
            // Panel returns a label object already under its panel. Rect is read straight after
            // the label is added, so the parent has to be in place by then.
            TextRect = Panel(scene, canvas, new Vector2(10f, 10f), new Vector2(300f, 60f)).Add(new TextLabel
            {
                Text = "HELLO",
                FontSize = 40f,
                Outline = false,
                Size = new Vector2(300f, 60f),
            }).Rect;
            IconRect = Panel(scene, canvas, new Vector2(10f, 80f), new Vector2(60f, 60f)).Add(new RichTextLabel
            {
                Text = "<sprite index=0>",
                IconSheet = "Health",
                FontSize = 48f,
                Outline = false,
                Size = new Vector2(60f, 60f),
            }).Rect;

            // A figure written into the label's own buffer, drawn from its characters with no string made.
            var figure = Panel(scene, canvas, new Vector2(400f, 10f), new Vector2(230f, 60f)).Add(new RichTextLabel
            {
                IconSheet = "Health",
                FontSize = 40f,
                Outline = false,
                Size = new Vector2(230f, 60f),
            });
            // N0 drops the decimals and groups by thousands, so 1234.4 becomes "1,234" after the
            // icon. The invariant culture keeps that text the same on machines with other regional
            // settings.
            figure.SetFigure("<sprite index=0> ", 1234.4f, "N0", CultureInfo.InvariantCulture);
            FigureRect = figure.Rect;

            // White outlined text on a light panel: the dark rim shows round the letters.
            OutlinedRect = Panel(scene, canvas, new Vector2(330f, 150f), new Vector2(300f, 60f), LightPanel).Add(new TextLabel
            {
                Text = "HELLO",
                FontSize = 40f,
                Size = new Vector2(300f, 60f),
            }).Rect;
        }

        private static SceneObject Panel(SceneBuildContext scene, SceneObject canvas, Vector2 topLeft, Vector2 size, ColorRgba? color = null)
        {
            var panel = scene.CreateObject("Panel", canvas);
            // Zero anchor and pivot make the offset the panel's top left corner in the canvas.
            // Zero roundness keeps the panel's colour right into its corners, where AssertOutlined
            // samples it. Black is the default so that white text and red icons stand out.
            panel.Add(new PanelBox { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = topLeft, Size = size, Color = color ?? ColorRgba.Black, Roundness = 0f });
            return scene.CreateObject("Label", panel);
        }
    }

    [DisplayFact]
    public void A_tiny_scene_draws_its_ground_meshes_and_labels()
    {
        var scene = new TinyScene();
        var world = new World(new WorldOptions { Catalog = new SceneCatalog().Add("Tiny", scene.Build), Log = new MemoryLog() });
        var shot = Path.Combine(_folder, "tiny.png");

        // Run returns once MaxFrames is reached. The scene's fields and the screenshot are there
        // to read from this point on.
        var code = new WindowHost(world, new WindowHostOptions { Width = Width, Height = Height, MaxFrames = 4, ScreenshotPath = shot }).Run();

        Assert.Equal(0, code);
        using var pixels = new ScreenshotPixels(shot);
        Assert.Equal((Width, Height), (pixels.Width, pixels.Height));
        Assert.True(pixels.DistinctColours() > 20, "the frame looks blank");

        // Ground near the camera and on the far rows.
        Assert.True(ScreenshotPixels.IsGreen(pixels.At(Project(scene, new Vector3(-4f, 0f, 3f)))));
        // A row holds 261 vertices, so index 65 535 falls in row 251 of 260, at about z = 11.2.
        // The point at 11.5 lies beyond it and would lose its ground if indices were cut to 16
        // bits.
        Assert.True(ScreenshotPixels.IsGreen(pixels.At(Project(scene, new Vector3(-4f, 0f, 11.5f)))));

        // The bar is where the engine's placement puts it (both ends), not where the mirrored turn would, and
        // nowhere beside or beyond it.
        foreach (var onBar in (ReadOnlySpan<Vector3>)[new(0.45f, 0.5f, 0f), new(-0.45f, 0.5f, 0f), new(0f, 0.5f, 0f)])
        {
            // PointToWorld applies the bar's scale and turn: local x 0.45 is 3.15 units along the
            // bar, just inside its end, and local y 0.5 is its top face.
            Assert.True(ScreenshotPixels.IsRed(pixels.At(Project(scene, scene.Bar.PointToWorld(onBar)))), $"no bar at local {onBar}");
        }

        foreach (var offBar in (ReadOnlySpan<Vector3>)[new(0f, -0.5f, 3f), new(0f, -0.5f, -3f), new(0.75f, -0.5f, 0f), new(-0.75f, -0.5f, 0f)])
        {
            // Local y -0.5 brings these points down to the ground. A local z of 3 is 1.5 units to
            // the side, and a local x of 0.75 is 5.25 units along, 1.75 past the end.
            Assert.True(ScreenshotPixels.IsGreen(pixels.At(Project(scene, scene.Bar.PointToWorld(offBar)))), $"bar colour at local {offBar}");
        }

        // The same 3.15 units along the bar, but turned by -40° instead of 40°, which is where a
        // mirrored bar would reach.
        var mirrored = scene.Bar.Position + Vector3.Transform(new Vector3(3.15f, 0f, 0f), Placement.Yaw(-40f));
        Assert.True(ScreenshotPixels.IsGreen(pixels.At(Project(scene, mirrored))));

        // The box is 0.6 high, so 0.3 above its centre is its top face. Nearly equal channels show
        // that the bar's red did not carry over to it within the shared draw.
        var top = pixels.At(Project(scene, scene.Floating + new Vector3(0f, 0.3f, 0f)));
        Assert.True(top.R > 150 && Math.Abs(top.R - top.G) < 40 && Math.Abs(top.R - top.B) < 40, $"the floating box is not pale grey: {top}");

        // The camera sees this spot past the box: at the box's height of 1.2 the line of sight is
        // 1.3 units nearer in z, while the box reaches out only 0.3. The darker pixel is thus
        // ground and not the box itself.
        var shadowed = pixels.At(Project(scene, scene.Floating with { Y = 0f }));
        var open = pixels.At(Project(scene, scene.Floating with { Y = 0f, Z = 3f }));
        // With an open green of 160, the ground under the box must be below 136.
        Assert.True(shadowed.G < open.G * 0.85f, $"no shadow: {shadowed.G} under the box, {open.G} beside it");

        // White glyphs on the black panel: some pixels, far from all of them.
        var r = scene.TextRect;
        var white = pixels.Count((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, ScreenshotPixels.IsWhite);
        // For a label of 300 by 60 the upper bound is 9000 pixels, so a rectangle filled with
        // white fails just as an empty one does.
        Assert.InRange(white, 200, (int)(r.Width * r.Height * 0.5f));

        // The inline heart icon is drawn from the Health sheet.
        var i = scene.IconRect;
        Assert.True(pixels.Count((int)i.X, (int)i.Y, (int)i.Width, (int)i.Height, ScreenshotPixels.IsRed) > 150);

        // The figure label: its heart on the left, white digits to the right of it.
        var f = scene.FigureRect;
        // The white count starts at the middle of the label, so it is met by digits there and not
        // by anything near the icon on the left.
        var half = (int)(f.Width / 2f);
        Assert.True(pixels.Count((int)f.X, (int)f.Y, (int)f.Width, (int)f.Height, ScreenshotPixels.IsRed) > 150, "no icon in the figure label");
        Assert.InRange(pixels.Count((int)f.X + half, (int)f.Y, half, (int)f.Height, ScreenshotPixels.IsWhite), 150, (int)(half * f.Height * 0.5f));

        AssertOutlined(pixels, scene.OutlinedRect);
    }

    // The outlined label: white letters, a dark rim of a few pixels round them and only there, and the panel's own
    // colour (the screen's shapes sample plain white from the text atlas) where neither reaches.
    private static void AssertOutlined(ScreenshotPixels pixels, ScreenRect r)
    {
        static bool IsDark(Raylib_cs.Color c) => c.R < 70 && c.G < 70 && c.B < 70;
        var (x0, y0, w, h) = ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        Assert.InRange(pixels.Count(x0, y0, w, h, ScreenshotPixels.IsWhite), 200, w * h / 4);
        Assert.True(pixels.Count(x0, y0, w, h, IsDark) > 300, "no rim round the outlined letters");
        var corner = pixels.At(new Vector2(x0 + 3, y0 + 3));
        // 191 is 0.75 of 255. Three equal channels also show that no tint was mixed into the
        // panel.
        Assert.True(Math.Abs(corner.R - 191) < 6 && corner.R == corner.G && corner.G == corner.B, $"the light panel is {corner}");
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                // The 9 by 9 square centred on the pixel reaches 4 pixels each way. It is counted
                // for dark pixels alone, because && stops at the first false, which keeps the scan
                // of the whole label affordable.
                if (IsDark(pixels.At(new Vector2(x, y))) && pixels.Count(x - 4, y - 4, 9, 9, ScreenshotPixels.IsWhite) == 0)
                {
                    Assert.Fail($"rim at ({x}, {y}) with no letter within 4 pixels");
                }
            }
        }
    }

    /// <summary>
    /// The cases are an unset variable, a well-formed name and a malformed one. The second needs a
    /// machine with no X server at :77.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":77")]
    [InlineData("garbage")]
    public void Without_a_display_that_opens_Run_returns_2_with_a_clear_message_before_any_window(string? display)
    {
        // On other systems the test passes without checking anything, since DISPLAY is what it is
        // about.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variable belongs to the whole process, so finally puts it back even when an
        // assertion fails. Setting it to null removes it.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var log = new MemoryLog();
        var shot = Path.Combine(_folder, "none.png");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            var world = new World(new WorldOptions { Catalog = new SceneCatalog().Add("Empty", static _ => { }), Log = log });

            var code = new WindowHost(world, new WindowHostOptions { MaxFrames = 1, ScreenshotPath = shot }).Run();

            Assert.Equal(ExitCodes.NoDisplay, code);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }

        var error = Assert.Single(log.Entries, e => e.Level == "error");
        Assert.StartsWith("No display: set DISPLAY to a running X server or run with --headless", error.Message, StringComparison.Ordinal);
        // The message must quote the value that failed, or say that none was set.
        Assert.Contains(display ?? "DISPLAY is not set", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// No display is asked for here, so the scene has to be checked before the display: on a
    /// machine without one, the other order would end in NoDisplay instead of BadOptions.
    /// </summary>
    [Theory]
    [InlineData(null, "The scene list is empty")]
    [InlineData("Nowhere", "There is no scene named \"Nowhere\"")]
    public void A_first_scene_that_cannot_load_is_reported_before_any_window_opens(string? scene, string message)
    {
        var log = new MemoryLog();
        // The null case has an empty catalog and names no first scene. The other has a catalog
        // whose one scene goes by a different name.
        var catalog = scene is null ? new SceneCatalog() : new SceneCatalog().Add("Somewhere", static _ => { });
        var world = new World(new WorldOptions { Catalog = catalog, Log = log });

        var code = new WindowHost(world, new WindowHostOptions { FirstScene = scene, MaxFrames = 1 }).Run();

        Assert.Equal(ExitCodes.BadOptions, code);
        Assert.Contains(log.Entries, e => e.Level == "error" && e.Message.StartsWith(message, StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Vector2 Project(TinyScene scene, Vector3 world)
    {
        var p = scene.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
