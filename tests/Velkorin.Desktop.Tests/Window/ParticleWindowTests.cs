/*
 * Runs a real window for four frames with the particle pass added, saves the last picture and
 * checks its colours at chosen points of the scene. The test hands Scene.Build to the world's
 * catalog. The host's Run builds the scene and fills in Camera, so Project can turn world points
 * into pixels only after Run has returned. ScreenshotPixels then says whether those pixels are red
 * particle or green ground.
 */
using System.Numerics;
using Velkorin.Desktop.Drawing.Passes;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;

namespace Velkorin.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ParticleWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-particles-").FullName;

    // Emits its burst once, standing still, so the particles stay where they were made.
    private sealed class Burst(int count) : SceneComponent
    {
        /// <summary>
        /// The emitter must sit on the same object as this component, which is why Emitter adds it
        /// there before adding the Burst.
        /// </summary>
        protected override void OnStarted() => Object.Get<ParticleEmitter>()!.Emit(count);
    }

    private sealed class Scene
    {
        /// <summary>
        /// Null until Build has run.
        /// </summary>
        public CameraView Camera = null!;
        public readonly Vector3[] Shown = [new(-2f, 0.6f, 1f), new(2f, 0.6f, 1f)];
        public readonly Vector3 Hidden = new(0f, 0.6f, -2f);

        public void Build(SceneBuildContext scene)
        {
            var camera = scene.CreateObject("Camera", new Vector3(0f, 8f, -7f));
            camera.LookAt(Vector3.Zero);
            // The mask sets all bits except that of the "Effects" layer, so this camera shows the
            // "Default" emitters and the ground and leaves out the emitter at Hidden.
            Camera = camera.Add(new CameraView { CullingMask = new LayerMask(~(1 << Layers.Require("Effects"))) });
            scene.CreateObject("Ground").Add(new MeshRenderer
            {
                Mesh = MeshShapes.Plane(20f, 20f, 4, 4),
                Materials = [new Material("Ground", new ColorRgba(0.2f, 0.6f, 0.2f))],
            });

            // Two emitters the camera shows, so the second's quads follow the first's in the one draw, and one on a
            // layer it does not show.
            foreach (var at in Shown)
            {
                Emitter(scene, at, "Default");
            }

            Emitter(scene, Hidden, "Effects");
        }

        private static void Emitter(SceneBuildContext scene, Vector3 at, string layer)
        {
            var o = scene.CreateObject("Sparks", at);
            o.Layer = Layers.Require(layer);
            // Zero speed and zero shape radius keep the particle at its object's position, and
            // 1000 s of life outlasts the few frames drawn. Start and end colour are equal, so age
            // does not change the red that the test looks for.
            o.Add(new ParticleEmitter
            {
                MaxParticles = 50,
                Lifetime = 1000f,
                StartSpeed = 0f,
                StartSize = 1.2f,
                ShapeRadius = 0f,
                StartColor = new ColorRgba(1f, 0.1f, 0.1f),
                EndColor = new ColorRgba(1f, 0.1f, 0.1f),
            });
            o.Add(new Burst(1));
        }
    }

    [DisplayFact]
    public void Particles_of_every_shown_emitter_are_soft_discs_where_they_are_and_a_hidden_layer_shows_none()
    {
        var scene = new Scene();
        var world = new World(new WorldOptions { Catalog = new SceneCatalog().Add("Sparks", scene.Build), Log = new MemoryLog() });
        var shot = Path.Combine(_folder, "sparks.png");
        // The picture has the window's 640 by 360 size, so a projected screen point can be used
        // directly as a pixel position.
        var code = new WindowHost(world, new WindowHostOptions { Width = 640, Height = 360, MaxFrames = 4, ScreenshotPath = shot, Passes = [new ParticlePass()] }).Run();

        Assert.Equal(0, code);
        using var pixels = new ScreenshotPixels(shot);
        foreach (var at in scene.Shown)
        {
            // Half of the 1.2 quad is 0.6. The samples at 0, 0.4 and 0.55 along x therefore read
            // the middle, the fading part and the rim of the same disc.
            var centre = pixels.At(Project(scene, at));
            Assert.True(ScreenshotPixels.IsRed(centre), $"no particle at {at}: {centre}");

            // The disc fades toward its rim: near the quad's edge it is the ground's green again.
            var rim = pixels.At(Project(scene, at + new Vector3(0.55f, 0f, 0f)));
            Assert.True(ScreenshotPixels.IsGreen(rim), $"the particle at {at} is not soft at its rim: {rim}");
            var between = pixels.At(Project(scene, at + new Vector3(0.4f, 0f, 0f)));
            // The ground's red is 0.2 of 255, or 51, before any lighting. At least 60 means some
            // particle still shows here, and 10 below the centre means it has begun to fade.
            Assert.InRange(between.R, 60, centre.R - 10);
        }

        Assert.True(ScreenshotPixels.IsGreen(pixels.At(Project(scene, scene.Hidden))), "a particle of a hidden layer is drawn");
        Assert.True(ScreenshotPixels.IsGreen(pixels.At(Project(scene, Vector3.Zero))), "a particle between the emitters");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Vector2 Project(Scene scene, Vector3 world)
    {
        var p = scene.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
