// Physics: a tilted crate is dropped from 6 m onto a solid platform, tumbles, comes to rest lying flat on it and
// falls asleep. Prints its height, speed and spin every quarter of a second, the moment it sleeps and where it
// lies. Headless, no window:
//   dotnet run --project samples/Physics
using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Scenes;

var crateSize = new Vector3(1f, 0.6f, 0.8f);
const float PlatformTop = 1.5f;

// Initialization: a platform made solid by its box collider and a static body, and a crate with a box body.
RigidBody crate = null!;
var catalog = new SceneCatalog().Add("Yard", scene =>
{
    var platform = scene.CreateObject("platform", new Vector3(0f, PlatformTop / 2f, 0f));
    platform.Add(new BoxCollider { Size = new Vector3(6f, PlatformTop, 6f) });
    platform.Add(new StaticBody());

    var box = scene.CreateObject("crate", new Vector3(0.3f, 6f, -0.2f));
    box.Rotation = Placement.FromEuler(35f, 20f, 50f);
    crate = box.Add(new RigidBody { Shape = BodyShape.Box, Size = crateSize, Mass = 20f });
});
var world = new World(new WorldOptions { Catalog = catalog });
var host = new HeadlessHost(world).Start();
var physics = world.RequireSystem<PhysicsSystem>(); // added by the first body
Console.WriteLine($"Fixed physics step {physics.FixedStep * 1000f:0} ms, frames of {host.FixedStep * 1000f:0.0} ms; platform top at {PlatformTop} m.");

// Update: 1/60 s frames until the crate sleeps (or 10 s pass); the world steps the bodies at the fixed step.
Console.WriteLine("  time   height  speed    spin");
var sleptAt = -1f;
while (sleptAt < 0f && world.Time.Elapsed < 10f)
{
    host.Step();
    if (world.Time.FrameCount % 15 == 0)
    {
        Console.WriteLine($"  {world.Time.Elapsed,4:0.00} s {crate.Object.Position.Y,5:0.00} m {crate.Velocity.Length(),5:0.00} m/s {crate.AngularVelocity.Length(),5:0.00} rad/s");
    }

    if (crate.IsSleeping)
    {
        sleptAt = world.Time.Elapsed;
    }
}

// De-initialization: where it rests. Lying on a face, its centre is half of one of its sides above the platform.
var rest = crate.Object.Position;
var up = Vector3.Transform(Vector3.UnitY, crate.Object.Rotation);
var face = MathF.Abs(up.Y) > 0.99f ? "the 1.0 x 0.8 face" : MathF.Abs(Vector3.Transform(Vector3.UnitX, crate.Object.Rotation).Y) > 0.99f ? "the 0.6 x 0.8 face" : "the 1.0 x 0.6 face";
Console.WriteLine(sleptAt < 0f
    ? "The crate did not come to rest within 10 s."
    : $"Asleep after {sleptAt:0.00} s ({physics.StepCount} physics steps); resting on {face}, its centre {rest.Y - PlatformTop:0.00} m above the platform.");
Console.WriteLine($"Awake bodies now: {physics.AwakeBodyCount} of {physics.BodyCount}.");
return sleptAt < 0f ? 1 : 0;
