/*
 * Turns the program's arguments into a LaunchOptions record and hands it to a callback, whose
 * return value becomes the exit code. Run has Create build the command, parses the arguments with
 * it, and either invokes the chosen action or prints the errors itself. While parsing, the private
 * parsers turn an option's token into a value or add an error to the ArgumentResult. What a parser
 * returns after adding an error is a filler, because a command line with errors never reaches the
 * callback. Rules that span two options belong in Create's validator, which sees the whole
 * command.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Velkorin.Engine.Hosting;
using System.Globalization;
using Velkorin.Scenes;

namespace Velkorin.App;

/// <summary>
/// The executable's options. Every value is checked while parsing, so a bad one ends with a message and the
/// bad-options exit code before anything starts, never with an exception.
/// </summary>
internal static class CommandLine
{
    /// <summary>The line that follows the messages of a bad command line, in place of the whole option list.</summary>
    public const string HelpHint = "Run with --help to list the options.";

    /// <summary>The longest piece of a given value repeated in a message.</summary>
    private const int QuotedLength = 40;

    /// <summary>
    /// Parses <paramref name="args"/> and runs them: <paramref name="run"/> for a valid command line, the option list
    /// for --help, and for a bad one its messages and <see cref="HelpHint"/> on the error stream with the bad-options code.
    /// </summary>
    public static int Run(string[] args, Func<LaunchOptions, int> run, InvocationConfiguration? configuration = null)
    {
        var result = Create(run).Parse(args);
        // ParseErrorAction is chosen when errors remain and no other action, such as --help, takes
        // over. The other actions, the callback's included, go through Invoke.
        if (result.Action is not ParseErrorAction)
        {
            return result.Invoke(configuration);
        }

        // The whole option list after one wrong value buries the message; a typo guess ("did you mean -h") rarely helps.
        var error = configuration?.Error ?? Console.Error;
        // Several values can be wrong at once, and each error gets its own line, so the player can
        // mend them in one go.
        foreach (var e in result.Errors)
        {
            error.WriteLine(e.Message);
        }

        error.WriteLine(HelpHint);
        return ExitCodes.BadOptions;
    }

    /// <summary>The command line, with <paramref name="run"/> as what a valid one does.</summary>
    public static RootCommand Create(Func<LaunchOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no drawing, fixed 1/60 s frames)." };
        var frames = new Option<int>("--frames")
        {
            Description = "Stop after N frames (0: play until the window closes; headless without it runs in real time until Ctrl+C).",
            DefaultValueFactory = _ => 0,
            CustomParser = r => WholeNumber(r, "--frames", 0),
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for the stored progress (default: the platform's data folder).",
            CustomParser = DataFolder,
        };
        // With int.MinValue as the minimum the range check never fails here, so negative seeds are
        // valid.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the random source; the same seed replays the same run.",
            DefaultValueFactory = _ => 1,
            CustomParser = r => WholeNumber(r, "--seed", int.MinValue),
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save a PNG of the last frame to FILE (ending in .png) before exiting (window only).",
            CustomParser = Screenshot,
        };
        // Nullable so that a missing option differs from a chosen one: GameLauncher.Run fills null
        // from the settings.
        var grass = new Option<GrassQuality?>("--grass")
        {
            Description = "Grass detail for this run: low, medium, high, or auto (chosen by the graphics renderer and adapted to hold 60 frames a second). Without it the settings' choice holds (auto at first).",
        };
        var mute = new Option<bool>("--mute")
        {
            Description = "No sound for this run (the settings are left as they are).",
        };
        var profile = new Option<bool>("--profile")
        {
            Description = "Time every part of each frame (hooks, ticks, engine systems, routines, destruction, loads) and print the median and 95th percentile at the end.",
        };
        var scene = new Option<string?>("--scene")
        {
            Description = $"Open a demonstration scene instead of the game. Known: {DemoScenes.KnownNames()}.",
            CustomParser = Scene,
        };
        var autopilot = new Option<bool>("--autopilot")
        {
            Description = "Let the game play itself: it presses Play, steers to strays and weaker armies, around obstacles, away from stronger ones and into the tall grass, and goes on to the next level.",
        };
        // Zero, the default, means no balance run; the action below then passes null for
        // BalanceOptions unless a worker level is given.
        var balance = new Option<int>("--balance")
        {
            Description = "Play every level headless with N seeds (from --seed on) with the autopilot, print a table per level and write it as CSV.",
            DefaultValueFactory = _ => 0,
            CustomParser = r => WholeNumber(r, "--balance", 0),
        };
        var balanceCsv = new Option<string>("--balance-csv")
        {
            Description = "File the balance table is written to as CSV.",
            DefaultValueFactory = _ => "balance.csv",
        };
        // The cap of 8 applies to the default only: 16 processors give 8 and 4 give 4, but an
        // explicit --jobs 20 is taken as it is.
        var jobs = new Option<int>("--jobs")
        {
            Description = "Runs of the balance run played at the same time (default: the processor count, at most 8).",
            DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount, 1, 8),
            CustomParser = r => WholeNumber(r, "--jobs", 1),
        };
        // Left out of the --help list. Its value is a level name that GameLauncher.Run passes to
        // BalanceRunner.RunWorker before it looks at any other option.
        var balanceWorker = new Option<string?>("--balance-worker") { Hidden = true };

        // An option is recognised only if it is also in the initializer below; creating it above
        // is not enough. The exit codes in this text are typed by hand, so a change to ExitCodes
        // has to be repeated here.
        var root = new RootCommand(
            "Velkorin: steer your army of soldiers, gather strays, hide in the tall grass and beat the enemy armies.\n"
            + "  Keys: Enter or Space press a screen's main button (Play, Next level, Try again), R restarts the level,\n"
            + "  Esc (or a gamepad's Start) pauses a level: Resume, Restart level, Settings, Quit. Settings (volumes, mute,\n"
            + "  grass, fullscreen, frame-rate meter) are kept in settings.json in the config folder (or in --data-dir).\n"
            + "  F2 shows or hides the frame-rate meter, F3 the debug view of the enemies (sight, view cone, state),\n"
            + "  F11 toggles fullscreen. Level reports are kept as JSON Lines in the data folder (reports-social.jsonl,\n"
            + "  reports-analytics.jsonl).\n"
            + "  Exit codes: 0 done, 1 bad options, 2 no display (or it went away), 3 a level file is broken,\n"
            + "  4 the data folder cannot be used (or the last save failed), 5 the screenshot was not saved.")
        {
            headless, frames, dataDir, seed, screenshot, scene, grass, mute, profile, autopilot, balance, balanceCsv, jobs, balanceWorker,
        };
        // A parser sees just its own option, so this rule sits on the root. The value of
        // --headless counts and not only its presence: "--headless false --screenshot a.png"
        // passes, "--headless --screenshot a.png" does not.
        root.Validators.Add(r =>
        {
            if (r.GetResult(headless) is not null && r.GetResult(screenshot) is not null && r.GetValue(headless))
            {
                r.AddError("--screenshot needs a window; leave out --headless.");
            }
        });
        // The arguments are positional and several neighbours share a type, so swapping two
        // (profile and autopilot, say) still compiles; keep them in the order of LaunchOptions.
        root.SetAction(result => run(new LaunchOptions(
            result.GetValue(headless),
            result.GetValue(frames),
            result.GetValue(dataDir),
            result.GetValue(seed),
            result.GetValue(screenshot),
            result.GetValue(scene),
            result.GetValue(grass),
            result.GetValue(profile),
            result.GetValue(autopilot),
            result.GetValue(balance) > 0 || result.GetValue(balanceWorker) is not null
                ? new BalanceOptions(result.GetValue(balance), result.GetValue(balanceCsv)!, result.GetValue(jobs), result.GetValue(balanceWorker))
                : null,
            result.GetValue(mute))));
        return root;
    }

    /// <summary>A value cut to a length fit for a message, in quotes.</summary>
    public static string Quote(string value)
        => value.Length <= QuotedLength ? $"\"{value}\"" : $"\"{value.AsSpan(0, QuotedLength)}…\" ({value.Length} characters)";

    /// <summary>
    /// Parses an int no lower than the given minimum. With minimum 0, "12" gives 12, while "-1" is
    /// under the range and "3000000000" overflows int; both add the same range message and return
    /// 0.
    /// </summary>
    private static int WholeNumber(ArgumentResult r, string option, int minimum)
    {
        var text = Single(r);
        if (text is null)
        {
            // Single has already added the error, so a second message is not needed.
            return 0;
        }

        // Plain decimal digits only: "1.5", "0x10", "1e3" and a thousands separator are not frame counts.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            var range = $"from {minimum} to {int.MaxValue}";
            r.AddError($"{option} needs a whole number {range}, not {Quote(text)}.");
            return 0;
        }

        return value;
    }

    /// <summary>
    /// Checks the text only. Whether the folder can be created or used shows later in
    /// GameLauncher.Run, which has its own exit code for that.
    /// </summary>
    private static string? DataFolder(ArgumentResult r)
    {
        var text = Single(r);
        if (text is null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            r.AddError("--data-dir needs a folder; leave the option out to use the platform's data folder.");
            return null;
        }

        // Directory.CreateDirectory throws on a NUL character; caught here, the value counts as a
        // bad option instead of an unusable folder.
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            r.AddError("--data-dir holds a character that no folder name can hold.");
            return null;
        }

        return text;
    }

    /// <summary>
    /// Refuses names that could not be saved before the game has run, since the picture is taken
    /// only at the last frame. The order matters: blank and NUL texts go first because
    /// Path.GetFullPath below throws on them.
    /// </summary>
    private static string? Screenshot(ArgumentResult r)
    {
        var text = Single(r);
        if (text is null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0', StringComparison.Ordinal))
        {
            r.AddError("--screenshot needs a file name ending in .png.");
            return null;
        }

        // Tested before the extension, so an existing folder is reported as a folder whether or
        // not its name ends in .png.
        if (Directory.Exists(text))
        {
            r.AddError($"--screenshot {Quote(text)} is a folder; give a file name.");
            return null;
        }

        // Case is ignored: "shot.PNG" passes, "shot" and "shot.jpg" do not.
        if (!string.Equals(Path.GetExtension(text), ".png", StringComparison.OrdinalIgnoreCase))
        {
            r.AddError($"--screenshot saves a PNG: the file name must end in .png, not {Quote(text)}.");
            return null;
        }

        // GetFullPath gives a bare name like "shot.png" the current directory as its folder. A
        // folder that does not exist passes; only a file standing in its place, as in
        // "notes.txt/shot.png" with notes.txt a file, is refused.
        var folder = Path.GetDirectoryName(Path.GetFullPath(text));
        if (!string.IsNullOrEmpty(folder) && File.Exists(folder))
        {
            r.AddError($"--screenshot cannot be saved inside {Quote(folder)}: it is a file, not a folder.");
            return null;
        }

        return text;
    }

    /// <summary>
    /// Accepts what DemoScenes.Find knows and returns the text as typed. A null text skips the
    /// lookup because Single has already reported it.
    /// </summary>
    private static string? Scene(ArgumentResult r)
    {
        var text = Single(r);
        if (text is not null && DemoScenes.Find(text) is null)
        {
            r.AddError($"There is no demonstration scene {Quote(text)} (known: {DemoScenes.KnownNames()}).");
            return null;
        }

        return text;
    }

    /// <summary>
    /// Returns the option's one token, or null after adding an error. Callers rely on that pairing:
    /// on null they return at once without a message of their own.
    /// </summary>
    private static string? Single(ArgumentResult r)
    {
        if (r.Tokens.Count != 1)
        {
            r.AddError($"{r.Argument.Name} takes one value.");
            return null;
        }

        return r.Tokens[0].Value;
    }
}
