/*
 * Exercises the reporter that sends level events to a social and an analytics service, using local
 * versions of both that record each call as a line of JSON. The nested Game class builds a world
 * with those services and a controllable window, and the tests step its host, call the reporter
 * and compare the recorded lines. Social reports depend on an initialisation that takes several
 * frames, so most tests finish that first. The last tests leave the world out and check the
 * recorder, key validation and build settings directly.
 */
using System.Text.Json;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Reporting;

namespace Velkorin.Game.Tests.Reporting;

public sealed class SDKManagerTests
{
    /// <summary>
    /// Lets a test change focus and minimising by hand; a change shows in the game once the host
    /// steps.
    /// </summary>
    private sealed class FakePresence : IWindowPresence
    {
        public bool IsFocused { get; set; } = true;

        public bool IsMinimised { get; set; }
    }

    private sealed class Game
    {
        /// <summary>
        /// The services and the window presence are in place before the host starts, because
        /// starting loads the first scene, whose reporter uses them. With no folder given, the
        /// tests read the records from memory.
        /// </summary>
        public Game(string socialApplicationId = "velkorin-test", string? folder = null)
        {
            Log = new MemoryLog();
            var world = new World(new WorldOptions
            {
                Catalog = new SceneCatalog()
                    .Add("First", static scene => scene.CreateObject("SDK Manager").Add(new SDKManager()))
                    .Add("Other", static scene => scene.CreateObject("SDK Manager").Add(new SDKManager())),
                Log = Log,
            });
            Services = world.AddSystem(ReportingServices.CreateLocal(folder, Log, socialApplicationId));
            world.Screen.Presence = Presence;
            Host = new HeadlessHost(world).Start();
        }

        public HeadlessHost Host { get; }

        public MemoryLog Log { get; }

        public FakePresence Presence { get; } = new();

        public ReportingServices Services { get; }

        /// <summary>
        /// Read from the static instance on each use, so it gives whichever reporter holds that
        /// place at the moment.
        /// </summary>
        public SDKManager Reporter => SDKManager.Instance!;

        /// <summary>
        /// The cast holds because CreateLocal supplies the local services; the same goes for the
        /// analytics lines below.
        /// </summary>
        public IReadOnlyList<string> Social => ((LocalSocialEvents)Services.Social).Recorder.Lines;

        public IReadOnlyList<string> Analytics => ((LocalAnalytics)Services.Analytics).Recorder.Lines;

        /// <summary>
        /// Steps as many frames as the local social service needs to initialise. Social reports
        /// made earlier are skipped.
        /// </summary>
        public void FinishInitialising() => Host.Step(LocalSocialEvents.InitialisationFrames);
    }

