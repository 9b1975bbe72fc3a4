// Routines: a lighthouse component runs three timed routines: a beam that turns every 0.5 s of game time, a
// counter that waits one frame at a time, and a keeper who checks in every 0.5 s of real time. Half-way the game
// slows to half speed (scaled waits stretch, the real one does not); then the beam is stopped on its own, and at
// last the object is switched off, which ends every routine it still runs. Headless, no window:
//   dotnet run --project samples/Routines
using System.Collections;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Routines;
using Velkorin.Engine.Scenes;

// Initialization: one scene with one object carrying the component.
Lighthouse lighthouse = null!;
var catalog = new SceneCatalog().Add("Coast", scene => lighthouse = scene.CreateObject("lighthouse").Add(new Lighthouse()));
var world = new World(new WorldOptions { Catalog = catalog });
var host = new HeadlessHost(world).Start();

// Update: 1/60 s frames; the script changes the world at set frames and the routines report on their own.
for (var frame = 1; frame <= 300; frame++)
{
    switch (frame)
    {
        case 90:
            world.Time.TimeScale = 0.5f;
            Console.WriteLine($"[frame {frame}] time scale 0.5: game time now runs at half the real rate");
            break;
        case 210:
            lighthouse.StopBeam();
            Console.WriteLine($"[frame {frame}] the beam routine is stopped; the others go on");
            break;
        case 240:
            lighthouse.Object.SetActive(false);
            Console.WriteLine($"[frame {frame}] the lighthouse is switched off: its routines end with it");
            break;
    }

    host.Step();
}

// De-initialization: report what ran; nothing is left scheduled.
Console.WriteLine($"Beam turns {lighthouse.Turns}, frames counted {lighthouse.FramesCounted}, keeper visits {lighthouse.Visits}; " +
    $"routines still scheduled: {world.Routines.ActiveCount}.");
// The real-time keeper kept its pace while the game-time beam slowed: it checked in more often than the beam turned.
return world.Routines.ActiveCount == 0 && lighthouse.Visits > lighthouse.Turns ? 0 : 1;

internal sealed class Lighthouse : SceneComponent
{
    // One wait object per routine, reused on every yield: waiting allocates nothing.
    private readonly Delay _turnWait = new(0.5f);
    private readonly Delay _keeperWait = new(0.5f, realTime: true);
    private Routine? _beam;

    public int Turns { get; private set; }

    public int FramesCounted { get; private set; }

    public int Visits { get; private set; }

    public void StopBeam() => StopRoutine(_beam);

    protected override void OnStarted()
    {
        _beam = StartRoutine(Beam());
        StartRoutine(CountFrames());
        StartRoutine(Keeper());
    }

    private IEnumerator Beam()
    {
        while (true)
        {
            yield return _turnWait;
            Turns++;
            Console.WriteLine($"  beam turns      game {World.Time.Elapsed:0.00} s, real {World.Time.RealElapsed:0.00} s");
        }
    }

    private IEnumerator CountFrames()
    {
        while (true)
        {
            yield return null; // one frame
            FramesCounted++;
        }
    }

    private IEnumerator Keeper()
    {
        while (true)
        {
            yield return _keeperWait;
            Visits++;
            Console.WriteLine($"  keeper checks   game {World.Time.Elapsed:0.00} s, real {World.Time.RealElapsed:0.00} s, {FramesCounted} frames counted");
        }
    }
}
