/*
 * Launches whole games and follows them from the first frame to the home form, or to the failure
 * that stops them. Faults and stored settings are planted on disk before launch, in a copied
 * content folder or a temporary data folder, so the shared content stays untouched. The tests then
 * run frames and compare the log, the current procedure, the settings and the loading screen,
 * which should tell the same story. Folders made for a test are deleted in a finally block, after
 * the game using them has been disposed.
 */
using SkyDash.Platform.Localization;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class StartupChainTests
{
    [Fact]
    public void Start_up_runs_the_chain_in_order_and_reaches_main_only_after_every_load()
    {
        using var g = new LaunchedGame();
        g.RunUntil("the home form opens", () => g.Form<HomeForm>(UIFormId.HomeForm) is { Available: true });

        // Only the info messages are kept, in logged order, so that positions in this list stand
        // for the order of the steps.
        var infos = g.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
        // Throws when a message is missing. A plain IndexOf would give -1, which would pass as
        // "earlier than" any message that was found.
        int Index(string m) => infos.IndexOf(m) is var i and >= 0 ? i : throw new Xunit.Sdk.XunitException($"not logged: {m}");
        Assert.True(Index("Init language settings complete, current language is 'English'.") < Index("Init sound settings complete."));
        Assert.True(Index("Init sound settings complete.") < Index("Editor resource mode detected."));
        // The config, each table of the list (eight today) and the dictionary.
        Assert.Equal(1 + GameTables.All.Count + 1, infos.Count(m => m.StartsWith("Load config '", StringComparison.Ordinal) || m.StartsWith("Load data table '", StringComparison.Ordinal) || m.StartsWith("Load dictionary '", StringComparison.Ordinal)));
        // The returned position is not used; the check lies in Index throwing for a table whose
        // load was not logged.
        Assert.All(GameTables.All, t => Index($"Load data table '{t.AssetName()}' OK."));
        Assert.False(g.Session.LoadingScreen.IsShowing);
        Assert.DoesNotContain(g.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Loading_progress_climbs_through_the_steps_never_goes_back_and_is_full_once_the_home_form_opens()
    {
        using var g = new LaunchedGame();
        var seen = new List<(string Procedure, float Progress)>();
        while (g.Form<HomeForm>(UIFormId.HomeForm) is not { Available: true })
        {
            // Bounds the loop, so a start-up that hangs fails here instead of running for ever:
            // 3600 frames are a minute at 60 a second.
            Assert.True(seen.Count < 3600, "the home form did not open within a minute of frames");
            g.Host.RunFrame();
            seen.Add((g.Session.CurrentProcedureName, g.Session.LoadingScreen.Progress));
        }

        // Neighbouring frames are compared in pairs. Equal values pass, since a step may take
        // several frames without progress.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Progress >= seen[i - 1].Progress, $"progress fell at frame {i}: {seen[i - 1]} then {seen[i]}");
        Assert.True(seen[0].Progress < LoadingScreen.PreloadStart, $"the first frame already shows {seen[0].Progress}");
        // The lower bound is the splash start rather than the preload start, so a preload frame
        // may still show progress from the splash span.
        Assert.All(seen.Where(s => s.Procedure == nameof(ProcedurePreload)), s => Assert.InRange(s.Progress, LoadingScreen.SplashStart, LoadingScreen.MainStart));
        Assert.Equal(1f, g.Session.LoadingScreen.Progress);
    }

    [Fact]
    public void Korean_picks_the_ko_kr_variant_and_the_korean_dictionary()
    {
        // Works on a copy because the manifest is written into the content folder itself and would
        // change how later launches detect their resource mode.
        string content = LaunchedGame.CopyContent();
        try
        {
            // Package mode, so the variant is chosen: the manifest makes the copy a package.
            ManifestWriter.Write(content);
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it reads from. The other tests with their own folders keep the same
            // order.
            using var g = new LaunchedGame(language: "Korean", contentRoot: content);
            g.RunUntil("start-up reaches the main procedure", () => g.Session.CurrentProcedureName == nameof(ProcedureMain));

            Assert.Equal(Language.Korean, GameEntry.Localization.Language);
            Assert.Equal("ko-kr", GameEntry.Resource.CurrentVariant);
            Assert.Contains((LogLevel.Info, "Package resource mode detected."), g.Log.Entries);
            Assert.Contains((LogLevel.Info, "Init resources complete."), g.Log.Entries);
            Assert.Contains((LogLevel.Info, "Load dictionary 'Assets/GameMain/Localization/Korean/Dictionaries/Default.xml' OK."), g.Log.Entries);
            // A key without a translation comes back as "<NoKey>" plus the key, so this shows that
            // the dictionary's entries are in use, not just that its load was logged.
            Assert.NotEqual("<NoKey>HomeForm.Play", GameEntry.Localization.GetString("HomeForm.Play"));
        }
        finally
        {
            LaunchedGame.TryDelete(content);
        }
    }

    /// <summary>
    /// The columns are the stored name, the system language, the language in use and the name
    /// stored afterwards. A supported stored name wins over the system: ChineseTraditional stays on
    /// an English system. With nothing stored, a supported system language is used without being
    /// written (Korean leaves null), while an unsupported one falls back to English and is written.
    /// A stored French is likewise replaced by English.
    /// </summary>
    [Theory]
    [InlineData(null, Language.English, "English", null)]
    [InlineData("French", Language.English, "English", "English")]
    [InlineData("ChineseTraditional", Language.English, "ChineseTraditional", "ChineseTraditional")]
    [InlineData(null, Language.French, "English", "English")]
    [InlineData(null, Language.Unspecified, "English", "English")]
    [InlineData(null, Language.Korean, "Korean", null)]
    // A stored name that is no language is passed over for the system's, and the file is left as it is.
    [InlineData("Klingon", Language.Korean, "Korean", "Klingon")]
    public void An_unsupported_language_stored_or_of_the_system_becomes_english_and_is_stored(string? stored, Language system, string expected, string? storedAfter)
    {
        using var g = new LaunchedGame(language: stored, systemLanguage: system);
        g.RunUntil("start-up reaches the main procedure", () => g.Session.CurrentProcedureName == nameof(ProcedureMain));
        Assert.Equal(expected, GameEntry.Localization.Language.ToString());
        // HasSetting is asked first so that a missing entry is compared as null and not as
        // whatever default GetString would give.
        Assert.Equal(storedAfter, GameEntry.Setting.HasSetting(Constant.Setting.Language) ? GameEntry.Setting.GetString(Constant.Setting.Language) : null);
    }

    [Fact]
    public void Sound_groups_get_their_defaults_when_nothing_is_stored()
    {
        using var g = new LaunchedGame();
        // Sound settings are applied during the first frames, so there is no need to wait for the
        // home form.
        g.Host.RunFrames(3);
        Assert.Equal(0.3f, GameEntry.Sound.GetVolume("Music"));
        Assert.Equal(1f, GameEntry.Sound.GetVolume("Sound"));
        Assert.Equal(1f, GameEntry.Sound.GetVolume("UISound"));
        Assert.All(GameFramework.SoundGroupNames, n => Assert.False(GameEntry.Sound.IsMuted(n)));
    }

    /// <summary>
    /// One value for each way to miss the range from 0 to 1: too large, too small, and NaN, which
    /// parses as a number but makes both "below 0" and "above 1" false.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("1e9")]
    [InlineData("-0.5")]
    public void A_stored_volume_that_is_no_volume_is_reset_with_a_warning(string stored)
    {
        string data = LaunchedGame.NewTempDir("skydash-volume-");
        try
        {
            // The file must exist before launch, as the stored values are read during start-up.
            // The valid 0.5 beside the bad value shows that only the faulty key is reset.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"Setting.MusicVolume\": \"" + stored + "\", \"Setting.SoundVolume\": \"0.5\" }");
            using var g = new LaunchedGame(dataDir: data);
            g.Host.RunFrames(3);

            Assert.Equal((0.3f, 0.5f), (GameEntry.Sound.GetVolume("Music"), GameEntry.Sound.GetVolume("Sound")));
            // The warning quotes the text as it was stored, such as 1e9, and not a parsed or
            // clamped number.
            Assert.Contains((LogLevel.Warning, $"Stored 'Setting.MusicVolume' is '{stored}', not a volume from 0 to 1; it is reset to 0.3."), g.Log.Entries);
        }
        finally
        {
            LaunchedGame.TryDelete(data);
        }
    }

    /// <summary>
    /// These endings complete the warning that starts with "Stored '&lt;key&gt;' is
    /// '&lt;value&gt;', ". Each repeats the default that the rows below expect after the reset, so
    /// the two must be changed together.
    /// </summary>
    private const string NoSensitivity = "not a whole percentage from 50 to 200; it is reset to 80.";
    private const string NoInterfaceSize = "not a percentage from 75 to 150 in steps of 5; it is reset to 100.";
    private const string NoFrameCap = "not one of the offered frame caps (30, 60, 120, 144, or 0 for none); it is reset to 60.";

    /// <summary>
    /// The columns are key, stored text, text after the reset and warning ending. The rows cover
    /// text that is no number, values beyond a limit (49 is just under 50, 155 just over 150) and
    /// values inside the range but not on offer: 99 is no step of 5, and 59 is no listed frame cap.
    /// </summary>
    public static TheoryData<string, string, string, string> StoredValuesThatCannotBeRight => new()
    {
        { "Setting.SteeringSensitivity", "5000", "80", NoSensitivity },
        { "Setting.SteeringSensitivity", "-3", "80", NoSensitivity },
        { "Setting.SteeringSensitivity", "fast", "80", NoSensitivity },
        { "Setting.SteeringSensitivity", "49", "80", NoSensitivity },
        { "Setting.InterfaceSize", "99", "100", NoInterfaceSize },
        { "Setting.InterfaceSize", "155", "100", NoInterfaceSize },
        { "Setting.InterfaceSize", "70", "100", NoInterfaceSize },
        { "Setting.InterfaceSize", "big", "100", NoInterfaceSize },
        { "Setting.FrameCap", "-1", "60", NoFrameCap },
        { "Setting.FrameCap", "59", "60", NoFrameCap },
        { "Setting.FrameCap", "none", "60", NoFrameCap },
    };

    [Theory]
    [MemberData(nameof(StoredValuesThatCannotBeRight))]
    public void A_stored_setting_that_cannot_be_right_is_reset_in_the_file_with_a_warning(string key, string stored, string after, string problem)
    {
        string data = LaunchedGame.NewTempDir("skydash-reset-");
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"" + key + "\": \"" + stored + "\" }");
            using var g = new LaunchedGame(dataDir: data);
            g.Host.RunFrames(3);

            Assert.Equal(after, GameEntry.Setting.GetString(key));
            // The file is read while the game is still running, so the reset has to be saved
            // within the three frames and not only on exit. The quotes in the search text match
            // the value as a whole JSON string, so 80 is not found inside a longer number.
            Assert.Contains("\"" + after + "\"", File.ReadAllText(Path.Combine(data, "settings.json")));
            Assert.Contains((LogLevel.Warning, $"Stored '{key}' is '{stored}', {problem}"), g.Log.Entries);
        }
        finally
        {
            LaunchedGame.TryDelete(data);
        }
    }

    /// <summary>
    /// Values at the edge of what is allowed: 50 is the lowest sensitivity, 145 lies on a step of
    /// 5, and 0 is the valid choice of no frame cap, which must not be taken for a missing value.
    /// </summary>
    [Theory]
    [InlineData("Setting.SteeringSensitivity", "50")]
    [InlineData("Setting.InterfaceSize", "145")]
    [InlineData("Setting.FrameCap", "0")]
    [InlineData("Setting.Language", "Korean")]
    public void A_stored_setting_the_panel_could_have_set_is_kept_without_a_warning(string key, string stored)
    {
        string data = LaunchedGame.NewTempDir("skydash-keep-");
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"" + key + "\": \"" + stored + "\" }");
            using var g = new LaunchedGame(dataDir: data);
            g.Host.RunFrames(3);

            Assert.Equal(stored, GameEntry.Setting.GetString(key));
            // Only warnings about stored values count here; an unrelated warning does not fail the
            // test.
            Assert.DoesNotContain(g.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Stored ", StringComparison.Ordinal));
        }
        finally
        {
            LaunchedGame.TryDelete(data);
        }
    }

    [Theory]
    [InlineData("DataTables/Player.txt", "Assets/GameMain/DataTables/Player.txt", "data table")]
    [InlineData("Localization/English/Dictionaries/Default.xml", "Assets/GameMain/Localization/English/Dictionaries/Default.xml", "dictionary")]
    public void A_broken_load_keeps_start_up_in_preload_and_shows_the_error(string file, string assetPath, string kind)
    {
        string content = LaunchedGame.CopyContent();
        try
        {
            string path = Path.Combine(content, "Assets", "GameMain", file);
            // Covers two kinds of failure: a dictionary that is not there, and a table that is
            // found but has a row that cannot be parsed.
            if (kind == "dictionary") File.Delete(path);
            else File.AppendAllText(path, "\tnot a number\tbroken row\n");
            using var g = new LaunchedGame(contentRoot: content);
            // Runs for a fixed time instead of stopping at the error, to show that start-up stays
            // in preload and does not move on later.
            g.Host.RunSeconds(3);

            Assert.Equal(nameof(ProcedurePreload), g.Session.CurrentProcedureName);
            string prefix = $"Can not load {kind} '{assetPath}' from '{assetPath}' with error message '";
            // Exactly one error may match. Its full text, including the reason after the prefix,
            // is then expected on the loading screen too.
            string error = Assert.Single(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(prefix, StringComparison.Ordinal)).Message;
            Assert.True(g.Session.LoadingScreen.IsShowing);
            Assert.Contains(error, g.Session.LoadingScreen.ErrorText);
            Assert.Equal(error, g.Session.LoadingScreen.Failure);
            // Nine of the ten loads are done: the bar stops short inside preload's span.
            Assert.Equal(LoadingScreen.PreloadStart + (LoadingScreen.MainStart - LoadingScreen.PreloadStart) * 0.9f, g.Session.LoadingScreen.Progress, 1e-4f);
        }
        finally
        {
            LaunchedGame.TryDelete(content);
        }
    }

    /// <summary>
    /// The value column replaces the one in the file, and null removes the whole row, which is then
    /// reported as 'missing'. Infinity parses as a floating-point number, so only the range check
    /// can stop it.
    /// </summary>
    [Theory]
    [InlineData("\tRoadHeight\t", "Infinity", "'RoadHeight' is 'Infinity'; it must be a number from 0.1 to 100.")]
    [InlineData("\tRoadWidth\t", "-3", "'RoadWidth' is '-3'; it must be a number from 1 to 100.")]
    [InlineData("\tAICount\t", "2000000000", "'AICount' is '2000000000'; it must be a whole number from 0 to 20.")]
    [InlineData("\tAIDistanceValid\t", null, "'AIDistanceValid' is 'missing'; it must be a number from 0 to 10.")]
    public void A_config_value_the_race_cannot_use_stops_start_up_naming_the_key(string key, string? value, string problem)
    {
        string content = LaunchedGame.CopyContent();
        try
        {
            string path = Path.Combine(content, "Assets", "GameMain", "Configs", "DefaultConfig.txt");
            // Rows are found by a leading tab, the key and a tab, so a longer key with the same
            // beginning is left alone. A matching row loses its last tab-separated field and gets
            // the new value there; the other lines pass through unchanged.
            IEnumerable<string> lines = File.ReadAllLines(path)
                .Where(l => value is not null || !l.StartsWith(key, StringComparison.Ordinal))
                .Select(l => value is not null && l.StartsWith(key, StringComparison.Ordinal) ? string.Join('\t', l.Split('\t')[..^1]) + "\t" + value : l);
            // The query is lazy and runs during this write, but ReadAllLines has already read the
            // whole file, so the same path can be overwritten.
            File.WriteAllLines(path, lines);
            using var g = new LaunchedGame(contentRoot: content);
            g.RunUntil("the start-up failure", () => g.Session.LoadingScreen.Failure is not null, 10);

            Assert.Equal("Config 'Assets/GameMain/Configs/DefaultConfig.txt': " + problem, g.Session.LoadingScreen.Failure);
            // The loads themselves succeed here, yet the value check still has to hold start-up in
            // preload.
            Assert.Equal(nameof(ProcedurePreload), g.Session.CurrentProcedureName);
        }
        finally
        {
            LaunchedGame.TryDelete(content);
        }
    }

    /// <summary>Each breaks one thing the game cannot go on without, after the loads of preload have succeeded.</summary>
    public static TheoryData<string, string, string, string> StopsAfterPreload => new()
    {
        { "scene with a misspelled setting", "Scenes/Level_1.scene", "\"to\": ", "Can not load scene 'Assets/GameMain/Scenes/Level_1.scene': object 'Road/Road_1' component 'RoadStrip': unknown setting 'tto'" },
        { "scene with a road point 100 km away", "Scenes/Level_1.scene", "[0, 23.35, 4]", "Can not load scene 'Assets/GameMain/Scenes/Level_1.scene': object 'Spline' component 'SplineRoad': point 1 (100000, 23.35, 4) lies more than 50000 units from the origin" },
        { "player template with an absurd radius", "Entities/MyPlayer.prefab", "\"radius\": 0.4", "Can not show entity 'Assets/GameMain/Entities/MyPlayer.prefab': object 'MyPlayer' component 'CharacterController': 'radius' is 1E+30" },
        { "home form template broken", "UI/UIForms/HomeForm.prefab", "\"format\"", "Can not open UI form 'Assets/GameMain/UI/UIForms/HomeForm.prefab': 'format' must be the string" },
        { "player entity row missing", "DataTables/Entity.txt", "\t10001\t\tMyPlayer\n", "Can not load entity id '10001' from data table.\nAssets/GameMain/DataTables/Entity.txt" },
        { "home form row missing", "DataTables/UIForm.txt", "\t101\t\tHomeForm\tDefault\tFalse\tFalse\n", "Can not load UI form '101' from data table.\nAssets/GameMain/DataTables/UIForm.txt" },
    };

    /// <summary>
    /// The columns are a label for the fault, the file to break, the text to look for in it and the
    /// beginning of the expected error.
    /// </summary>
    [Theory]
    [MemberData(nameof(StopsAfterPreload))]
    public void A_start_up_that_cannot_go_on_stops_with_the_error_on_the_loading_screen(string fault, string file, string find, string error)
    {
        string content = LaunchedGame.CopyContent();
        try
        {
            string path = Path.Combine(content, "Assets", "GameMain", file);
            string text = File.ReadAllText(path);
            // Fails with a clear message when the content has changed and the text is gone. The
            // table rows must match to the last tab and line feed.
            Assert.True(text.Contains(find, StringComparison.Ordinal), $"{fault}: '{find}' is not in {file}");
            // The searched text also selects the damage: a misspelled name or an absurd number for
            // the templates and scenes. The default arm replaces with nothing, which deletes a
            // table row.
            string broken = find switch
            {
                "\"to\": " => ReplaceFirst(text, find, "\"tto\": "),
                "[0, 23.35, 4]" => ReplaceFirst(text, find, "[100000, 23.35, 4]"),
                "\"radius\": 0.4" => ReplaceFirst(text, find, "\"radius\": 1e30"),
                "\"format\"" => ReplaceFirst(text, find, "\"formt\""),
                _ => ReplaceFirst(text, find, ""),
            };
            File.WriteAllText(path, broken);
            using var g = new LaunchedGame(contentRoot: content);
            g.RunUntil("the start-up failure", () => g.Session.LoadingScreen.Failure is not null, 10);
            // One more frame runs after the failure is set, before the loading screen's texts are
            // read.
            g.Host.RunFrame();

            // Only the beginning is compared, since some of the listed errors are cut short before
            // their details.
            Assert.StartsWith(error, g.Session.LoadingScreen.Failure);
            Assert.True(g.Session.LoadingScreen.IsShowing);
            Assert.Equal("SkyDash could not start", g.Session.LoadingScreen.StatusText);
            Assert.Contains(error, g.Session.LoadingScreen.ErrorText);
            Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(error, StringComparison.Ordinal));
        }
        finally
        {
            LaunchedGame.TryDelete(content);
        }
    }

    [Fact]
    public void A_form_that_fails_after_the_home_form_puts_the_loading_screen_back_with_its_error()
    {
        string content = LaunchedGame.CopyContent();
        try
        {
            string path = Path.Combine(content, "Assets", "GameMain", "UI", "UIForms", "PlayForm.prefab");
            // The play form component takes no settings, so an added one breaks it. The fault
            // stays hidden until the form is opened, which lets the home form come up first.
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"type\": \"PlayForm\"", "\"type\": \"PlayForm\", \"speed\": 2", StringComparison.Ordinal));
            // Autoplay gets the game past the home form, as the test clicks nothing itself.
            using var g = new LaunchedGame(contentRoot: content, autoplay: true);
            g.RunUntil("the home form is open", () => g.Status == GameStatus.CameraMoveEndAtStart);
            // The screen must be gone at this point; otherwise the later check that it is showing
            // would not prove that it came back.
            Assert.False(g.Session.LoadingScreen.IsShowing);

            g.RunUntil("PLAY fails to open the play form", () => g.Session.LoadingScreen.Failure is not null, 20);
            g.Host.RunFrame();

            Assert.Equal("Can not open UI form 'Assets/GameMain/UI/UIForms/PlayForm.prefab': object 'PlayForm' component 'PlayForm': unknown setting 'speed' (it takes no settings)", g.Session.LoadingScreen.Failure);
            Assert.True(g.Session.LoadingScreen.IsShowing);
            Assert.Contains(g.Session.LoadingScreen.Failure!, g.Session.LoadingScreen.ErrorText);
            // The status differs from the start-up failures' "could not start", because the game
            // was already running.
            Assert.Equal("SkyDash cannot go on", g.Session.LoadingScreen.StatusText);
        }
        finally
        {
            LaunchedGame.TryDelete(content);
        }
    }

    /// <summary>
    /// Replaces the first match only, because string.Replace would change each match and plant more
    /// faults than the one wanted. An empty replacement deletes the match. The text must occur:
    /// IndexOf gives -1 otherwise, and the slice throws.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string with)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + with + text[(at + find.Length)..];
    }
}
