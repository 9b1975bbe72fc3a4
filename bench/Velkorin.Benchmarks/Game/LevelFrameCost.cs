using System.Diagnostics;
using System.Globalization;
using Velkorin.Balance;
using Velkorin.Engine.Diagnostics;
using Velkorin.Engine.Hosting;
using Velkorin.LevelManagement;

namespace Velkorin.Benchmarks.Game;

/// <summary>
/// Frame cost of a real level in steady play: the autopilot plays the level headless from the first scene, and every
/// frame from a few seconds after Play until the level ends (or the frame limit) is timed, with the bytes it allocated,
/// how many of those frames were fights, the battle frames and the frames that cut grass apart, and the world's
/// per-phase profile. One seed per process: an army's death is announced on one event shared by every world in a
/// process, so a second world would count the first one's deaths.
/// <c>dotnet run -c Release --project bench/Velkorin.Benchmarks -- level --level Level20 --seed 1</c>
/// </summary>
internal static class LevelFrameCost
{
    // Seconds after Play left out: the soldiers' first formation and the camera's swing are no steady play.
    private const float SettleSeconds = 5f;

    public static int Run(string[] args)
    {
        var level = "Level20";
        var seed = 1;
        var maxFrames = 60 * 240;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--level" when value is not null: level = value; i++; break;
                case "--seed" when value is not null: seed = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--frames" when value is not null: maxFrames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                default:
                    Console.Error.WriteLine($"level: unknown or incomplete option \"{args[i]}\". Options: --level LevelN, --seed S, --frames F");
                    return 2;
            }
        }

        Console.WriteLine(FormattableString.Invariant($"Level frame cost, {level}, autopilot, seed {seed}, at most {maxFrames} frames"));
        var run = new LevelPlaythrough(level, seed);
        run.Play(timeLimit: SettleSeconds);
        var host = new HeadlessHost(run.World);
        var controller = run.World.FindFirst<LevelController>()
            ?? throw new InvalidOperationException($"{level} has no level controller.");
        var fields = new List<ComputeGrass.GrassPainter>();
        var fieldsV2 = new List<ComputeGrassV2.GrassPainter>();
        run.World.FindAll(fields);
        run.World.FindAll(fieldsV2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        run.World.Profile.Start(maxFrames);

        var times = new double[maxFrames];
        var cutTimes = new double[maxFrames];
        var cutFrames = 0;
        var cutAt = new int[maxFrames];
        var battleAt = new int[maxFrames];
        var battleTimes = new double[maxFrames];
        var frames = 0;
        var battleFrames = 0;
        var allocatingFrames = 0;
        long allocated = 0;
        long worstBytes = 0;
        var worstFrame = -1;
        string? worstState = null;
        while (frames < maxFrames && controller.CurrentStateId is nameof(LevelState.Gathering) or nameof(LevelState.Battle))
        {
            var inBattle = controller.CurrentStateId == nameof(LevelState.Battle);
            var pointsBefore = GrassPoints(fields, fieldsV2);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var t1 = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            times[frames++] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            if (inBattle)
            {
                battleAt[battleFrames] = frames - 1;
                battleTimes[battleFrames++] = times[frames - 1];
            }

            if (GrassPoints(fields, fieldsV2) < pointsBefore)
            {
                cutAt[cutFrames] = frames - 1;
                cutTimes[cutFrames++] = times[frames - 1];
            }

            allocated += bytes;
            if (bytes > worstBytes)
            {
                worstBytes = bytes;
                worstFrame = frames - 1;
                worstState = controller.CurrentStateId;
            }

            allocatingFrames += bytes > 0 ? 1 : 0;
        }

        Array.Sort(times, 0, frames);
        Console.WriteLine(FormattableString.Invariant(
            $"{level} seed {seed}: {frames} frames ({battleFrames} in battle), ended in {controller.CurrentStateId}; median {NearestRank(times, frames, 50):0.000} ms, p95 {NearestRank(times, frames, 95):0.000} ms, max {(frames > 0 ? times[frames - 1] : 0):0.000} ms; {(double)allocated / Math.Max(1, frames):0.#} bytes per frame ({allocatingFrames} frames allocated, worst {worstBytes} bytes in frame {worstFrame}, in {worstState})"));
        var firstCut = cutFrames > 0 ? cutTimes[0] : 0;
        Array.Sort(cutTimes, 0, cutFrames);
        Array.Sort(battleTimes, 0, battleFrames);
        var medianFrame = NearestRank(times, frames, 50);
        var medianBattle = NearestRank(battleTimes, battleFrames, 50);
        var medianCut = NearestRank(cutTimes, cutFrames, 50);
        Console.WriteLine(FormattableString.Invariant($"Battle frames: median {medianBattle:0.000} ms, p95 {NearestRank(battleTimes, battleFrames, 95):0.000} ms."));
        Console.WriteLine(cutFrames == 0
            ? "No frame cut grass."
            : FormattableString.Invariant($"{cutFrames} frames cut grass: median {medianCut:0.000} ms ({medianCut / medianFrame:0.00}x the median frame, {medianCut / Math.Max(medianBattle, 1e-9):0.00}x the median battle frame), p95 {NearestRank(cutTimes, cutFrames, 95):0.000} ms, max {cutTimes[cutFrames - 1]:0.000} ms, first {firstCut:0.000} ms"));
        Console.Write(run.World.Profile.Report());
        if (cutFrames > 0)
        {
            Console.Write(PhasesOfCuts(run.World.Profile, frames, cutAt.AsSpan(0, cutFrames), battleAt.AsSpan(0, battleFrames)));
        }

        return 0;
    }

    // Each section's median over the frames that cut grass against its median over the battle frames, so the cut's
    // cost shows in the section that pays it.
    private static string PhasesOfCuts(FrameProfile profile, int frames, ReadOnlySpan<int> cutAt, ReadOnlySpan<int> battleAt)
    {
        var text = new System.Text.StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        text.Append(culture, $"Sections of the {cutAt.Length} frames that cut grass against the {battleAt.Length} battle frames (median ms):").AppendLine();
        text.Append(culture, $"  {"section",-14}{"cut",10}{"battle",10}").AppendLine();
        var all = new double[frames];
        var picked = new double[frames];
        foreach (var section in Enum.GetValues<FrameSection>())
        {
            profile.CopyMilliseconds(section, all);
            var cut = MedianOf(all, cutAt, picked);
            var battle = MedianOf(all, battleAt, picked);
            text.Append(culture, $"  {FrameProfile.NameOf(section),-14}{cut,10:0.000}{battle,10:0.000}").AppendLine();
        }

        return text.ToString();
    }

    private static double MedianOf(double[] all, ReadOnlySpan<int> at, double[] scratch)
    {
        for (var i = 0; i < at.Length; i++)
        {
            scratch[i] = all[at[i]];
        }

        Array.Sort(scratch, 0, at.Length);
        return NearestRank(scratch, at.Length, 50);
    }

    // Points left in every field: a frame that lowers the sum cut grass.
    private static int GrassPoints(List<ComputeGrass.GrassPainter> fields, List<ComputeGrassV2.GrassPainter> fieldsV2)
    {
        var sum = 0;
        foreach (var field in fields)
        {
            sum += field.currentGrassAmount;
        }

        foreach (var field in fieldsV2)
        {
            sum += field.currentGrassAmount;
        }

        return sum;
    }

    // The smallest time that at least this share of the frames did not exceed.
    private static double NearestRank(double[] sorted, int count, int percent) =>
        count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * count) - 1, 0, count - 1)];
}
