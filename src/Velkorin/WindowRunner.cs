/*
 * Plays a world in a window and, after a fixed-length run that ended with code 0, prints what the
 * run measured. Run gives the host a set of callbacks that share its local variables, then blocks
 * in the host's loop until the window closes, the frame limit is reached or a signal asks to quit.
 * The sound is disposed first; after that the report reads the host's timings, which are complete
 * only once the loop has returned. PrintDrawParts and AppendParts add the times of the single
 * drawing parts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velkorin.Desktop.Audio;
using Velkorin.Desktop.Drawing;
using Velkorin.Desktop.Drawing.Passes;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;
using Velkorin.Engine.Timing;
using Velkorin.LevelManagement;

namespace Velkorin.App;

/// <summary>Runs the game in a window, with the GPU grass and fog and the particles drawn by their passes.</summary>
internal static class WindowRunner
{
    public static int Run(World world, LaunchOptions options)
    {
        IWorldDrawPass[] passes = [new GpuDrawPass(), new ParticlePass()];
        // Stays null when the window never gets ready, hence the null check at disposal.
        DesktopAudio? sound = null;
        LevelController? level = null;
        // Starting at 0 lets the first call of FightOnScreen search at once.
        var nextLevelSearch = 0L;
        // The callbacks run later, inside host.Run. Multisampling follows the grass choice: Low
        // turns it off, High turns it on, and anything else, null included, leaves it at Auto.
        var host = new WindowHost(world, new WindowHostOptions
        {
            // The sound device opens once the window is there: a run without a display says so first and only.
            OnWindowReady = w => sound = DesktopAudio.Open(w),
            MarkFrame = () => world.GetSystem<GrassDetail>()?.CutLastFrame == true,
            FightOnScreen = () =>
            {
                // The level's controller is looked up again after a load replaced it (at most once a second without one).
                if ((level is null || level.IsDestroyed) && world.Time.FrameCount >= nextLevelSearch)
                {
                    level = world.FindFirst<LevelController>();
                    // After a search at frame 120 the next is possible at frame 180. The wait is
                    // set after a hit too, so a controller destroyed soon after it was found is
                    // replaced only when the wait is over.
                    nextLevelSearch = world.Time.FrameCount + 60;
                }

                // The state id is compared with the enum member's name, so the ids have to stay
                // equal to the names in LevelState.
                return level is { IsDestroyed: false } && level.CurrentStateId == nameof(LevelState.Battle);
            },
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Passes = passes,
            FinishEachDrawPart = options.Profile,
            Multisampling = options.Grass switch
            {
                GrassQuality.Low => Multisampling.Off,
                GrassQuality.High => Multisampling.On,
                _ => Multisampling.Auto,
            },
        });

        // Ctrl+C in the terminal (or a polite kill) ends the game as closing its window does: progress kept, screenshot taken.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        int code;
        try
        {
            code = host.Run();
        }
        finally
        {
            // Runs also when the host throws; the exception then goes on to the caller.
            sound?.Dispose();
        }

        // The last condition keeps the percentiles below from being asked of a run without
        // samples.
        if (code == 0 && options.Frames > 0 && host.Timings.Count > 0)
        {
            // A fixed-length run is a measurement: say what it measured.
            var t = host.Timings;
            // Null in a world without this system; the grass figures below then print as blanks.
            var detail = world.GetSystem<GrassDetail>();
            Console.WriteLine(
                $"Ran {t.FrameCount} frames in \"{world.Scenes.ActiveSceneName}\": frame time median {t.Percentile(50):0.0} ms, " +
                $"95th percentile {t.Percentile(95):0.0} ms; allocated per frame median {t.AllocatedBytesPercentile(50):0} B.");
            Console.WriteLine(
                $"Median step {t.StepPercentile(50):0.0} ms, submit {t.SubmitPercentile(50):0.0} ms, swap {t.SwapPercentile(50):0.0} ms; " +
                $"grass triangles per frame median {t.TrianglesPercentile(50):0}, most {t.TrianglesPercentile(100):0}; mesh triangles median " +
                $"{t.PercentileOf(FrameKind.All, FramePart.MeshTriangles, 50):0}; " +
                $"multisampling {(host.Multisampled ? "on" : "off")}; grass {detail?.Preset.ToString().ToLowerInvariant()} " +
                $"(detail distance {detail?.DetailDistance:0.#} m); grass points walked per frame median " +
                $"{detail?.WalkedPointsPercentile(50):0} of {detail?.PointCount}.");
            PrintDrawParts(host, options.Profile);
            // The swap figure printed above means something else for frames stepped ahead, so this
            // line tells the reader which case holds.
            Console.WriteLine((t.CountOf(FrameKind.SteppedAhead) == 0
                ? "Every frame was stepped after the one before it was presented"
                : $"{t.CountOf(FrameKind.SteppedAhead)} frames were stepped while the frame before them was rasterised (their swap is what " +
                  "the step did not hide of it, the present and the limiter's wait)") +
                $"; from reading a frame's input to the end of its present median {t.PercentileOf(FrameKind.All, FramePart.InputToPresent, 50):0.0} ms, " +
                $"95th percentile {t.PercentileOf(FrameKind.All, FramePart.InputToPresent, 95):0.0} ms.");
            Console.WriteLine(LoadLine(world, host));
            // The percentiles of a kind are read only when it has frames; the cut-grass line below
            // does the same.
            Console.WriteLine(t.CountOf(FrameKind.Fight) == 0
                ? "No frame had a fight on screen."
                : $"{t.CountOf(FrameKind.Fight)} frames had a fight on screen: {Split(t, FrameKind.Fight)}.");
            Console.WriteLine(t.MarkedCount == 0
                ? "No frame cut grass."
                : $"{t.MarkedCount} frames cut grass: their frame time median {t.MarkedPercentile(50):0.0} ms, " +
                  $"95th percentile {t.MarkedPercentile(95):0.0} ms, most {t.MarkedPercentile(100):0.0} ms; {Split(t, FrameKind.Marked)}.");
        }

        // The report does not change the host's code, which GameLauncher still needs for its save
        // at the end.
        return code;

        // Formats one kind of frame as median/95th pairs, for example "frame 8.1/12.4, step
        // 2.0/3.1, submit 1.5/2.2, swap 4.0/6.3 ms; ...".
        static string Split(FrameTimings t, FrameKind kind)
        {
            var text = new StringBuilder();
            foreach (var part in (ReadOnlySpan<FramePart>)[FramePart.Whole, FramePart.Step, FramePart.Submit, FramePart.Swap])
            {
                // The missing comma is tied to Whole, not to the position, so Whole has to stay
                // first in the list.
                text.Append(CultureInfo.InvariantCulture, $"{(part == FramePart.Whole ? "frame" : ", " + part.ToString().ToLowerInvariant())} ");
                text.Append(CultureInfo.InvariantCulture, $"{t.PercentileOf(kind, part, 50):0.0}/{t.PercentileOf(kind, part, 95):0.0}");
            }

            text.Append(" ms; grass triangles ");
            text.Append(CultureInfo.InvariantCulture, $"{t.PercentileOf(kind, FramePart.GrassTriangles, 50):0}/{t.PercentileOf(kind, FramePart.GrassTriangles, 95):0}, mesh triangles ");
            text.Append(CultureInfo.InvariantCulture, $"{t.PercentileOf(kind, FramePart.MeshTriangles, 50):0}/{t.PercentileOf(kind, FramePart.MeshTriangles, 95):0}");
            return text.Append(" (median/95th percentile)").ToString();
        }

        static string LoadLine(World world, WindowHost host)
        {
            var loads = world.Scenes.LoadTimes;
            var text = new StringBuilder("Scene loads (teardown, build and hooks; the first draw not included):");
            for (var i = 0; i < loads.Count; i++)
            {
                text.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? " " : ", ")}{loads[i].SceneName} {loads[i].Milliseconds:0.0} ms");
            }

            // The process's start comes from the system clock; the frame's from the monotonic one, so both are read now.
            using var process = Process.GetCurrentProcess();
            // The process's age minus the time since the first present leaves the time from start
            // to first frame: 12000 ms old and shown 11400 ms ago gives 600 ms. StartTime is local
            // time, so it is taken from DateTime.Now and not from UTC.
            var sinceStart = DateTime.Now - process.StartTime - RealClock.Since(host.FirstFramePresentedAt);
            return text.Append(CultureInfo.InvariantCulture, $". First frame shown {sinceStart.TotalMilliseconds:0} ms after the process started.").ToString();
        }

        void Quit(PosixSignalContext context)
        {
            // Without this the signal's default action would end the process before the disposal,
            // the report and the final save. The handler runs on another thread than the host's
            // loop and does no more than request the quit.
            context.Cancel = true;
            world.RequestQuit();
        }
    }

    /// <summary>
    /// The flag only chooses the heading, so it has to match the FinishEachDrawPart value the host
    /// was given; otherwise the line would misname what was timed.
    /// </summary>
    private static void PrintDrawParts(WindowHost host, bool finished)
    {
        var parts = host.DrawParts;
        if (parts is null || parts.Count == 0)
        {
            return;
        }

        var line = new StringBuilder(finished
            ? "Drawing by part, each finished on the GL before the next (median ms): "
            : "Submitting by part (median ms): ");
        AppendParts(line, parts, FrameKind.All, both: false);
        Console.WriteLine(line.Append($"; mesh draw calls in the last frame {host.LastFrameMeshDraws}.").ToString());
        // The heading line covers all frames; these add the fight and grass-cutting frames, and a
        // kind with no frames gets no line.
        foreach (var (kind, name) in (ReadOnlySpan<(FrameKind, string)>)[(FrameKind.Fight, "with a fight on screen"), (FrameKind.Marked, "that cut grass")])
        {
            if (host.Timings.CountOf(kind) > 0)
            {
                // The builder can be reused because the earlier line was already turned into a
                // string.
                line.Clear().Append(CultureInfo.InvariantCulture, $"  the same in the frames {name} (median/95th percentile ms): ");
                AppendParts(line, parts, kind, both: true);
                Console.WriteLine(line.Append('.').ToString());
            }
        }
    }

    private static void AppendParts(StringBuilder line, DrawPartTimes parts, FrameKind kind, bool both)
    {
        foreach (var part in Enum.GetValues<DrawPart>())
        {
            // Enum.GetValues goes in value order, so Meshes must keep the lowest value in
            // DrawPart, or the list would open with a comma. With both set, a part reads like
            // "name 1.20/1.85", otherwise "name 1.20".
            line.Append(part == DrawPart.Meshes ? "" : ", ").Append(DrawPartTimes.NameOf(part)).Append(' ')
                .Append(parts.Percentile(part, 50, kind).ToString("0.00", CultureInfo.InvariantCulture));
            if (both)
            {
                line.Append('/').Append(parts.Percentile(part, 95, kind).ToString("0.00", CultureInfo.InvariantCulture));
            }
        }
    }
}
