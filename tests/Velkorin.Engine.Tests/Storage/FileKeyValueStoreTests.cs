/*
 * Checks that a key-value store keeps its texts on disk through restarts, damaged files and writes
 * that break off. A typical test puts bytes at the store's path or saves through one store, then
 * opens a fresh store on the same path, because only a new instance shows what really reached the
 * disk. The stores opened through the helper share one log, so the counts of log entries cover the
 * whole test. Write failures are staged by wrapping the store's output stream in one that breaks
 * after a given number of bytes.
 */
using System.Text;
using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Storage;

public sealed class FileKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps tests from seeing each other's files. The folder is
    /// not created here, so a first save has to create it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"velkorin-store-{Guid.NewGuid():N}");
    private readonly MemoryLog _log = new();

    private string StorePath => Path.Combine(_folder, "progress.json");

    public void Dispose()
    {
        // A test that never saved or prepared a file leaves no folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private FileKeyValueStore Open() => new(StorePath, _log);

    /// <summary>Passes the first bytes through, then fails the way the given exception says.</summary>
    private sealed class BreakingStream(Stream inner, int bytesBeforeBreak, Func<Exception> failure) : Stream
    {
        /// <summary>
        /// Bytes that may still pass; the budget runs across calls, not per call.
        /// </summary>
        private int _left = bytesBeforeBreak;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 5 bytes left and a buffer of 18, 5 pass and the call throws. A buffer that just
            // fits passes whole, and the next one that is not empty fails.
            var passed = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..passed]);
            _left -= passed;
            if (passed < buffer.Length)
            {
                // Pushes the partial bytes down to the file before failing, so a test can find
                // exactly that many on disk.
                inner.Flush();
                throw failure();
            }
        }

        /// <summary>
        /// Goes through the span overload so that both ways of writing draw on the same budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// Derives directly from Exception, not IOException, so the store does not turn it into a
    /// failed save: it leaves Persist like a sudden end, with no cleanup.
    /// </summary>
    private sealed class SimulatedPowerCut : Exception;

    [Fact]
    public void A_missing_file_reads_empty_and_entries_survive_a_persist_and_a_new_store()
    {
        var store = Open();
        Assert.False(store.HasKey("Level"));
        Assert.Equal("none", store.GetText("Level", "none"));
        // Opening and reading must not create the file; only a save does.
        Assert.False(File.Exists(StorePath));

        store.SetText("Level", "Level7");
        store.SetText("Name", "Jörg \"the\" 勇者\n");
        store.SetText("Gone", "x");
        store.Delete("Gone");
        Assert.True(store.Persist());

        var reopened = Open();
        Assert.Equal("Level7", reopened.GetText("Level", "none"));
        // Quotes, a line break and characters beyond ASCII must survive the trip through JSON
        // unchanged.
        Assert.Equal("Jörg \"the\" 勇者\n", reopened.GetText("Name", "none"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Empty(_log.Entries);
        // One character past the limit is refused when it is set, before any save.
        Assert.Throws<ArgumentException>(() => reopened.SetText("Level", new string('x', FileKeyValueStore.MaximumTextLength + 1)));
    }

    /// <summary>
    /// Contents the store must reject as a whole. Several hold a well-formed "Level" somewhere,
    /// such as in an array, a nested object or before trailing text, so a lenient reader would be
    /// caught. The last row is valid JSON whose only trouble is its size of over 70,000 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "cut off", "{\"Level\":\"Lev"u8.ToArray() },
        { "empty", [] },
        { "literal null", "null"u8.ToArray() },
        { "an array", "[\"Level\",\"Level3\"]"u8.ToArray() },
        { "a number value", "{\"Level\":5}"u8.ToArray() },
        { "a null value", "{\"Level\":null}"u8.ToArray() },
        { "an object value", "{\"Level\":{\"Level\":\"Level3\"}}"u8.ToArray() },
        { "text after the object", "{\"Level\":\"Level3\"}{}"u8.ToArray() },
        { "invalid UTF-8 in a value", [.. "{\"Level\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8] },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xED, 0xA0, 0x80, .. "\":\"Level3\"}"u8] },
        { "a key too long", Encoding.UTF8.GetBytes($"{{\"{new string('k', 5000)}\":\"Level3\"}}") },
        { "huge but valid", Encoding.UTF8.GetBytes($"{{\"Level\":\"Level3\",\"Pad\":\"{new string(' ', 70_000)}\"}}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_file_reads_empty_with_one_warning_and_is_kept_aside_by_the_next_save(string why, byte[] content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(StorePath, content);

        var store = Open();
        Assert.False(store.HasKey("Level"), why);
        Assert.True(store.WasDamaged);
        var warning = Assert.Single(_log.Entries);
        Assert.Equal("warning", warning.Level);
        Assert.Contains(StorePath, warning.Message);

        // With nothing changed, Persist reports success and leaves the damaged bytes where they
        // are.
        Assert.True(store.Persist());
        Assert.Equal(content, File.ReadAllBytes(StorePath));

        store.SetText("Level", "Level2");
        Assert.True(store.Persist());
        Assert.Equal("Level2", Open().GetText("Level", "none"));
        // The first real save puts the rejected bytes aside unchanged before the new file takes
        // their place.
        Assert.Equal(content, File.ReadAllBytes(store.DamagedCopyPath));
        // The reopening above uses the same log, so this also shows that the new file reads
        // without a warning.
        Assert.Single(_log.Entries, e => e.Level == "warning");
    }

    [Fact]
    public void A_byte_order_mark_is_no_damage_and_entries_that_are_not_texts_are_dropped_while_the_rest_is_kept()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(StorePath, [.. "\uFEFF"u8, .. "{\"Level\":\"Level4\"}"u8]);
        Assert.Equal("Level4", Open().GetText("Level", "none"));
        Assert.Empty(_log.Entries);

        // One good entry and two bad ones: a number, and a text whose bytes are not valid UTF-8.
        // Hence the 2 in the expected message.
        byte[] mixed = [.. "{\"Level\":\"Level9\",\"Volume\":0.5,\"Odd\":\""u8, 0xC3, 0x28, .. "\"}"u8];
        File.WriteAllBytes(StorePath, mixed);
        var store = Open();
        Assert.Equal("Level9", store.GetText("Level", "none"));
        Assert.False(store.HasKey("Volume"));
        // Losing some entries counts as damage even though Level was read, so the next save keeps
        // the full original aside.
        Assert.True(store.WasDamaged);
        Assert.Contains("Ignoring 2 of the entries", Assert.Single(_log.Entries).Message);

        store.SetText("Level", "Level10");
        Assert.True(store.Persist());
        Assert.Equal(mixed, File.ReadAllBytes(store.DamagedCopyPath));
        Assert.Equal("Level10", Open().GetText("Level", "none"));
    }

    [Fact]
    public void A_second_damaged_file_is_kept_beside_the_first_copy_instead_of_over_it()
    {
        Directory.CreateDirectory(_folder);
        byte[][] damaged = ["{ first"u8.ToArray(), "{ second"u8.ToArray(), "{ third"u8.ToArray()];
        var copies = new List<string>();
        foreach (var content in damaged)
        {
            // From the second round on, this overwrites the good file saved by the round before,
            // so each new store meets fresh damage while the earlier copies are still there.
            File.WriteAllBytes(StorePath, content);
            var store = Open();
            store.SetText("Level", "Level2");
            Assert.True(store.Persist());
            copies.Add(store.DamagedCopyPath);
        }

        Assert.Equal([StorePath + ".damaged", StorePath + ".damaged.2", StorePath + ".damaged.3"], copies);
        // Compares contents in order, which would reveal a later copy written over an earlier one.
        Assert.Equal(damaged, copies.Select(File.ReadAllBytes));
        Assert.Equal("Level2", Open().GetText("Level", "none"));
    }

    [Fact]
    public void A_write_that_breaks_midway_keeps_the_old_value_on_disk_and_a_leftover_temporary_file_is_ignored()
    {
        var first = Open();
        first.SetText("Level", "Level3");
        first.Persist();
        var saved = File.ReadAllBytes(StorePath);

        var failing = Open();
        failing.SetText("Level", "Level4");
        // An ordinary I/O failure: Persist returns false, logs once, removes its temporary file
        // and leaves the saved file untouched.
        failing.WrapWriteStream = s => new BreakingStream(s, 5, () => new IOException("disk full"));
        Assert.False(failing.Persist());
        Assert.Contains("disk full", Assert.Single(_log.Entries).Message);
        Assert.Equal(saved, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(failing.TempPath));

        var cut = Open();
        cut.SetText("Level", "Level5");
        cut.WrapWriteStream = s => new BreakingStream(s, 7, () => new SimulatedPowerCut());
        Assert.Throws<SimulatedPowerCut>(() => cut.Persist());
        // The 7 bytes that got through are still there, since nothing ran to clean them up.
        Assert.True(new FileInfo(cut.TempPath).Length == 7);
        Assert.Equal(saved, File.ReadAllBytes(StorePath));

        // The cut writer's temporary file stays while its game runs; one of a game that has ended is cleared.
        var afterRestart = Open();
        Assert.True(File.Exists(cut.TempPath));
        // Starts a short process just to get the id of one that has ended. Its output is
        // redirected to keep it out of the test's own.
        using var ended = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet", "--version") { RedirectStandardOutput = true })!;
        ended.WaitForExit();
        // The process id in the name is what tells a leftover from a file still in use.
        var leftover = Path.Combine(_folder, $"progress.json.{ended.Id}-1.tmp");
        File.Copy(cut.TempPath, leftover);
        Open();
        Assert.False(File.Exists(leftover));
        // Opened while the 7-byte temporary file was present, this store still read the last
        // complete save.
        Assert.Equal("Level3", afterRestart.GetText("Level", "none"));
        afterRestart.SetText("Level", "Level6");
        Assert.True(afterRestart.Persist());
        Assert.Equal("Level6", Open().GetText("Level", "none"));
        Assert.False(File.Exists(afterRestart.TempPath));
        // The one entry is the "disk full" failure; the cut write and the clearing of the leftover
        // log nothing.
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void The_world_writes_what_a_tick_stored_at_the_end_of_that_frame()
    {
        var catalog = new SceneCatalog().Add("Main", scene => scene.CreateObject("saver").Add(new HookRecorder
        {
            whenTicked = r => r.World.Store.SetText("Level", $"Level{r.Ticks}"),
        }));
        var world = new World(new WorldOptions { Catalog = catalog, Store = Open(), Log = _log });
        world.Scenes.LoadNow("Main");

        world.Step(1f / 60f);
        // No one calls Persist here, so a fresh store can see the value only if the world saved it
        // at the end of the step.
        Assert.Equal("Level1", Open().GetText("Level", "none"));
        world.Step(1f / 60f);
        Assert.Equal("Level2", Open().GetText("Level", "none"));
    }
}