    // A record without its sequence number, as compact JSON, so a test reads like the file.
    private static string Strip(string line)
    {
        // Members keep their order and values their raw text, so the result can be compared as a
        // plain string: {"seq":4,"call":"send"} becomes {"call":"send"}.
        using var doc = JsonDocument.Parse(line);
        var parts = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name != "seq")
            {
                parts.Add($"\"{p.Name}\":{p.Value.GetRawText()}");
            }
        }

        return "{" + string.Join(",", parts) + "}";
    }

    private static string[] Strip(IEnumerable<string> lines) => lines.Select(Strip).ToArray();

    [Fact]
    public void A_won_level_reaches_the_social_service_then_the_analytics_service_followed_by_a_send()
    {
        var game = new Game();
        game.FinishInitialising();

        game.Reporter.OnLevelCompleted(1);

        // The first three lines come from start-up and only the last from the report, so the whole
        // start-up order is checked too.
        Assert.Equal(
        [
            """{"call":"initialise"}""",
            """{"call":"initialised","success":true}""",
            """{"call":"activateApp"}""",
            """{"call":"logEvent","name":"Level_completed","valueToSum":null,"parameters":{"fb_level":1}}""",
        ], Strip(game.Social));
        Assert.Equal(
        [
            """{"call":"activate","accepted":true,"sessionTimeoutSeconds":300}""",
            """{"call":"event","name":"level_finish","parameters":{"level":1,"result":"win","progress":100}}""",
            """{"call":"send"}""",
        ], Strip(game.Analytics));
    }

    /// <summary>
    /// Level 7 goes through each remaining report. A lost level shares the level_finish name with a
    /// won one and differs in its result and its progress of 0.
    /// </summary>
    [Theory]
    [InlineData("started", "Level_started", """{"call":"event","name":"level_start","parameters":{"level":7}}""")]
    [InlineData("failed", "Level_failed", """{"call":"event","name":"level_finish","parameters":{"level":7,"result":"lose","progress":0}}""")]
    [InlineData("restart", "Level_restarted", """{"call":"event","name":"level_restart","parameters":{"level":7}}""")]
    public void Each_report_has_its_names_and_parameters(string moment, string socialName, string analyticsEvent)
    {
        var game = new Game();
        game.FinishInitialising();

        Action<int> report = moment switch
        {
            "started" => game.Reporter.OnLevelStarted,
            "failed" => game.Reporter.OnLevelFailed,
            _ => game.Reporter.OnLevelRestart,
        };
        report(7);

        // With three dollar signs only triple braces insert a value, so the single and double
        // braces of the JSON stay literal. The report is the last social line, after those of
        // start-up.
        Assert.Equal($$$"""{"call":"logEvent","name":"{{{socialName}}}","valueToSum":null,"parameters":{"fb_level":7}}""", Strip(game.Social[^1]));
        // Skips the activation record written at start-up, leaving the event and the send that
        // must follow it.
        Assert.Equal([analyticsEvent, """{"call":"send"}"""], Strip(game.Analytics.Skip(1)));
    }

    [Fact]
    public void A_report_while_the_social_service_is_still_initialising_reaches_only_analytics()
    {
        var game = new Game();
        // One step leaves the initialisation unfinished, while analytics is already active.
        game.Host.Step();

        game.Reporter.OnLevelStarted(1);

        Assert.DoesNotContain(game.Social, l => l.Contains("logEvent", StringComparison.Ordinal));
        Assert.Contains(game.Analytics, l => l.Contains("level_start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_initialisation_is_logged_once_and_later_reports_skip_the_social_service()
    {
        var game = new Game(socialApplicationId: "");
        game.FinishInitialising();
        // The extra steps would show an error that repeats every frame; the comparison below takes
        // the whole log, so one entry is all it allows.
        game.Host.Step(10);

        game.Reporter.OnLevelFailed(2);

        Assert.Equal([("error", "Failed to Initialize the Facebook SDK")], game.Log.Entries);
        Assert.DoesNotContain(game.Social, l => l.Contains("logEvent", StringComparison.Ordinal));
        Assert.Contains(game.Analytics, l => l.Contains("lose", StringComparison.Ordinal));
    }

    [Fact]
    public void Losing_and_regaining_the_window_sets_the_time_scale_to_zero_and_back_to_one()
    {
        var game = new Game();
        game.FinishInitialising();

        // The presence is only a value to be read, so each change needs a step before the time
        // scale follows. Minimising must pause the game even though the window still has the
        // focus.
        game.Presence.IsFocused = false;
        game.Host.Step();
        Assert.Equal(0f, game.Host.World.Time.TimeScale);

        game.Presence.IsFocused = true;
        game.Host.Step();
        Assert.Equal(1f, game.Host.World.Time.TimeScale);

        game.Presence.IsMinimised = true;
        game.Host.Step();
        Assert.Equal(0f, game.Host.World.Time.TimeScale);
        // Keeps the hide and show records by the word "game" in them and reduces each to its call
        // name, so start-up lines do not count.
        Assert.Equal(["gameHidden", "gameShown", "gameHidden"], Strip(game.Social).Where(l => l.Contains("game", StringComparison.Ordinal))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("call").GetString()!));
    }

    [Fact]
    public void A_window_that_never_had_the_focus_does_not_pause_the_game()
    {
        var game = new Game();
        // The focus goes before the first step, so there is no loss of focus for the reporter to
        // react to.
        game.Presence.IsFocused = false;

        game.FinishInitialising();
        game.Host.Step(5);

        Assert.Equal(1f, game.Host.World.Time.TimeScale);
    }

    [Fact]
    public void A_second_reporter_removes_itself_after_recording_one_more_activation()
    {
        var game = new Game();
        game.FinishInitialising();
        var first = game.Reporter;

        // The first reporter outlives this load and keeps the static instance. The step afterwards
        // gives the duplicate time to go.
        game.Host.World.Scenes.LoadNow("Other");
        game.Host.Step();

        Assert.Same(first, SDKManager.Instance);
        var reporters = new List<SDKManager>();
        // Inactive objects are included, so a duplicate that was merely switched off would still
        // be found.
        game.Host.World.FindAll(reporters, includeInactive: true);
        Assert.Equal([first], reporters);
        // One activation belongs to the first reporter's start-up, the other to the duplicate
        // before it went.
        Assert.Equal(2, game.Social.Count(l => l.Contains("activateApp", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_stand_ins_append_their_records_to_files_in_the_given_folder()
    {
        var folder = Directory.CreateTempSubdirectory("velkorin-reports").FullName;
        try
        {
            var game = new Game(folder: folder);
            game.FinishInitialising();
            game.Reporter.OnLevelStarted(3);

            // Compares the raw lines, sequence numbers included. The game has not been shut down,
            // so the records must reach the files as they are made.
            Assert.Equal(game.Social, File.ReadAllLines(Path.Combine(folder, ReportingServices.SocialFileName)));
            Assert.Equal(game.Analytics, File.ReadAllLines(Path.Combine(folder, ReportingServices.AnalyticsFileName)));
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_report_file_that_cannot_be_written_warns_once_and_the_records_stay_in_memory()
    {
        var log = new MemoryLog();
        // The fresh GUID names a folder that does not exist, so opening the file inside it fails.
        var missing = Path.Combine(Path.GetTempPath(), $"velkorin-missing-{Guid.NewGuid():N}", "reports.jsonl");
        var recorder = new JsonLinesRecorder(missing, log);

        recorder.Write("one", static _ => { });
        recorder.Write("two", static _ => { });

        Assert.Equal(2, recorder.Lines.Count);
        Assert.Equal(1, log.WarningCount);
        Assert.False(File.Exists(missing));
    }

    /// <summary>
    /// Letter case does not matter, but the hyphens do: the same digits without them, or with
    /// braces around them, are refused, as is a key of the right length with a g among its hex
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301", true)]
    [InlineData("3F2504E0-4F89-11D3-9A0C-0305E82C3301", true)]
    [InlineData("3f2504e04f8911d39a0c0305e82c3301", false)]
    [InlineData("{3f2504e0-4f89-11d3-9a0c-0305e82c3301}", false)]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c330g", false)]
    [InlineData("secret-key", false)]
    [InlineData("", false)]
    public void Activation_takes_only_a_36_character_guid_and_a_refusal_warns_once_without_the_key(string key, bool accepted)
    {
        var log = new MemoryLog();
        var analytics = new LocalAnalytics(new JsonLinesRecorder(null), log);

        analytics.Activate(new AnalyticsSettings(key, 300));
        analytics.ReportEvent("level_start", new Dictionary<string, object> { ["level"] = 1 });
        analytics.SendBufferedEvents();

        Assert.Equal(accepted, analytics.IsActive);
        // A refused key gives one warning in total: the event and the send that follow are dropped
        // without another.
        Assert.Equal(accepted ? 0 : 1, log.WarningCount);
        Assert.Equal(accepted, analytics.Recorder.Lines.Any(l => l.Contains("level_start", StringComparison.Ordinal)));
        // Every string contains the empty string, so these checks could not pass for the empty
        // key.
        if (key.Length > 0)
        {
            // Ignoring case catches a key that was written out in other capitals. The settings'
            // own text is checked as well, since it could end up in a log.
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(key, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(analytics.Recorder.Lines, l => l.Contains(key, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(key, new AnalyticsSettings(key, 300).ToString(), StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// A malformed key would be refused on activation and its events dropped, so the values built
    /// into the game are checked here.
    /// </summary>
    [Fact]
    public void The_build_carries_both_identities_and_its_key_is_well_formed()
    {
        Assert.True(LocalAnalytics.IsWellFormedKey(ReportingBuildSettings.AnalyticsApiKey));
        Assert.NotEqual(string.Empty, ReportingBuildSettings.SocialApplicationId);
    }
}
