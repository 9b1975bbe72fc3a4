using System.Numerics;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;
using Velkorin.LevelManagement;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Levels;

public sealed class LevelCameraTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_level_camera_shows_only_ground_at_the_south_edge_of_Level1_and_keeps_following_the_army(int width, int height)
    {
        var world = GameWorld.Create();
        world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
        world.Screen.Resize(width, height);
        var host = new HeadlessHost(world).Start();
        Assert.True(host.RunUntil(() => world.FindFirst<LevelController>()?.CurrentStateId == "Launch", 60), "Level1 did not open");
        host.Step(10);
        var ground = LevelLayout.Load(GameScenes.LevelFile(GameScenes.DefaultLevelFolder, "Level1"), "Level1").Ground;
        var camera = world.FindByTag("MainCamera")!.Require<CameraView>();
        var player = world.FindFirst<PlayerController>()!.Object;
        Assert.True(player.Position.Z < (-ground.Depth * 0.5f) + 15, "the army starts near the south edge");
        AssertOnlyGround(camera, ground, "at the start");

        // Walking north-east, the view follows the army and still shows no background.
        var before = camera.Object.Position;
        player.Position += new Vector3(10, 0, 20);
        host.Step(120);
        // On a ground barely wider than the view, the view still slides sideways with the army rather than stand still.
        Assert.True(camera.Object.Position.Z > before.Z + 10 && camera.Object.Position.X > before.X + 2, $"the camera did not follow: {before} → {camera.Object.Position}");
        AssertOnlyGround(camera, ground, "after walking north-east");

        // In the north-east corner the army stays well inside the view, even though the view then shows past the ground.
        player.Position = new Vector3((ground.Width * 0.5f) - 3, 0, (ground.Depth * 0.5f) - 3);
        host.Step(180);
        var screen = camera.WorldToScreenPoint(player.Position);
        Assert.InRange(screen.X, width * 0.15f, width * 0.85f);
        Assert.InRange(screen.Y, height * 0.15f, height * 0.85f);
    }

    /// <summary>Every corner of the screen, traced through the camera's matrices, lands on the level's ground.</summary>
    private static void AssertOnlyGround(CameraView camera, GroundLayout ground, string when)
    {
        Matrix4x4.Invert(camera.ViewMatrix * camera.ProjectionMatrix, out var inverse);
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var near = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
            var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
            var a = new Vector3(near.X, near.Y, near.Z) / near.W;
            var b = new Vector3(far.X, far.Y, far.Z) / far.W;
            Assert.True(b.Y < a.Y, $"{when}: the corner ({x}, {y}) looks over the horizon");
            var hit = a + ((b - a) * (a.Y / (a.Y - b.Y)));
            Assert.True(
                MathF.Abs(hit.X) <= (ground.Width * 0.5f) + 0.05f && MathF.Abs(hit.Z) <= (ground.Depth * 0.5f) + 0.05f,
                $"{when}: the corner ({x}, {y}) of the screen shows the background past the ground, at {hit}");
        }
    }
}
