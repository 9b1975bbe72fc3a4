using System.CommandLine;
using Velkorin.Scenes;

namespace Velkorin.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no drawing, fixed 1/60 s frames)." };
        var frames = new Option<int>("--frames")
        {
            Description = "Stop after N frames (0: play until the window closes; headless without it runs in real time until Ctrl+C).",
            DefaultValueFactory = _ => 0,
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the stored progress (default: the platform's data folder)." };
        var seed = new Option<int>("--seed") { Description = "Seed of the random source; the same seed replays the same run.", DefaultValueFactory = _ => 1 };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE before exiting (window only)." };
        var profile = new Option<bool>("--profile")
        {
            Description = "Time every part of each frame (hooks, ticks, engine systems, routines, destruction, loads) and print the median and 95th percentile at the end.",
        };
        var scene = new Option<string?>("--scene")
        {
            Description = $"Open a demonstration scene instead of the game. Known: {DemoScenes.KnownNames()}.",
        };

        var grass = new Option<GrassQuality>("--grass")
        {
            Description = "Grass detail: low, medium, high, or auto (chosen by the graphics renderer and adapted to hold 60 frames a second).",
            DefaultValueFactory = _ => GrassQuality.Auto,
        };

        var autopilot = new Option<bool>("--autopilot")
        {
            Description = "Let the game play itself: it presses Play, steers to strays and weaker armies, around obstacles, away from stronger ones and into the tall grass, and goes on to the next level.",
        };
        var balance = new Option<int>("--balance")
        {
            Description = "Play every level headless with N seeds (from --seed on) with the autopilot, print a table per level and write it as CSV.",
            DefaultValueFactory = _ => 0,
        };
        var balanceCsv = new Option<string>("--balance-csv")
        {
            Description = "File the balance table is written to as CSV.",
            DefaultValueFactory = _ => "balance.csv",
        };
        var jobs = new Option<int>("--jobs")
        {
            Description = "Runs of the balance run played at the same time (default: the processor count, at most 8).",
            DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount, 1, 8),
        };
        var balanceWorker = new Option<string?>("--balance-worker") { Hidden = true };

        balance.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0)
            {
                r.AddError("--balance must be 0 or more.");
            }
        });
        jobs.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1)
            {
                r.AddError("--jobs must be 1 or more.");
            }
        });
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0)
            {
                r.AddError("--frames must be 0 or more.");
            }
        });

        var root = new RootCommand(
            "Velkorin: steer your army of soldiers, gather strays, hide in the tall grass and beat the enemy armies.\n"
            + "  Keys: Enter or Space press a screen's main button (Play, Next level, Try again), R restarts the level,\n"
            + "  F2 shows or hides the frame-rate meter, F11 toggles fullscreen. Level reports are kept as JSON Lines\n"
            + "  in the data folder (reports-social.jsonl, reports-analytics.jsonl).")
        {
            headless, frames, dataDir, seed, screenshot, scene, grass, profile, autopilot, balance, balanceCsv, jobs, balanceWorker,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
            {
                r.AddError("--screenshot needs a window; leave out --headless.");
            }

            var demo = r.GetValue(scene);
            if (demo is not null && DemoScenes.Find(demo) is null)
            {
                r.AddError($"There is no demonstration scene \"{demo}\" (known: {DemoScenes.KnownNames()}).");
            }
        });
        root.SetAction(result =>
        {
            if (result.GetValue(balanceWorker) is string level)
            {
                return BalanceRunner.RunWorker(level, result.GetValue(seed));
            }

            if (result.GetValue(balance) > 0)
            {
                return BalanceRunner.Run(result.GetValue(balance), result.GetValue(seed), result.GetValue(jobs), result.GetValue(balanceCsv)!);
            }

            return GameLauncher.Run(new LaunchOptions(
            result.GetValue(headless),
            result.GetValue(frames),
            result.GetValue(dataDir),
            result.GetValue(seed),
            result.GetValue(screenshot),
            result.GetValue(scene),
            result.GetValue(grass),
            result.GetValue(profile),
            result.GetValue(autopilot)));
        });
        return root.Parse(args).Invoke();
    }
}
