/*
 * Builds the stress armies, steps their world frame by frame and prints what the frames cost in
 * time and allocated bytes. Run reads the options, then calls its local function Measure for the
 * chosen scenarios, passing one delegate that starts a fresh host and another that tells when the
 * scenario is over. Measure plays the warm-up runs, then times the counted ones, while the world's
 * own profile records the same frames. The last counted run also feeds the profile reports and the
 * optional CSV dump, which needs the frame times still in playing order.
 */
using System.Diagnostics;
using System.Globalization;
using Velkorin.Demos;
using Velkorin.Engine.Diagnostics;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Physics;

namespace Velkorin.Benchmarks.Armies;

/// <summary>
/// The frame-cost harness at any army size, without BenchmarkDotNet's fixed frame count: each run builds the stress
/// armies afresh and times every frame of the walk (a fixed number of frames) or of the whole fight (from the meeting
/// to the last soldier of one side), with the bytes each frame allocated and the world's per-phase profile.
/// <c>dotnet run -c Release --project bench/Velkorin.Benchmarks -- crowd --soldiers 500 --runs 3</c>; with
/// <c>--dump FILE</c> the last run's frames are written as CSV to FILE-walking.csv and FILE-fighting.csv (frame cost,
/// main phases, awake bodies, soldiers standing), to see which frames of a fight are the dear ones.
/// </summary>
internal static class CrowdFrameCost
{
    /// <summary>
    /// Upper bound for a fight, 3600 frames, so that a run ends even when neither side is beaten.
    /// </summary>
    private const int MaxFightFrames = 60 * 60;
    private const int OpeningFrames = 120;

    /// <summary>
    /// Returns 0 after measuring and 2 when an option is unknown or incomplete; a number that does
    /// not parse throws from int.Parse.
    /// </summary>
    public static int Run(string[] args)
    {
        var soldiers = 500;
        var runs = 3;
        var walkFrames = 600;
        var scenario = "both";
        string? dump = null;
        var warmUp = 1;
        for (var i = 0; i < args.Length; i++)
        {
            // The value is the argument after the option, or null at the end of the list. A case
            // whose guard fails falls through to the default, so a trailing "--runs" and
            // "--scenario flying" both end in the usage message. The i++ in each case steps over
            // the value just consumed.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--soldiers" when value is not null: soldiers = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--runs" when value is not null: runs = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--frames" when value is not null: walkFrames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--scenario" when value is "walking" or "fighting" or "both": scenario = value; i++; break;
                case "--dump" when value is not null: dump = value; i++; break;
                case "--warmup" when value is not null: warmUp = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                default:
                    Console.Error.WriteLine($"crowd: unknown or incomplete option \"{args[i]}\". Options: --soldiers N, --runs R, --frames F, --scenario walking|fighting|both, --warmup W, --dump FILE");
                    return 2;
            }
        }

        Console.WriteLine(FormattableString.Invariant($"Crowd frame cost, {soldiers} + {soldiers} soldiers, {runs} runs each, after {warmUp} uncounted warm-up run(s) of each scenario"));
        if (scenario is "walking" or "both")
        {
            // A walk has no end of its own, so the predicate is always false and only walkFrames
            // stops it.
            Measure("walking", soldiers, runs, () => ArmyStressScene.Walking(soldiers), static _ => false);
        }

        if (scenario is "fighting" or "both")
        {
            // Fighting returns its host once both armies fight, so frame 0 is the meeting and the
            // loop ends on the first frame check where that no longer holds.
            Measure("fighting", soldiers, runs, () => ArmyStressScene.Fighting(soldiersPerArmy: soldiers), static host => !BothFight(host));
        }

        return 0;

