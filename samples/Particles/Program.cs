// Particles: a fountain plays for 2 s (a cone pointing up, 150 drops a second, pulled down by gravity, fading
// out over their 1.5 s life), then a burst of 60 sparks flies out of a ball at once. Prints the live count and
// the highest drop twice a second and draws a side view of the fountain at its fullest. Headless, no window:
//   dotnet run --project samples/Particles
using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;

// Initialization: two emitters on their own objects; the world's particle runner steps them every frame.
ParticleEmitter fountain = null!, sparks = null!;
var catalog = new SceneCatalog().Add("Square", scene =>
{
    var spout = scene.CreateObject("spout", new Vector3(0f, 0.5f, 0f));
    spout.Rotation = Placement.FromEuler(-90f, 0f, 0f); // the emitter's forward (+Z) now points up
    fountain = spout.Add(new ParticleEmitter
    {
        Shape = EmitterShape.Cone, ShapeAngle = 12f, ShapeRadius = 0.1f, StartSpeed = 7f, GravityFactor = 1f,
        Lifetime = 1.5f, EmissionRate = 150f, Duration = 2f, MaxParticles = 400,
        StartColor = ColorRgba.FromHex("#7FC8F8"), EndColor = ColorRgba.FromHex("#7FC8F8").WithAlpha(0f),
    });
    sparks = scene.CreateObject("sparks", new Vector3(0f, 3f, 0f)).Add(new ParticleEmitter
    {
        Shape = EmitterShape.Sphere, ShapeRadius = 0.2f, StartSpeed = 4f, GravityFactor = 0.3f, Lifetime = 0.8f, MaxParticles = 60,
    });
});
var world = new World(new WorldOptions { Catalog = catalog, Seed = 7 }); // the seed fixes every drop's path
var host = new HeadlessHost(world).Start();
fountain.Play();

// Update: 1/60 s frames for 4 s; the sparks burst once at 2.5 s.
for (var frame = 1; frame <= 240; frame++)
{
    if (frame == 150)
    {
        sparks.Emit(60);
        Console.WriteLine("  burst of 60 sparks");
    }

    host.Step();
    if (frame % 30 == 0)
    {
        var top = float.MinValue;
        foreach (ref readonly var p in fountain.Particles)
        {
            top = MathF.Max(top, p.Position.Y);
        }

        Console.WriteLine($"  {world.Time.Elapsed:0.0} s  fountain {(fountain.IsPlaying ? "playing" : "stopped"),-7} {fountain.LiveCount,3} drops, highest {(fountain.LiveCount > 0 ? $"{top:0.00} m" : "-")};  sparks {sparks.LiveCount,2}");
    }

    // Draw: at 1.5 s the first drops are dying as new ones rise, so the fountain is at its fullest.
    if (frame == 90)
    {
        DrawSideView(fountain.Particles);
    }
}

// De-initialization: everything has died out and nothing is emitting.
Console.WriteLine($"At the end: {fountain.LiveCount + sparks.LiveCount} particles alive.");
return fountain.LiveCount + sparks.LiveCount == 0 ? 0 : 1;

// The fountain seen from the side, 0.25 m a character; a denser mark where more drops share a cell.
static void DrawSideView(ReadOnlySpan<Particle> particles)
{
    const int Width = 24, Height = 14;
    var counts = new int[Height, Width];
    foreach (ref readonly var p in particles)
    {
        var col = (int)MathF.Floor((p.Position.X / 0.25f) + (Width / 2));
        var row = (int)MathF.Floor(p.Position.Y / 0.25f);
        if (col >= 0 && col < Width && row >= 0 && row < Height)
        {
            counts[row, col]++;
        }
    }

    Console.WriteLine($"  side view at 1.5 s, {particles.Length} drops (0.25 m a character):");
    for (var row = Height - 1; row >= 0; row--)
    {
        var line = new char[Width];
        for (var col = 0; col < Width; col++)
        {
            line[col] = counts[row, col] switch { 0 => ' ', < 3 => '.', < 8 => 'o', _ => '@' };
        }

        Console.WriteLine($"  |{new string(line)}|");
    }

    Console.WriteLine($"  +{new string('-', Width)}+");
}
