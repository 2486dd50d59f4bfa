/*
 * Turns the argument list into a HostOptions by way of one table: each row of s_options holds an
 * option's name, the kind of value it takes, its help text and the function that sets it. TryParse
 * walks the arguments once, finds the row, has TryConvert turn the text into a typed value and
 * applies the row to a copy of the options. After the last argument it settles the language name,
 * and Validate then judges ranges and combinations, which need the complete set. The first problem
 * found ends the parse with a single message. Usage prints from the same table, so a new row
 * reaches the help without further work.
 */
using System.Globalization;

namespace SkyDash.Desktop.Hosting.Options;

/// <summary>Parses the executable's arguments into <see cref="HostOptions"/>; bad input gives a message, never an exception.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The same number is written out as text in the "2" line of ExitCodeLines; the two have to
    /// change together.
    /// </summary>
    public const int ExitBadArguments = 2;

    /// <summary>
    /// Decides how TryConvert reads the value and which type it boxes for Apply: an int for Int, a
    /// float for Float, a string for Text. A Flag has no value and its Apply gets null.
    /// </summary>
    private enum Kind { Flag, Int, Float, Text }

    /// <summary>
    /// Value is the placeholder shown in the usage and in "needs a value" messages, empty for a
    /// flag. Apply returns a changed copy and leaves the HostOptions it was given as it is. Hidden
    /// keeps a row out of the main list of the usage but does not stop it from being parsed.
    /// </summary>
    private sealed record Option(string Name, Kind Kind, string Value, string Help, bool Hidden, Func<HostOptions, object?, HostOptions> Apply);

    /// <summary>
    /// The order of the rows is the order of the help. The cast in each Apply must fit the row's
    /// Kind exactly: the value arrives boxed, so (float)v! on a Kind.Int row compiles but throws
    /// InvalidCastException once the option is used. A hidden row with an empty help text is
    /// printed nowhere.
    /// </summary>
    private static readonly Option[] s_options =
    {
        new("--help", Kind.Flag, "", "show this help and exit (also -h)", false, (o, _) => o with { Help = true }),
        new("--version", Kind.Flag, "", "print the game's version and exit", false, (o, _) => o with { Version = true }),
        new("--headless", Kind.Flag, "", "run without a window (no display needed); frames of 1/60 s as fast as possible", false, (o, _) => o with { Headless = true }),
        new("--autoplay", Kind.Flag, "", "the built-in pilot plays the local player", false, (o, _) => o with { Autoplay = true }),
        new("--attempts", Kind.Int, "N", "exit after N completed attempts", false, (o, v) => o with { Attempts = (int)v! }),
        new("--seed", Kind.Int, "N", "seed both random generators", false, (o, v) => o with { Seed = (int)v! }),
        new("--level", Kind.Int, "N", $"play level N (1 to {SkyDashUserSetting.MaxLevel}) in this run only (stored progress is left alone)", false, (o, v) => o with { Level = (int)v! }),
        new("--language", Kind.Text, "NAME", "language of the texts, stored as a setting: " + LanguageList + " (any case)", false, (o, v) => o with { Language = (string)v! }),
        new("--time-scale", Kind.Float, "X", "game time runs X times as fast", false, (o, v) => o with { TimeScale = (float)v! }),
        new("--data-dir", Kind.Text, "DIR", "folder for settings, log and analytics", false, (o, v) => o with { DataDir = (string)v! }),
        new("--content-root", Kind.Text, "DIR", "folder holding Assets/ (editor resource mode unless it holds a manifest)", false, (o, v) => o with { ContentRoot = (string)v! }),
        new("--editor-resources", Kind.Flag, "", "read loose content files as they are", false, (o, _) => o with { EditorResources = true }),
        new("--report", Kind.Text, "FILE", "write one JSON line per completed attempt", false, (o, v) => o with { ReportPath = (string)v! }),
        new("--max-seconds", Kind.Float, "S", "give up after S seconds of game time (exit code 3)", false, (o, v) => o with { MaxSeconds = (float)v! }),
        new("--screenshot", Kind.Text, "FILE", "save what the window shows to FILE (PNG), with --screenshot-at", false, (o, v) => o with { ScreenshotPath = (string)v! }),
        new("--screenshot-at", Kind.Float, "SECONDS", "game time of the screenshot (counting on in frames while the race is paused)", false, (o, v) => o with { ScreenshotAt = (float)v! }),
        new("--fixed-frame", Kind.Flag, "", "advance the game 1/60 s per drawn frame, as --headless does (the default with --screenshot)", false, (o, _) => o with { FixedFrame = true }),
        new("--wall-clock", Kind.Flag, "", "advance the game by the measured frame time, even with --screenshot", false, (o, _) => o with { FixedFrame = false }),
        new("--record", Kind.Text, "FILE", "write a replay of the run to FILE (every attempt, updated as each completes)", false, (o, v) => o with { RecordPath = (string)v! }),
        new("--replay", Kind.Text, "FILE", "play the replay FILE back (in the window, or as fast as it runs with --headless)", false, (o, v) => o with { ReplayPath = (string)v! }),
        new("--jobs", Kind.Int, "N", "play the --attempts independently in N processes, one report in attempt order (with --headless --autoplay; leaves stored settings, progress and ghosts alone)", false, (o, v) => o with { Jobs = (int)v! }),
        new("--ghost", Kind.Flag, "", "show the ghost of your best run on the level in a headless run too (on in the window)", false, (o, _) => o with { Ghost = true }),
        new("--ghost-file", Kind.Text, "FILE", "import a friend's ghost (.ghost, or a .skyreplay whose best finished race becomes one); the next race on its level runs it", false, (o, v) => o with { GhostFile = (string)v! }),
        new("--replay-ghosts", Kind.Text, "DIR", "", true, (o, v) => o with { ReplayGhostsDir = (string)v! }),
        new("--jobs-worker", Kind.Text, "DIR", "", true, (o, v) => o with { JobsWorker = (string)v! }),
        // Hidden options with a help text are the developer options: --help lists them under their own heading.
        new("--bench-frames", Kind.Int, "N", "measure N drawn frames, print their times and exit (bench/render.sh)", true, (o, v) => o with { BenchFrames = (int)v! }),
        new("--bench-after", Kind.Float, "SECONDS", "with --bench-frames: start measuring at this game time", true, (o, v) => o with { BenchAfter = (float)v! }),
        new("--bench-size", Kind.Text, "WIDTHxHEIGHT", "with --bench-frames: the window's size", true, (o, v) => o with { BenchSize = (string)v! }),
        new("--bench-from-attempt", Kind.Int, "N", "with --bench-frames: start measuring once N attempts are complete", true, (o, v) => o with { BenchFromAttempt = (int)v! }),
        // For pictures of the panels: pause as Esc would, or open the settings, at a game time.
        new("--pause-at", Kind.Float, "SECONDS", "pause the race as Esc would at this game time (pictures of the panel)", true, (o, v) => o with { PauseAt = (float)v! }),
        new("--settings-at", Kind.Float, "SECONDS", "open the settings panel at this game time", true, (o, v) => o with { SettingsAt = (float)v! }),
        new("--levels-at", Kind.Float, "SECONDS", "open the level chooser at this game time", true, (o, v) => o with { LevelsAt = (float)v! }),
    };

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        // On failure the options hold whatever was applied before the error, so they mean
        // something only when the result is true. --help does not cut the parse short: "--help
        // --bogus" still fails on the second argument.
        options = new HostOptions();
        error = "";
        // Without this a repeated option would quietly overwrite its earlier value, since each
        // Apply just sets its property again.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool clockChosen = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            // The split is at the first '=', so "--report=a=b" gives the name --report and the
            // value "a=b". An index above 2 asks for at least one character after the dashes;
            // "--=x" stays whole and is reported as unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Renamed before the lookup and the duplicate check, so "-h --help" counts as the same
            // option given twice.
            if (arg == "-h") arg = "--help";
            // Names are matched exactly, case included: "--Seed" is an unknown argument.
            Option? option = Array.Find(s_options, o => o.Name == arg);
            if (option is null)
            {
                // Quotes args[i] rather than arg, which may have lost its "=value" part by now.
                error = $"unknown argument '{args[i]}'";
                return false;
            }
            if (!seen.Add(option.Name))
            {
                error = $"{option.Name} is given more than once";
                return false;
            }
            // Both flags write FixedFrame, so the later one would win without a word. Giving the
            // same flag twice has already been refused above, which means clockChosen can be true
            // here only because of the other one.
            if (option.Name is "--fixed-frame" or "--wall-clock")
            {
                if (clockChosen)
                {
                    error = "--fixed-frame and --wall-clock cannot be used together";
                    return false;
                }
                clockChosen = true;
            }
            if (option.Kind == Kind.Flag)
            {
                // An empty inline value counts too: "--headless=" is refused, because inlineValue
                // is then "" and not null.
                if (inlineValue is not null)
                {
                    error = $"{option.Name} takes no value";
                    return false;
                }
                options = option.Apply(options, null);
                continue;
            }
            string? text = inlineValue;
            if (text is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"{option.Name} needs a value ({option.Value})";
                    return false;
                }
                // Moving i on keeps the value from being read as an option in the next round. A
                // value may start with a single dash, so "--seed -5" works.
                text = args[++i];
            }
            if (!TryConvert(option, text, out object? value, out error)) return false;
            options = option.Apply(options, value);
        }
        // The name is checked here and not in Validate because it is also replaced: "ENGLISH"
        // would become the supported list's own spelling, if that language is in it.
        if (options.Language is string asked)
        {
            string? known = MatchLanguage(asked);
            if (known is null)
            {
                error = $"--language must be one of {LanguageList}, not '{asked}'";
                return false;
            }
            options = options with { Language = known };
        }
        return Validate(options, out error);
    }

    /// <summary>
    /// Computed on each read, which matters to s_options above: its initializer uses this text, and
    /// static fields are initialized from top to bottom. As a static field down here it would still
    /// be null at that moment, and the --language help would lack its names.
    /// </summary>
    private static string LanguageList => string.Join(", ", ProcedureLaunch.SupportedLanguages);

    /// <summary>The supported language's own name for <paramref name="name"/> in any case, or null.</summary>
    public static string? MatchLanguage(string name)
    {
        // The ordinal comparison ignores case the same way under every system culture, and the
        // return value is the list's spelling, not the caller's.
        foreach (var language in ProcedureLaunch.SupportedLanguages)
        {
            if (string.Equals(language.ToString(), name, StringComparison.OrdinalIgnoreCase)) return language.ToString();
        }
        return null;
    }

    /// <summary>
    /// Expects an option that takes a value; a Flag would fall into the text case. Numbers are read
    /// with the invariant culture, so a command line means the same on every machine: "1.5" is a
    /// number and "1,5" is not.
    /// </summary>
    private static bool TryConvert(Option option, string text, out object? value, out string error)
    {
        value = null;
        error = "";
        switch (option.Kind)
        {
            case Kind.Int:
                // Only a leading sign is allowed besides digits: "+5" passes, while " 5", "1e3"
                // and the too large "3000000000" are all refused with the same message.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    error = $"{option.Name} needs a whole number, not '{text}'";
                    return false;
                }
                value = i;
                return true;
            case Kind.Float:
                // TryParse alone would let "NaN", "Infinity" and an overflowing "1e39" through;
                // IsFinite stops them, so the range checks in Validate meet only ordinary numbers.
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                {
                    error = $"{option.Name} needs a number, not '{text}'";
                    return false;
                }
                value = f;
                return true;
            default:
                // Refusing a leading "--" catches a forgotten value: "--report --headless" is an
                // error instead of a report file named "--headless". It holds for the inline form
                // as well, so a path that really starts so has to be written as "./--name".
                if (text.Length == 0 || text.StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{option.Name} needs a value ({option.Value})";
                    return false;
                }
                value = text;
                return true;
        }
    }

    /// <summary>
    /// Other code leans on what passes here: BatchWorker reads Seed and JobsWorker without a null
    /// check, which the --jobs-worker rule makes possible by demanding a seed with it.
    /// </summary>
    private static bool Validate(HostOptions o, out string error)
    {
        // The first rule that matches supplies the message, so the order decides which of several
        // mistakes is named. Patterns such as "is < 1" do not match null, so an option that was
        // not given passes its range check. The comparison of two null tests is true when exactly
        // one of the pair is set: --screenshot without --screenshot-at fails, both or neither
        // pass.
        error =
            o.Attempts is < 1 ? "--attempts must be 1 or more" :
            o.Level is < 1 or > SkyDashUserSetting.MaxLevel ? $"--level must be from 1 to {SkyDashUserSetting.MaxLevel}, the game's levels" :
            !(o.TimeScale > 0f) ? "--time-scale must be more than 0" :
            o.MaxSeconds is <= 0f ? "--max-seconds must be more than 0" :
            o.ScreenshotAt is < 0f ? "--screenshot-at must be 0 or more" :
            o.BenchFrames is < 1 ? "--bench-frames must be 1 or more" :
            o.BenchAfter is < 0f ? "--bench-after must be 0 or more" :
            o.BenchAfter is not null && o.BenchFrames is null ? "--bench-after goes with --bench-frames" :
            o.BenchSize is not null && !HostOptions.TryParseSize(o.BenchSize, out _, out _) ? "--bench-size needs WIDTHxHEIGHT, from 270x480 to 8192x8192" :
            o.BenchSize is not null && o.BenchFrames is null ? "--bench-size goes with --bench-frames" :
            o.BenchFromAttempt is < 0 ? "--bench-from-attempt must be 0 or more" :
            o.BenchFromAttempt is not null && o.BenchFrames is null ? "--bench-from-attempt goes with --bench-frames" :
            (o.ScreenshotPath is null) != (o.ScreenshotAt is null) ? "--screenshot and --screenshot-at go together" :
            o.Headless && o.ScreenshotPath is not null ? "--screenshot needs a window; it cannot be used with --headless" :
            o.Headless && o.BenchFrames is not null ? "--bench-frames needs a window; it cannot be used with --headless" :
            o.JobsWorker is not null && (o.Seed is null || !o.Headless || !o.Autoplay) ? "--jobs-worker is only for the worker processes that --jobs starts" :
            o.Jobs is int jobs && JobsError(o, jobs) is { Length: > 0 } jobsError ? jobsError :
            o.ReplayPath is not null && o.RecordPath is not null ? "--record and --replay cannot be used together" :
            o.GhostFile is not null && (o.ReplayPath is not null || o.Jobs is not null) ? "--ghost-file keeps a ghost in your data folder; it cannot be used with --replay or --jobs" :
            o.ReplayPath is not null && ReplayFixed(o) is string fixedByReplay ? $"{fixedByReplay} comes from the replay; it cannot be used with --replay" :
            "";
        // The final empty arm of the chain is what success looks like, so a rule must never yield
        // an empty message.
        return error.Length == 0;
    }

    /// <summary>The most worker processes --jobs may start: four per core.</summary>
    public static int MaxJobs => Environment.ProcessorCount * 4;

    /// <summary>
    /// Returns an empty string when --jobs fits the other options, which Validate's length pattern
    /// takes as no error. With 8 logical processors 32 jobs pass and 33 are refused. "--headless
    /// --jobs 2" alone gets as far as the missing --attempts; the missing --autoplay is named only
    /// once that is mended.
    /// </summary>
    private static string JobsError(HostOptions o, int jobs) =>
        jobs < 1 ? "--jobs must be 1 or more" :
        jobs > MaxJobs ? $"--jobs must be at most {MaxJobs} (four per core on this machine)" :
        !o.Headless ? "--jobs plays headless attempts; it needs --headless" :
        o.ReplayPath is not null ? "--jobs cannot be used with --replay" :
        o.RecordPath is not null ? "--jobs cannot be used with --record (each attempt plays on its own; record one with --attempts 1 and its seed)" :
        o.Attempts is null ? "--jobs needs --attempts" :
        !o.Autoplay ? "--jobs needs --autoplay (nobody plays a headless attempt otherwise)" :
        o.JobsWorker is not null ? "--jobs cannot be used with --jobs-worker" :
        "";

    /// <summary>What each exit code means, as --help prints it (the README's table says the same).</summary>
    public static readonly string[] ExitCodeLines =
    {
        "exit codes:",
        "  0  done: the requested attempts completed, the screenshot was saved, or the window was closed or the game quit",
        "  1  error: a start-up that cannot finish, no display for the window, a write that failed, or",
        "     anything unexpected; stderr names the file or option, the log has the details",
        "  2  bad arguments, or a path option that cannot be used (the usage follows)",
        "  3  --max-seconds ran out first",
        "  4  stopped by Ctrl+C or SIGTERM (the run shuts down cleanly; a second signal stops it at once)",
    };

    // What a replay sets itself, as it was when the run was recorded.
    private static string? ReplayFixed(HostOptions o) =>
        o.Seed is not null ? "--seed" :
        o.Level is not null ? "--level" :
        o.Language is not null ? "--language" :
        o.Autoplay ? "--autoplay" :
        o.TimeScale != 1f ? "--time-scale" :
        null;

    /// <summary>The usage; its keys lines name the bound keys, read through <paramref name="stored"/> (the defaults when null).</summary>
    public static string Usage(Func<string, string?>? stored = null)
    {
        // A lookup that answers null for each setting stands in for the stored ones, which lets
        // the usage be printed without any settings loaded.
        stored ??= static _ => null;
        string Keys(InputAction a) => KeyBindings.Describe(KeyBindings.Keys(a, stored));
        var text = new System.Text.StringBuilder();
        text.AppendLine("usage: SkyDash.Desktop [options]");
        text.AppendLine();
        text.AppendLine("options:");
        foreach (Option o in s_options)
        {
            if (o.Hidden) continue;
            string left = o.Value.Length == 0 ? o.Name : o.Name + " " + o.Value;
            // The help text starts in column 29: two spaces, then the name and placeholder padded
            // to 26. PadRight never cuts, so a left side of 26 characters or more would run
            // straight into its help; "--bench-size WIDTHxHEIGHT", at 25, keeps one space.
            text.Append("  ").Append(left.PadRight(26)).AppendLine(o.Help);
        }
        text.AppendLine();
        text.AppendLine("developer options (benchmarks and pictures for the docs):");
        // A second pass over the same table picks the hidden rows that have a help text; the
        // padding matches the first list so that both line up.
        foreach (Option o in s_options)
        {
            if (!o.Hidden || o.Help.Length == 0) continue;
            string left = o.Value.Length == 0 ? o.Name : o.Name + " " + o.Value;
            text.Append("  ").Append(left.PadRight(26)).AppendLine(o.Help);
        }
        text.AppendLine();
        foreach (string line in ExitCodeLines) text.AppendLine(line);
        text.AppendLine();
        // The key names come from the bindings, except Alt+Enter and F3, which are fixed text here
        // and have to be edited by hand if they change.
        text.AppendLine($"keys: drag the mouse or hold {Keys(InputAction.SteerLeft)} / {Keys(InputAction.SteerRight)} to steer, {Keys(InputAction.Press)} presses the button,");
        text.AppendLine($"      {Keys(InputAction.Pause)} pauses, {Keys(InputAction.Fullscreen)} or Alt+Enter fullscreen, {Keys(InputAction.Screenshot)} screenshot, F3 debug overlay");
        text.AppendLine($"      {Keys(InputAction.ReplaySave)} saves the replay of the last finished attempt; drop a .ghost or .skyreplay on the window to race its ghost");
        text.AppendLine("      (as bound in Settings; shown from the settings in --data-dir, or your data folder)");
        return text.ToString();
    }
}
