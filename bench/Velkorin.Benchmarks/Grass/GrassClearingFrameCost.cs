/*
 * Times the grass-clearing fight with and without clearing and prints where the frame time goes.
 * Run parses the options, warms up both variants, then calls Measure alternately for each, so slow
 * drift in the machine's speed falls on both alike. Measure builds its own scene, discards the
 * first frames, times the rest and returns the run's median, with the median of the clearing call
 * as an out value. Run sorts those medians before taking minimums and percentiles, since
 * Percentile reads its list as already sorted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velkorin.Engine.Diagnostics;

namespace Velkorin.Benchmarks.Grass;

/// <summary>
/// The clearing fight's frames split into parts, "Normal" and "Clearing" alternately in one process, each run on a
/// scene built afresh after a throwaway copy of each has warmed the code up: per run the median of the whole frame,
/// of the cut call and of the world's phases, then the min and median of the run medians and the ratio of the frame
/// medians.
/// <c>dotnet run -c Release --project bench/Velkorin.Benchmarks -- clearing --runs 5</c>
/// </summary>
internal static class GrassClearingFrameCost
{
    private const int WarmupFrames = 30;

    /// <summary>
    /// The order here is the order in which the sections are printed on each run's line.
    /// </summary>
    private static readonly FrameSection[] Sections =
        [FrameSection.Physics, FrameSection.Particles, FrameSection.Ticks, FrameSection.Navigation, FrameSection.LateTicks, FrameSection.Presentation];

    public static int Run(string[] args)
    {
        var runs = 5;
        var frames = 400;
        var collect = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so an option missing its value fails its guard and
            // reaches the default case, which returns exit code 2.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--runs" when value is not null: runs = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--frames" when value is not null: frames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--collect": collect = true; break;
                default:
                    Console.Error.WriteLine($"clearing: unknown or incomplete option \"{args[i]}\". Options: --runs R, --frames F, --collect");
                    return 2;
            }
        }

        Console.WriteLine(FormattableString.Invariant($"Grass clearing fight, {runs} runs of {frames} frames each (after {WarmupFrames}), ms per frame{(collect ? ", a full collection before each frame (as BenchmarkDotNet does between iterations)" : "")}"));
        var normal = new List<double>();
        var clearing = new List<double>();
        var cuts = new List<double>();
        GrassClearingFightScene.WarmUp(false);
        GrassClearingFightScene.WarmUp(true);
        for (var run = 0; run < runs; run++)
        {
            // Without clearing, the cut interval spans only the skipped branch, so its median is
            // dropped.
            normal.Add(Measure(run, false, frames, collect, out _));
            clearing.Add(Measure(run, true, frames, collect, out var cut));
            cuts.Add(cut);
        }

        // Sorting puts the minimum at index 0 and meets Percentile's precondition.
        normal.Sort();
        clearing.Sort();
        cuts.Sort();
        var normalMedian = Percentile(normal, 50);
        var clearingMedian = Percentile(clearing, 50);
        Console.WriteLine(FormattableString.Invariant(
            $"Normal min / median {normal[0]:0.000} / {normalMedian:0.000}; Clearing min / median {clearing[0]:0.000} / {clearingMedian:0.000} (cut call {cuts[0]:0.000} / {Percentile(cuts, 50):0.000}); ratio of medians {clearingMedian / normalMedian:0.00}"));
        return 0;
    }

    private static double Measure(int run, bool clear, int frames, bool collect, out double cutMedian)
    {
        var scene = GrassClearingFightScene.Build();
        var host = scene.Host;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The circle grows every frame, warm-up included, so each call reaches grass the last one
        // left. By default the first measured frame clears to 2 + 30 × 0.05 = 3.5 and the last to
        // 23.45.
        var radius = 2f;
        var frame = new List<double>();
        var cut = new List<double>();
        for (var f = 0; f < WarmupFrames + frames; f++)
        {
            if (f == WarmupFrames)
            {
                // Started only now so that the section medians cover the same frames as the
                // stopwatch lists.
                host.World.Profile.Start();
            }

            scene.Device.ClearCommands();
            if (collect)
            {
                // Runs before t0, so the collection's own time is not counted in the frame.
                GC.Collect();
            }

            var t0 = Stopwatch.GetTimestamp();
            if (clear)
            {
                scene.Field.ClearGrass(Vector3.Zero, radius);
                radius += 0.05f;
            }

            var t1 = Stopwatch.GetTimestamp();
            host.Step();
            var t2 = Stopwatch.GetTimestamp();
            if (f >= WarmupFrames)
            {
                cut.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                // Measured from t0, so the frame time includes the cut call as well as the step.
                frame.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
            }
        }

        frame.Sort();
        cut.Sort();
        cutMedian = Percentile(cut, 50);
        var median = Percentile(frame, 50);
        var text = FormattableString.Invariant($"run {run + 1} {(clear ? "Clearing" : "Normal  ")}: frame {median:0.000} (p95 {Percentile(frame, 95):0.000}), cut {cutMedian:0.000}");
        foreach (var section in Sections)
        {
            text += FormattableString.Invariant($", {FrameProfile.NameOf(section)} {host.World.Profile.Times(section).Median:0.000}");
        }

        Console.WriteLine(text + FormattableString.Invariant($"; {scene.Field.currentGrassAmount} points left"));
        return median;
    }

    /// <summary>
    /// Interpolates between the two nearest ranks of an ascending list with at least one value. For
    /// 400 values the 95th percentile has rank 0.95 × 399 = 379.05, which lies 5% of the way from
    /// index 379 to 380; the median has rank 199.5, the mean of indexes 199 and 200.
    /// </summary>
    private static double Percentile(List<double> sorted, double percent)
    {
        var rank = percent / 100.0 * (sorted.Count - 1);
        var low = (int)Math.Floor(rank);
        // At the 100th percentile, or with a single value, low is already the last index, so high
        // is held there.
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }
}
