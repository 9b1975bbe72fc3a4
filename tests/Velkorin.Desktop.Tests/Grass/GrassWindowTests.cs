/*
 * Runs a small scene in a real window for a few frames and judges the grass by the pixels of a
 * screenshot. The scene callback builds a camera, brown ground and one grass field; after the
 * window closes, Square turns two ground patches into screen rectangles and IsGrass counts the
 * green pixels in each. The camera is handed out of the callback, so it can't be used before the
 * run.
 */
using System.Numerics;
using Color = Raylib_cs.Color;
using Velkorin.Desktop.Drawing.Passes;
using Velkorin.Desktop.Tests.Window;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;

namespace Velkorin.Desktop.Tests.Grass;

[Collection(WindowCollection.Name)]
public sealed class GrassWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, which Dispose
    /// deletes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-grass-").FullName;

    [DisplayFact]
    public void The_blades_a_field_grows_on_the_gpu_are_green_over_the_field_and_nowhere_else()
    {
        CameraView camera = null!;
        var world = new World(new WorldOptions
        {
            Catalog = new SceneCatalog().Add("Field", scene =>
            {
                var eye = scene.CreateObject("Camera", new Vector3(0, 16, -12));
                eye.LookAt(Vector3.Zero);
                camera = eye.Add(new CameraView { Background = new ColorRgba(0.3f, 0.4f, 0.8f) });
                scene.CreateObject("Ground").Add(new MeshRenderer
                {
                    Mesh = MeshShapes.Plane(40, 40),
                    Materials = [new Material("Earth", new ColorRgba(0.45f, 0.36f, 0.28f))],
                });

                // A square of short grass on the camera's left half of the ground.
                var field = scene.CreateObject("Field", new Vector3(5, 0, 0));
                GrassFieldFactory.AddGroundGrass(field, new GrassFieldDescription(
                    "Field", field.Position, GrassFieldShape.Rectangle, 8, 8, 30,
                    new ColorRgba(0.7f, 0.9f, 0.5f), new ColorRgba(0.9f, 1f, 0.7f), Vector2.One, new Vector2(0.6f, 0.8f), 3));
            }),
        });
        var shot = Path.Combine(_folder, "grass.png");

        // Run returns once the six frames are done, and the screenshot has to be on disk by then.
        var code = new WindowHost(world, new WindowHostOptions
        {
            Width = 640,
            Height = 360,
            MaxFrames = 6,
            ScreenshotPath = shot,
            Passes = [new GpuDrawPass()],
        }).Run();

        Assert.Equal(0, code);
        // Released at the end of the method, before Dispose deletes the folder with the picture in
        // it.
        using var pixels = new ScreenshotPixels(shot);
        var inside = Square(camera, new Vector3(5, 0, 0), 2.5f);
        var outside = Square(camera, new Vector3(-6, 0, 0), 2.5f);
        var area = inside.Width * inside.Height;
        Assert.True(
            pixels.Count(inside.X, inside.Y, inside.Width, inside.Height, IsGrass) > area * 0.5,
            "the middle of the field is not grass-green");
        // Not one pixel may pass. The earth colour has more red than green and the background more
        // blue than green, so neither counts as grass.
        Assert.Equal(0, pixels.Count(outside.X, outside.Y, outside.Width, outside.Height, IsGrass));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Any shade of green the blades take from root to tip.
    private static bool IsGrass(Color c) => c.G > c.R + 12 && c.G > c.B + 12;

    /// <summary>The screen rectangle inside the projection of a ground square of half size <paramref name="half"/>.</summary>
    private static (int X, int Y, int Width, int Height) Square(CameraView camera, Vector3 center, float half)
    {
        // Projects two opposite corners. Min and Max are needed because a larger world x can lie
        // further left on screen. The start is rounded up and the size down, so x from 100.4 to
        // 180.9 becomes 101 with width 79 and stays within both.
        var a = camera.WorldToScreenPoint(center + new Vector3(-half, 0, -half));
        var b = camera.WorldToScreenPoint(center + new Vector3(half, 0, half));
        var x0 = (int)MathF.Ceiling(MathF.Min(a.X, b.X));
        var y0 = (int)MathF.Ceiling(MathF.Min(a.Y, b.Y));
        return (x0, y0, (int)(MathF.Max(a.X, b.X) - x0), (int)(MathF.Max(a.Y, b.Y) - y0));
    }
}
