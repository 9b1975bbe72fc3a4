using System.Diagnostics;
using Velkorin.Engine.Audio;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;

namespace Velkorin.App;

/// <summary>Runs the game with no window: a fixed number of frames as fast as it can, or in real time until Ctrl+C.</summary>
internal static class HeadlessRunner
{
    public static int Run(World world, LaunchOptions options)
    {
        // No one listens to a headless run: its sounds go nowhere rather than into an ever-growing recording.
        world.GetSystem<AudioSystem>()?.UseOutput(new SilentAudioOutput());
        var host = new HeadlessHost(world).Start();
        if (options.Frames > 0)
        {
            host.Step(options.Frames);
            Console.WriteLine($"Ran {options.Frames} frames headless; scene \"{world.Scenes.ActiveSceneName}\", {world.Time.Elapsed:0.00} s of game time.");
            return ExitCodes.Success;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.WriteLine("Running headless in real time; press Ctrl+C to stop.");
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!stop.IsCancellationRequested && !world.QuitRequested)
        {
            host.Step();
            var rate = world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : 60;
            next += 1.0 / rate;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        return ExitCodes.Success;
    }
}
