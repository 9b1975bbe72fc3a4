/*
 * Puts the store and its file reader in front of devices, pipes, links, directories, rival writers
 * and a full disk. Calls that could hang on such objects run under a time limit, so a blocked open
 * becomes a failed test. The store tests save through one instance and read back through a new one
 * to see what is on disk. The last test steps a world by fixed amounts and counts write attempts
 * to pin down the retry timing.
 */
using System.Text.Json;
using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Storage;

/// <summary>The store and the file reader under what a file system can hold besides a good file.</summary>
public sealed class StoreFileSystemTests : IDisposable
{
    /// <summary>
    /// Created at once, unlike a bare path, so Dispose can delete it without checking.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-hostile-").FullName;
    private readonly MemoryLog _log = new();

    private string StorePath => Path.Combine(_folder, "progress.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("link to /dev/zero", FileReadStatus.NotRegularFile)]
    [InlineData("link to /dev/urandom", FileReadStatus.NotRegularFile)]
    [InlineData("FIFO", FileReadStatus.NotRegularFile)]
    [InlineData("directory", FileReadStatus.NotRegularFile)]
    [InlineData("dangling link", FileReadStatus.Missing)]
    public void The_reader_refuses_at_once_anything_that_is_not_a_regular_file(string kind, FileReadStatus expected)
    {
        // The device paths and mkfifo are tied to the platform; elsewhere the test returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(_folder, "thing");
        HostileFiles.Create(kind, path);

        // Opening a pipe with no writer can block forever, and the two devices never reach an end,
        // so the reader has to judge the kind of file before reading.
        var result = HostileFiles.WithinSeconds(10, () => BoundedFileReader.Read(path, 1000));

        Assert.Equal(expected, result.Status);
        Assert.Empty(result.Bytes);
    }

    [Fact]
    public void The_reader_reads_a_regular_file_through_a_link_and_refuses_one_past_the_limit()
    {
        var path = Path.Combine(_folder, "small");
        File.WriteAllBytes(path, new byte[100]);
        File.CreateSymbolicLink(path + ".link", path);

        // The limit is inclusive: 100 bytes pass with a limit of 100 and are too large for 99.
        Assert.Equal(100, BoundedFileReader.Read(path + ".link", 100).Bytes.Length);
        Assert.Equal(FileReadStatus.TooLarge, BoundedFileReader.Read(path, 99).Status);
        // A missing parent folder gives the same status as a missing file instead of an exception.
        Assert.Equal(FileReadStatus.Missing, BoundedFileReader.Read(Path.Combine(_folder, "none", "x"), 99).Status);
    }

    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void A_hostile_object_in_place_of_the_store_starts_empty_with_a_warning_and_the_next_save_moves_it_aside(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        HostileFiles.Create(kind, StorePath);

        // Loading happens in the constructor, so that is the call which could hang.
        var store = HostileFiles.WithinSeconds(10, () => new FileKeyValueStore(StorePath, _log));
        Assert.False(store.HasKey("Level"));
        if (kind == "dangling link")
        {
            // Nothing is there to read: a fresh start, no warning, and the save replaces the link.
            Assert.Empty(_log.Entries);
        }
        else
        {
            Assert.True(store.WasDamaged);
            Assert.Contains(StorePath, Assert.Single(_log.Entries).Message);
        }

        store.SetText("Level", "Level3");
        Assert.True(HostileFiles.WithinSeconds(10, store.Persist));

        Assert.Equal("Level3", new FileKeyValueStore(StorePath, new MemoryLog()).GetText("Level", "none"));
        // LinkTarget looks at the link itself, so a link that was moved aside counts whatever it
        // points to. For the dangling link both halves must be false: it was replaced and no copy
        // was kept.
        Assert.Equal(kind != "dangling link", Path.Exists(store.DamagedCopyPath) || new FileInfo(store.DamagedCopyPath).LinkTarget is not null);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("FIFO")]
    public void Something_planted_at_the_temporary_name_is_replaced_never_written_through_or_waited_on(string planted)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var store = new FileKeyValueStore(StorePath, _log);
        if (planted == "link")
        {
            // Planted after the store was opened, so clearing at start cannot be what removes it.
            // Writing through the link would overwrite victim.txt.
            File.CreateSymbolicLink(store.TempPath, victim);
        }
        else
        {
            // Opening a pipe for writing waits for a reader that never comes, which the time limit
            // below would catch.
            HostileFiles.Create("FIFO", store.TempPath);
        }

        store.SetText("Level", "Level5");
        Assert.True(HostileFiles.WithinSeconds(10, store.Persist));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("Level5", new FileKeyValueStore(StorePath, _log).GetText("Level", "none"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public async Task Two_writers_on_one_folder_never_leave_a_broken_file_for_a_reader()
    {
        const int SavesEach = 300;
        var first = new FileKeyValueStore(StorePath, _log);
        var second = new FileKeyValueStore(StorePath, _log);
        // Number of writers that have finished. Three tasks share it, hence the interlocked and
        // volatile access; the two counters below belong to the reader task and are looked at
        // after it ends.
        var done = 0;
        var reads = 0;
        var broken = 0;

        void Write(FileKeyValueStore store, string who)
        {
            for (var i = 0; i < SavesEach; i++)
            {
                // Both keys are set before each save, so any complete file holds both, whichever
                // writer made it.
                store.SetText("Level", $"Level{(i % 20) + 1}");
                store.SetText("Writer", who);
                store.Persist();
            }

            Interlocked.Increment(ref done);
        }

        var reader = Task.Run(() =>
        {
            while (Volatile.Read(ref done) < 2)
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(StorePath);
                }
                catch (FileNotFoundException)
                {
                    // Before the first save there is no file yet, which is not a broken one.
                    continue;
                }

                reads++;
                try
                {
                    var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
                    // A file can be valid JSON and still count as broken when either key is
                    // missing.
                    broken += entries is not null && entries.ContainsKey("Level") && entries.ContainsKey("Writer") ? 0 : 1;
                }
                catch (JsonException)
                {
                    broken++;
                }
            }
        });
        await Task.WhenAll(Task.Run(() => Write(first, "first")), Task.Run(() => Write(second, "second")), reader);

        // Without a single read, zero broken files would prove nothing.
        Assert.True(reads > 0);
        Assert.Equal(0, broken);
        Assert.Empty(_log.Entries);
        // Neither temporary files nor damaged copies may remain after 600 saves.
        Assert.Equal(["progress.json"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void After_a_failed_write_the_frame_loop_retries_every_five_seconds_of_the_worlds_real_clock()
    {
        var attempts = 0;
        var failing = true;
        var store = new FileKeyValueStore(StorePath, _log);
        // Called once per write attempt, so the counter also includes attempts that fail before
        // any byte is written.
        store.WrapWriteStream = s =>
        {
            attempts++;
            return failing ? throw new IOException("disk full") : s;
        };
        // The value differs from one tick to the next, so there is something new to save in each
        // frame.
        var catalog = new SceneCatalog().Add("Main", scene => scene.CreateObject("saver").Add(new HookRecorder
        {
            whenTicked = r => r.World.Store.SetText("Level", $"Level{(r.Ticks % 20) + 1}"),
        }));
        var world = new World(new WorldOptions { Catalog = catalog, Store = store, Log = _log });
        world.Scenes.LoadNow("Main");

        // Paused play still saves: the back-off runs on real time, not game time.
        world.Time.TimeScale = 0;
        void Run(double seconds)
        {
            // Steps of 0.25 s add up without rounding error, so the frame in which a retry falls
            // due is exact.
            for (var i = 0; i < (int)Math.Round(seconds / 0.25); i++)
            {
                world.Step(0.25f);
            }
        }

        // 19 frames. The first one fails at 0.25 s, which puts the next attempt at 5.25 s, after
        // this run ends at 4.75 s.
        Run(4.75);
        Assert.Equal(1, attempts);
        // Two frames reach 5.25 s and the second attempt, which fails and moves the next one to
        // 10.25 s; the run after this stops at 10 s.
        Run(0.5);
        Assert.Equal(2, attempts);
        Run(4.75);
        Assert.Equal(2, attempts);

        failing = false;
        // The single frame that reaches 10.25 s, now with a working disk.
        Run(0.25);
        Assert.Equal(3, attempts);
        Assert.Equal(store.GetText("Level", "none"), new FileKeyValueStore(StorePath, new MemoryLog()).GetText("Level", "none"));
        Run(1);
        // After a success the wait is gone: four frames with four new values give four more
        // writes, 3 + 4 = 7.
        Assert.Equal(7, attempts);
        // One message for each failed attempt, none for the frames spent waiting.
        Assert.Equal(2, _log.Entries.Count(e => e.Message.Contains("disk full", StringComparison.Ordinal)));
    }
}
