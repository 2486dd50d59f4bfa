/*
 * Checks how command-line arguments become HostOptions, which error text a refused set gives, and
 * what the help says. The parsing tests hand an argument array to CommandLine.TryParse and read
 * either the options or the error; no game process is started. The help tests search the text from
 * CommandLine.Usage, once with key bindings read from a data folder's settings, and compare its
 * exit codes with the README table. Messages and several help lines are matched literally, so
 * rewording them means changing the expectations here as well.
 */
using SkyDash.Desktop.Hosting;
using SkyDash.Desktop.Hosting.Options;

namespace SkyDash.Desktop.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments, a function that picks the options to look at, and the value
    /// they should have; a tuple checks several at once. The rows also fix some less obvious rules:
    /// "-7" is accepted as a value although it starts with a dash, language names match in any case
    /// but are stored in their standard spelling, and a timed screenshot ends the run unless
    /// --attempts is given. The last row pins the defaults when there are no arguments.
    /// </summary>
    public static TheoryData<string[], Func<HostOptions, object?>, object?> GoodArguments => new()
    {
        { new[] { "--headless" }, o => o.Headless, true },
        { new[] { "--autoplay", "--attempts", "3" }, o => (o.Autoplay, o.Attempts), (true, 3) },
        { new[] { "--seed", "-7" }, o => o.Seed, -7 },
        { new[] { "-h" }, o => o.Help, true },
        { new[] { "--version" }, o => (o.Version, o.Help), (true, false) },
        { new[] { "--level", "1" }, o => o.Level, 1 },
        { new[] { "--level", "100" }, o => o.Level, 100 },
        { new[] { "--seed=42" }, o => o.Seed, 42 },
        { new[] { "--level", "4", "--language", "ChineseSimplified" }, o => (o.Level, o.Language), (4, "ChineseSimplified") },
        { new[] { "--language", "korean" }, o => o.Language, "Korean" },
        { new[] { "--language=CHINESETRADITIONAL" }, o => o.Language, "ChineseTraditional" },
        { new[] { "--time-scale", "2.5" }, o => o.TimeScale, 2.5f },
        { new[] { "--data-dir", "/tmp/d", "--content-root", "/c", "--editor-resources" }, o => (o.DataDir, o.ContentRoot, o.EditorResources), ("/tmp/d", "/c", true) },
        { new[] { "--report", "r.jsonl", "--max-seconds", "90" }, o => (o.ReportPath, o.MaxSeconds), ("r.jsonl", 90f) },
        { new[] { "--screenshot", "s.png", "--screenshot-at", "1.5" }, o => (o.ScreenshotPath, o.ScreenshotAt, o.EndsAfterScreenshot), ("s.png", 1.5f, true) },
        { new[] { "--screenshot", "s.png", "--screenshot-at", "0", "--attempts", "1" }, o => o.EndsAfterScreenshot, false },
        { new[] { "--screenshot", "s.png", "--screenshot-at", "2" }, o => o.UsesFixedFrame, true },
        { new[] { "--screenshot", "s.png", "--screenshot-at", "2", "--wall-clock" }, o => o.UsesFixedFrame, false },
        { new[] { "--fixed-frame" }, o => o.UsesFixedFrame, true },
        { new[] { "--autoplay" }, o => o.UsesFixedFrame, false },
        { new[] { "--bench-frames", "300" }, o => o.BenchFrames, 300 },
        { new[] { "--autoplay", "--bench-frames", "600", "--bench-after", "8" }, o => (o.BenchFrames, o.BenchAfter), (600, 8f) },
        { new[] { "--record", "r.skyreplay", "--ghost" }, o => (o.RecordPath, o.ReplayPath, o.Ghost), ("r.skyreplay", (string?)null, true) },
        { new[] { "--headless", "--replay", "r.skyreplay", "--report", "r.jsonl" }, o => (o.ReplayPath, o.ReportPath), ("r.skyreplay", "r.jsonl") },
        { Array.Empty<string>(), o => (o.Headless, o.TimeScale, o.Seed, o.Attempts), (false, 1f, (int?)null, (int?)null) },
    };

    [Theory]
    [MemberData(nameof(GoodArguments))]
    public void Good_arguments_set_their_options(string[] args, Func<HostOptions, object?> read, object? expected)
    {
        // The parser's error doubles as the assertion message, so a row that is wrongly refused
        // shows the reason.
        Assert.True(CommandLine.TryParse(args, out HostOptions options, out string error), error);
        // Tuples of nullable and plain numbers print alike, which is the comparison wanted here.
        Assert.Equal(expected?.ToString(), read(options)?.ToString());
    }

    /// <summary>
    /// The message comes first because the params array has to be last. Some rows break more than
    /// one rule and so pin which check wins: --jobs with --replay and --autoplay must report the
    /// --jobs conflict, although --autoplay with --replay is an error of its own. A value starting
    /// with two dashes counts as missing, as in "--data-dir --headless", while "-1" for --level is
    /// read as a number and then fails the range check.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--fast'", "--fast")]
    [InlineData("unknown argument 'level'", "level", "3")]
    [InlineData("unknown argument '--test-scene'", "--test-scene")]
    [InlineData("--seed needs a value (N)", "--seed")]
    [InlineData("--seed needs a whole number, not 'x'", "--seed", "x")]
    [InlineData("--attempts needs a whole number, not '1.5'", "--attempts", "1.5")]
    [InlineData("--attempts must be 1 or more", "--attempts", "0")]
    [InlineData("--level must be from 1 to 100, the game's levels", "--level", "-1")]
    [InlineData("--level must be from 1 to 100, the game's levels", "--level", "0")]
    [InlineData("--level must be from 1 to 100, the game's levels", "--level", "101")]
    [InlineData("--level must be from 1 to 100, the game's levels", "--level", "999")]
    [InlineData("unknown argument '-v'", "-v")]
    [InlineData("--time-scale needs a number, not 'NaN'", "--time-scale", "NaN")]
    [InlineData("--time-scale must be more than 0", "--time-scale", "0")]
    [InlineData("--max-seconds must be more than 0", "--max-seconds", "-5")]
    [InlineData("--data-dir needs a value (DIR)", "--data-dir", "--headless")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--seed is given more than once", "--seed", "1", "--seed", "2")]
    [InlineData("--screenshot and --screenshot-at go together", "--screenshot", "a.png")]
    [InlineData("--screenshot and --screenshot-at go together", "--screenshot-at", "2")]
    [InlineData("--screenshot needs a window; it cannot be used with --headless", "--headless", "--screenshot", "a.png", "--screenshot-at", "1")]
    [InlineData("--bench-frames needs a window; it cannot be used with --headless", "--headless", "--bench-frames", "10")]
    [InlineData("--bench-after goes with --bench-frames", "--bench-after", "8")]
    [InlineData("--bench-after must be 0 or more", "--bench-frames", "10", "--bench-after", "-1")]
    [InlineData("--bench-size needs WIDTHxHEIGHT, from 270x480 to 8192x8192", "--bench-frames", "10", "--bench-size", "1080")]
    [InlineData("--bench-size needs WIDTHxHEIGHT, from 270x480 to 8192x8192", "--bench-frames", "10", "--bench-size", "100x100")]
    [InlineData("--bench-size goes with --bench-frames", "--bench-size", "1080x1920")]
    [InlineData("--fixed-frame and --wall-clock cannot be used together", "--fixed-frame", "--wall-clock")]
    [InlineData("--language must be one of English, ChineseSimplified, ChineseTraditional, Korean, not 'Klingon'", "--language", "Klingon")]
    [InlineData("--language must be one of English, ChineseSimplified, ChineseTraditional, Korean, not 'French'", "--language", "French")]
    [InlineData("--language must be one of English, ChineseSimplified, ChineseTraditional, Korean, not 'Chinese'", "--language", "Chinese")]
    [InlineData("--record and --replay cannot be used together", "--record", "a", "--replay", "b")]
    [InlineData("--seed comes from the replay; it cannot be used with --replay", "--replay", "b", "--seed", "3")]
    [InlineData("--autoplay comes from the replay; it cannot be used with --replay", "--autoplay", "--replay", "b")]
    [InlineData("--time-scale comes from the replay; it cannot be used with --replay", "--replay", "b", "--time-scale", "2")]
    [InlineData("--jobs plays headless attempts; it needs --headless", "--jobs", "2", "--autoplay", "--attempts", "4")]
    [InlineData("--jobs cannot be used with --replay", "--headless", "--jobs", "2", "--replay", "b", "--autoplay", "--attempts", "4")]
    [InlineData("--jobs cannot be used with --record (each attempt plays on its own; record one with --attempts 1 and its seed)", "--headless", "--jobs", "2", "--record", "b", "--autoplay", "--attempts", "4")]
    [InlineData("--jobs must be 1 or more", "--headless", "--jobs", "0", "--autoplay", "--attempts", "4")]
    [InlineData("--jobs must be 1 or more", "--headless", "--jobs", "-2", "--autoplay", "--attempts", "4")]
    [InlineData("--jobs needs --attempts", "--headless", "--jobs", "2", "--autoplay")]
    [InlineData("--jobs needs --autoplay (nobody plays a headless attempt otherwise)", "--headless", "--jobs", "2", "--attempts", "4")]
    public void Bad_arguments_are_refused_with_a_message(string message, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        // The whole text is compared, so an extra word or a second error appended to the first
        // would fail.
        Assert.Equal(message, error);
    }

    /// <summary>
    /// The limit follows the machine that runs the test: with 8 cores, 32 jobs are accepted and 33
    /// refused. Both sides of the boundary are tried.
    /// </summary>
    [Fact]
    public void Jobs_above_four_per_core_are_refused_and_four_per_core_is_taken()
    {
        // The array stops at --jobs on purpose; each call below appends its own value. Append
        // returns a new sequence, so the first call leaves nothing behind for the second.
        string[] args = { "--headless", "--autoplay", "--attempts", "4", "--jobs" };
        Assert.False(CommandLine.TryParse(args.Append((Environment.ProcessorCount * 4 + 1).ToString()).ToArray(), out _, out string error));
        Assert.Equal($"--jobs must be at most {Environment.ProcessorCount * 4} (four per core on this machine)", error);
        Assert.True(CommandLine.TryParse(args.Append((Environment.ProcessorCount * 4).ToString()).ToArray(), out HostOptions options, out error), error);
        Assert.Equal(Environment.ProcessorCount * 4, options.Jobs);
    }

    [Fact]
    public void Usage_lists_the_public_options_then_the_developer_ones_but_not_the_internal_ones()
    {
        // Called without settings, so this is the help with the default keys.
        string usage = CommandLine.Usage();
        foreach (string option in new[] { "--help", "--headless", "--autoplay", "--attempts N", "--seed N", "--level N", "--language NAME", "--time-scale X",
                     "--data-dir DIR", "--content-root DIR", "--editor-resources", "--report FILE", "--max-seconds S", "--screenshot FILE", "--screenshot-at SECONDS", "--jobs N" })
            Assert.Contains(option, usage);
        // Options that are parsed for internal use must stay out of the help, even though --jobs
        // and other public options share the start of their names.
        Assert.DoesNotContain("--jobs-worker", usage);
        Assert.DoesNotContain("--replay-ghosts", usage);
        // The developer options the docs use come after their own heading, below the player's.
        int developer = usage.IndexOf("developer options", StringComparison.Ordinal);
        // A missing heading gives -1, which fails here too, because "--jobs N" was already found
        // in the text.
        Assert.True(developer > usage.IndexOf("--jobs N", StringComparison.Ordinal), usage);
        // IndexOf gives the first occurrence, so an option also named above the heading fails, and
        // so does a missing one, whose -1 is never greater than the heading's position.
        foreach (string option in new[] { "--bench-frames N", "--bench-after SECONDS", "--bench-size WIDTHxHEIGHT", "--pause-at SECONDS", "--settings-at SECONDS", "--levels-at SECONDS" })
            Assert.True(usage.IndexOf(option, StringComparison.Ordinal) > developer, $"{option} is not among the developer options:\n{usage}");
    }

    /// <summary>
    /// Goes through three states of one folder: no settings file, a file with some keys changed,
    /// and a file that is not valid JSON. The first and last must both show the default keys.
    /// </summary>
    [Fact]
    public void The_help_names_the_keys_as_bound_in_the_data_folders_settings()
    {
        string data = Directory.CreateTempSubdirectory("skydash-help-keys-").FullName;
        try
        {
            // No settings.json exists yet. A slash without spaces joins the keys of one action,
            // and the spaced slash separates steering left from steering right.
            Assert.Contains("hold Left/A / Right/D to steer, Enter/Space presses the button", CommandLine.Usage(DataFolder.StoredSettings(data)));
            // SteerRight is left out on purpose: the help must mix the stored J with the default
            // Right/D. The comma in "F5,R" separates two keys for one action, shown as F5/R.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"Setting.Key.SteerLeft\": \"J\", \"Setting.Key.Pause\": \"P\", \"Setting.Key.ReplaySave\": \"F5,R\" }");

            // The settings are read again after each write, as the earlier text was built before
            // the file existed.
            string usage = CommandLine.Usage(DataFolder.StoredSettings(data));

            Assert.Contains("hold J / Right/D to steer", usage);
            Assert.Contains("P pauses, F11 or Alt+Enter fullscreen", usage);
            Assert.Contains("F5/R saves the replay", usage);
            // This replaces the whole file, so J is gone and the defaults return; unreadable
            // settings must not stop the help from being shown.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ not json");
            Assert.Contains("hold Left/A / Right/D", CommandLine.Usage(DataFolder.StoredSettings(data)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// WindowSize receives the default size as its arguments and gives it back unless --bench-size
    /// was parsed, so the first row expects 540 by 960 unchanged.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 540, 960)]
    [InlineData(new[] { "--bench-frames", "10", "--bench-size", "1080x1920" }, 1080, 1920)]
    public void The_window_opens_at_the_default_size_or_the_benchmark_size(string[] args, int width, int height)
    {
        Assert.True(CommandLine.TryParse(args, out HostOptions options, out string error), error);
        Assert.Equal((width, height), options.WindowSize(540, 960));
    }

    [Fact]
    public void Usage_says_that_the_level_is_for_this_run_only_and_lists_every_exit_code()
    {
        string usage = CommandLine.Usage();
        // The run of spaces is part of the match, so changing the width of the option column
        // breaks this line.
        Assert.Contains("--level N                 play level N (1 to 100) in this run only (stored progress is left alone)", usage);
        // The newline and two spaces in front tie the code to the start of a line, so a digit
        // elsewhere in the help cannot satisfy the check. Line ends are normalised first for
        // Windows.
        foreach (int code in new[] { 0, 1, 2, 3, 4 }) Assert.Contains($"\n  {code}  ", usage.Replace("\r\n", "\n"));
    }

    /// <summary>
    /// Compares the two lists in order, so a missing, extra, repeated or misplaced code in the
    /// README fails.
    /// </summary>
    [Fact]
    public void The_readme_has_a_row_for_exactly_the_exit_codes_the_help_lists()
    {
        // Climbs from the test's output folder to the one holding SkyDash.sln. GetDirectoryName
        // returns null above the top folder, which ends the loop and lets the assertion below
        // report that no solution was found.
        string? root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "SkyDash.sln"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        // A row such as "| 3 | text" yields "3"; other lines give an empty group and are dropped.
        // Rows count wherever they stand in the README, so another table with plain numbers in its
        // first column would disturb the comparison.
        IEnumerable<string> readmeCodes = File.ReadLines(Path.Combine(root, "README.md"))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\| (\d+) \|").Groups[1].Value).Where(c => c.Length > 0);
        // Help lines carry the code between two pairs of spaces, so "  3  text" yields "3" and any
        // line of another shape is dropped.
        IEnumerable<string> helpCodes = CommandLine.ExitCodeLines
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^  (\d+)  ").Groups[1].Value).Where(c => c.Length > 0);
        Assert.Equal(helpCodes, readmeCodes);
    }
}