        void Measure(string name, int count, int runCount, Func<HeadlessHost> start, Func<HeadlessHost, bool> done)
        {
            // A process's first runs still move hot code up through the JIT's tiers: warm-up runs are played in
            // full but neither printed nor counted, so the figures are the steady state's.
            for (var run = 0; run < warmUp; run++)
            {
                // Every run needs a new host, because a played fight leaves its world with fallen
                // soldiers.
                var warm = start();
                var limit = name == "walking" ? walkFrames : MaxFightFrames;
                for (var frame = 0; frame < limit && !done(warm); frame++)
                {
                    warm.Step();
                }
            }

            var medians = new List<double>();
            for (var run = 0; run < runCount; run++)
            {
                var host = start();
                // Clears the garbage left by building the scene, so that its collection is less
                // likely to land in a timed frame.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // Started just before the loop so that the profile's frame numbers line up with
                // the indexes of times; WriteDump pairs them by index.
                host.World.Profile.Start();
                var times = new List<double>();
                long allocated = 0;
                var allocatingFrames = 0;
                long worstBytes = 0;
                var limit = name == "walking" ? walkFrames : MaxFightFrames;
                var physics = host.World.GetSystem<PhysicsSystem>();
                var awake = new List<int>();
                var standing = new List<int>();
                for (var frame = 0; frame < limit && !done(host); frame++)
                {
                    // The byte counter covers this thread only. It is read outside the two
                    // timestamps, so reading it adds nothing to the frame's time.
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    var t1 = Stopwatch.GetTimestamp();
                    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    allocated += bytes;
                    worstBytes = Math.Max(worstBytes, bytes);
                    allocatingFrames += bytes > 0 ? 1 : 0;
                    // Sampled after both closing readings, so the search and the list that
                    // Standing allocates count neither as frame time nor as frame bytes.
                    if (dump is not null && run == runCount - 1)
                    {
                        awake.Add(physics?.AwakeBodyCount ?? 0);
                        standing.Add(Standing(host));
                    }
                }

                if (dump is not null && run == runCount - 1)
                {
                    // Must run before times is sorted below, or the rows would no longer match
                    // their frames. The extension is dropped first: "out/run.csv" becomes
                    // "out/run-walking.csv".
                    WriteDump($"{Path.ChangeExtension(dump, null)}-{name}.csv", host.World.Profile, times, awake, standing);
                }

                // The opening frames, while both sides are (nearly) at full strength, are the dearest of a fight.
                var opening = times.GetRange(0, Math.Min(OpeningFrames, times.Count));
                opening.Sort();
                // Sorts in place and loses the playing order; opening is a separate copy taken
                // beforehand, so it still holds the first frames.
                times.Sort();
                var median = Percentile(times, 50);
                medians.Add(median);
                Console.WriteLine(FormattableString.Invariant(
                    $"{name} {count}+{count} run {run + 1}: {times.Count} frames, median {median:0.000} ms, p95 {Percentile(times, 95):0.000} ms, max {times[^1]:0.000} ms, first {opening.Count} frames median {Percentile(opening, 50):0.000} / p95 {Percentile(opening, 95):0.000} ms, {(double)allocated / Math.Max(1, times.Count):0.#} bytes per frame ({allocatingFrames} frames allocated, worst {worstBytes} bytes)"));
                if (run == runCount - 1)
                {
                    Console.Write(host.World.Profile.Report());
                    if (name == "fighting")
                    {
                        PrintOpeningProfile(host.World.Profile);
                    }
                }
            }

            medians.Sort();
            Console.WriteLine(FormattableString.Invariant($"{name} {count}+{count}: min / median of run medians {medians[0]:0.000} / {Percentile(medians, 50):0.000} ms"));
        }
    }

    private static void PrintOpeningProfile(FrameProfile profile)
    {
        // One buffer serves all sections; each pass copies its opening part into a list of its own
        // before sorting.
        var frames = new double[profile.FrameCount];
        Console.WriteLine(FormattableString.Invariant($"Profile of the fight's first {Math.Min(OpeningFrames, frames.Length)} frames (ms per frame):"));
        Console.WriteLine(FormattableString.Invariant($"  {"section",-14}{"median",10}{"p95",10}{"max",10}"));
        foreach (var section in Enum.GetValues<FrameSection>())
        {
            var count = profile.CopyMilliseconds(section, frames);
            var opening = new List<double>(frames.AsSpan(0, Math.Min(OpeningFrames, count)).ToArray());
            opening.Sort();
            // A section without recorded frames is skipped, since Percentile and the last-element
            // index need at least one value.
            if (opening.Count > 0)
            {
                Console.WriteLine(FormattableString.Invariant($"  {FrameProfile.NameOf(section),-14}{Percentile(opening, 50),10:0.000}{Percentile(opening, 95),10:0.000}{opening[^1],10:0.000}"));
            }
        }
    }

    private static void WriteDump(string path, FrameProfile profile, List<double> times, List<int> awake, List<int> standing)
    {
        // The order here fixes the column indexes used in the rows and must match the CSV header.
        FrameSection[] sections = [FrameSection.Physics, FrameSection.Ticks, FrameSection.Navigation, FrameSection.LateTicks];
        var columns = new double[sections.Length][];
        for (var s = 0; s < sections.Length; s++)
        {
            columns[s] = new double[profile.FrameCount];
            profile.CopyMilliseconds(sections[s], columns[s]);
        }

        using var writer = new StreamWriter(path);
        writer.WriteLine("frame,ms,physics,ticks,navigation,late ticks,awake bodies,standing");
        for (var f = 0; f < times.Count; f++)
        {
            writer.WriteLine(FormattableString.Invariant($"{f},{times[f]:0.000},{columns[0][f]:0.000},{columns[1][f]:0.000},{columns[2][f]:0.000},{columns[3][f]:0.000},{awake[f]},{standing[f]}"));
        }

        Console.WriteLine($"frames written to {path}");
    }

    /// <summary>
    /// Adds up the units still listed in the armies of all drivers found.
    /// </summary>
    private static int Standing(HeadlessHost host)
    {
        var drivers = new List<ArmiesDemoDriver>();
        host.World.FindAll(drivers);
        var count = 0;
        foreach (var driver in drivers)
        {
            count += driver.Army.Units.Count;
        }

        return count;
    }

    /// <summary>
    /// The count check matters because TrueForAll is true for an empty list, which would read as a
    /// fight still going on.
    /// </summary>
    private static bool BothFight(HeadlessHost host)
    {
        var drivers = new List<ArmiesDemoDriver>();
        host.World.FindAll(drivers);
        return drivers.Count == 2 && drivers.TrueForAll(static d => d.IsFighting);
    }

    /// <summary>
    /// Interpolates linearly between the two nearest ranks; the list must be ascending and not
    /// empty. For 600 values and 95 percent the rank is 0.95 * 599 = 569.05, giving sorted[569]
    /// plus 0.05 of the step to sorted[570]. The cap on high keeps the top rank inside the list.
    /// </summary>
    private static double Percentile(List<double> sorted, double percent)
    {
        var rank = percent / 100.0 * (sorted.Count - 1);
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }
}
