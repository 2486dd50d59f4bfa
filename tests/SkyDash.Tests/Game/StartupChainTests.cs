using SkyDash.Platform.Localization;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Resources;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class StartupChainTests
{
    [Fact]
    public void Start_up_runs_the_chain_in_order_and_reaches_main_only_after_all_ten_loads()
    {
        using var g = new LaunchedGame();
        g.RunUntil("the home form opens", () => g.Form<HomeForm>(UIFormId.HomeForm) is { Available: true });

        var infos = g.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
        int Index(string m) => infos.IndexOf(m) is var i and >= 0 ? i : throw new Xunit.Sdk.XunitException($"not logged: {m}");
        Assert.True(Index("Init language settings complete, current language is 'English'.") < Index("Init sound settings complete."));
        Assert.True(Index("Init sound settings complete.") < Index("Editor resource mode detected."));
        Assert.Equal(10, infos.Count(m => m.StartsWith("Load config '", StringComparison.Ordinal) || m.StartsWith("Load data table '", StringComparison.Ordinal) || m.StartsWith("Load dictionary '", StringComparison.Ordinal)));
        Assert.All(ProcedurePreload.DataTableNames, n => Index($"Load data table 'Assets/GameMain/DataTables/{n}.txt' OK."));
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
            Assert.True(seen.Count < 3600, "the home form did not open within a minute of frames");
            g.Host.RunFrame();
            seen.Add((g.Session.CurrentProcedureName, g.Session.LoadingScreen.Progress));
        }

        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Progress >= seen[i - 1].Progress, $"progress fell at frame {i}: {seen[i - 1]} then {seen[i]}");
        Assert.True(seen[0].Progress < LoadingScreen.PreloadStart, $"the first frame already shows {seen[0].Progress}");
        Assert.All(seen.Where(s => s.Procedure == nameof(ProcedurePreload)), s => Assert.InRange(s.Progress, LoadingScreen.SplashStart, LoadingScreen.MainStart));
        Assert.Equal(1f, g.Session.LoadingScreen.Progress);
    }

    [Fact]
    public void Korean_picks_the_ko_kr_variant_and_the_korean_dictionary()
    {
        string content = LaunchedGame.CopyContent();
        try
        {
            // Package mode, so the variant is chosen: the manifest makes the copy a package.
            ManifestWriter.Write(content);
            using var g = new LaunchedGame(language: "Korean", contentRoot: content);
            g.RunUntil("start-up reaches the main procedure", () => g.Session.CurrentProcedureName == nameof(ProcedureMain));

            Assert.Equal(Language.Korean, GameEntry.Localization.Language);
            Assert.Equal("ko-kr", GameEntry.Resource.CurrentVariant);
            Assert.Contains((LogLevel.Info, "Package resource mode detected."), g.Log.Entries);
            Assert.Contains((LogLevel.Info, "Init resources complete."), g.Log.Entries);
            Assert.Contains((LogLevel.Info, "Load dictionary 'Assets/GameMain/Localization/Korean/Dictionaries/Default.xml' OK."), g.Log.Entries);
            Assert.NotEqual("<NoKey>HomeForm.Play", GameEntry.Localization.GetString("HomeForm.Play"));
        }
        finally
        {
            LaunchedGame.TryDelete(content);
        }
    }

    [Theory]
    [InlineData(null, "English")]
    [InlineData("French", "English")]
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    public void An_unsupported_or_missing_language_becomes_english_and_is_stored(string? stored, string expected)
    {
        using var g = new LaunchedGame(language: stored);
        g.RunUntil("start-up reaches the main procedure", () => g.Session.CurrentProcedureName == nameof(ProcedureMain));
        Assert.Equal(expected, GameEntry.Localization.Language.ToString());
        if (stored is not null) Assert.Equal(expected, GameEntry.Setting.GetString(Constant.Setting.Language));
    }

    [Fact]
    public void Sound_groups_get_their_defaults_when_nothing_is_stored()
    {
        using var g = new LaunchedGame();
        g.Host.RunFrames(3);
        Assert.Equal(0.3f, GameEntry.Sound.GetVolume("Music"));
        Assert.Equal(1f, GameEntry.Sound.GetVolume("Sound"));
        Assert.Equal(1f, GameEntry.Sound.GetVolume("UISound"));
        Assert.All(GameFramework.SoundGroupNames, n => Assert.False(GameEntry.Sound.IsMuted(n)));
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
            if (kind == "dictionary") File.Delete(path);
            else File.AppendAllText(path, "\tnot a number\tbroken row\n");
            using var g = new LaunchedGame(contentRoot: content);
            g.Host.RunSeconds(3);

            Assert.Equal(nameof(ProcedurePreload), g.Session.CurrentProcedureName);
            string prefix = $"Can not load {kind} '{assetPath}' from '{assetPath}' with error message '";
            string error = Assert.Single(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(prefix, StringComparison.Ordinal)).Message;
            Assert.True(g.Session.LoadingScreen.IsShowing);
            Assert.Contains(error, g.Session.LoadingScreen.ErrorText);
            // Nine of the ten loads are done: the bar stops short inside preload's span.
            Assert.Equal(LoadingScreen.PreloadStart + (LoadingScreen.MainStart - LoadingScreen.PreloadStart) * 0.9f, g.Session.LoadingScreen.Progress, 1e-4f);
        }
        finally
        {
            LaunchedGame.TryDelete(content);
        }
    }
}
