/*
 * Fans level-and-seed pairs out to child copies of the program and gathers their results into one
 * table. Run fills a queue, and its threads drain it through TryPlay, which starts a child using
 * SelfStart and waits for it. RunWorker plays one pair and prints a line that TryPlay parses back,
 * so standard output is the channel between the two processes. The threads share only the queue,
 * two concurrent bags and a counter, and the table is built after they have all ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Velkorin.Balance;
using Velkorin.Engine.Hosting;
using Velkorin.LevelManagement;
using Velkorin.Scenes;

namespace Velkorin.App;

/// <summary>
/// The balance run: every level with every seed, played headless by the autopilot. Each run is a process of its own,
/// because an army's death is announced on one event shared by every army in a process, so two worlds in one process
/// would count each other's deaths; several processes run at once.
/// </summary>
internal static class BalanceRunner
{
    public static int Run(int seeds, int firstSeed, int jobs, string csvPath)
    {
        try
        {
            // Checked before any child starts, so a bad level file ends the run with one message
            // instead of one failure per seed.
            GameScenes.CheckLevelFiles();
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine($"Velkorin: {e.Message}");
            return ExitCodes.BadContent;
        }

        // The later levels take longest, so they start first and the short ones fill the gaps at the end.
        var work = new ConcurrentQueue<(string Level, int Seed)>();
        foreach (var level in Enum.GetValues<GameLevel>().Reverse())
        {
            for (var s = 0; s < seeds; s++)
            {
                // Seeds are consecutive: firstSeed 10 with 3 seeds gives 10, 11 and 12 for each
                // level.
                work.Enqueue((GameLevelNames.NameOf(level), firstSeed + s));
            }
        }

        var total = work.Count;
        var results = new ConcurrentBag<PlaythroughResult>();
        var failures = new ConcurrentBag<string>();
        var done = 0;
        Console.WriteLine($"Balance run: {Enum.GetValues<GameLevel>().Length} levels × {seeds} seeds, {jobs} at a time.");
        var clock = Stopwatch.StartNew();
        // No more threads than runs: 8 jobs for 5 runs makes 5 threads. Each thread waits for its
        // child, so this also caps the processes alive at once.
        var workers = new Thread[Math.Min(jobs, total)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(() =>
            {
                while (work.TryDequeue(out var run))
                {
                    if (TryPlay(run.Level, run.Seed, out var result, out var error))
                    {
                        results.Add(result);
                    }
                    else
                    {
                        failures.Add($"{run.Level} seed {run.Seed}: {error}");
                    }

                    // The incremented value is unique to one thread, so no progress line is
                    // printed twice; 50 runs report at 20, 40 and 50.
                    var n = Interlocked.Increment(ref done);
                    if (n % 20 == 0 || n == total)
                    {
                        Console.WriteLine($"  {n}/{total} runs, {clock.Elapsed.TotalSeconds:0} s");
                    }
                }
            })
            { IsBackground = true, Name = $"balance-{i}" };
            workers[i].Start();
        }

        foreach (var worker in workers)
        {
            // After the joins no thread adds to the bags, so the table sees every result.
            worker.Join();
        }

        var table = BalanceTable.From(results);
        Console.WriteLine();
        Console.Write(table.Format());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Wall time {clock.Elapsed.TotalSeconds:0.0} s for {total} runs on {jobs} at a time."));
        foreach (var failure in failures)
        {
            Console.Error.WriteLine($"Velkorin: a run failed: {failure}");
        }

        try
        {
            using var csv = new StreamWriter(csvPath);
            table.WriteCsv(csv);
            Console.WriteLine($"Table written to {Path.GetFullPath(csvPath)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Velkorin: cannot write the balance table to \"{csvPath}\": {e.Message}");
            // An unwritable table decides the exit code even when runs failed too; those were
            // already listed above.
            return ExitCodes.DataFolderUnusable;
        }

        return failures.IsEmpty ? ExitCodes.Success : ExitCodes.BadContent;
    }

    /// <summary>One run in this process: prints its result as one line.</summary>
    public static int RunWorker(string level, int seed)
    {
        // TryParse also accepts numeric text such as "999", so IsDefined is needed to refuse
        // values that name no level.
        if (!Enum.TryParse<GameLevel>(level, out var parsed) || !Enum.IsDefined(parsed))
        {
            Console.Error.WriteLine($"Velkorin: there is no level \"{level}\".");
            return ExitCodes.BadOptions;
        }

        try
        {
            // ToLine must stay readable by PlaythroughResult.TryParse, or the parent counts the
            // run as failed.
            Console.WriteLine(new LevelPlaythrough(level, seed).Play().ToLine());
            return ExitCodes.Success;
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine($"Velkorin: {e.Message}");
            return ExitCodes.BadContent;
        }
    }

    private static bool TryPlay(string level, int seed, out PlaythroughResult result, out string error)
    {
        result = default;
        var start = SelfStart();
        start.ArgumentList.Add("--balance-worker");
        start.ArgumentList.Add(level);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start);
        if (process is null)
        {
            error = "the worker process did not start";
            return false;
        }

        // Standard error is drained in the background while standard output is read; otherwise a
        // child filling the error pipe would block, and both processes would wait forever.
        var errorsRead = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var errors = errorsRead.GetAwaiter().GetResult();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The first line that parses wins and other output is skipped; the exit code matters
            // only in the error text when no line parses.
            if (PlaythroughResult.TryParse(line, out result))
            {
                error = string.Empty;
                return true;
            }
        }

        error = $"exit code {process.ExitCode}: {errors.Trim()}";
        return false;
    }

    // This program again: its own executable, or the runtime with this assembly when it was started as "dotnet Velkorin.dll".
    private static ProcessStartInfo SelfStart()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is unknown.");
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the assembly path must be the first argument, so it is added here,
        // before TryPlay appends its options.
        if (Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(BalanceRunner).Assembly.Location);
        }

        return start;
    }
}
