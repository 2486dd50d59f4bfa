/*
 * Exercises the helpers around the game's services: sound by table id, group settings,
 * dictionaries, vibration, URL escaping and JSON. Tests that reach the services through GameEntry
 * create a GameHarness first and dispose it at the end, and many read its log to check the exact
 * warning. The sound tests start from WithTables, which supplies one playable row per table, while
 * escaping and JSON need no harness.
 */
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Sound;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Services;

[Collection(GameCollection.Name)]
public sealed class ServiceHelperTests
{
    /// <summary>
    /// Registers the audio assets first and then one tab-separated row per table: music 1, sound 2
    /// and UI sound 3. Any other id, such as 9, is therefore missing. The caller owns the harness
    /// and must dispose it.
    /// </summary>
    private static GameHarness WithTables()
    {
        var h = new GameHarness();
        h.Add("Assets/GameMain/Music/theme.qoa", SkyDash.Tools.Sounds.QoaFile.Encode(new short[11025], 22050))
            .Add("Assets/GameMain/Sounds/hit.wav", GameHarness.Wav(0.5f))
            .Add("Assets/GameMain/UI/UISounds/click.wav", GameHarness.Wav(0.5f));
        GameEntry.DataTable.CreateDataTable<DRMusic>().AddDataRow("\t1\t\ttheme", null, out _);
        GameEntry.DataTable.CreateDataTable<DRSound>().AddDataRow("\t2\t\thit\t5\tFalse\t0.5\t0\t30", null, out _);
        GameEntry.DataTable.CreateDataTable<DRUISound>().AddDataRow("\t3\t\tclick\t1\t0.8", null, out _);
        return h;
    }

    [Fact]
    public void Playing_music_twice_fades_the_first_out_while_the_second_fades_in()
    {
        using GameHarness h = WithTables();
        int first = GameEntry.Sound.PlayMusic(1)!.Value;
        h.Frame();
        // The first track fades in as well, so it is run to full volume before the second one
        // starts; otherwise the halfway volumes below would not be near 0.5.
        for (int i = 0; i < 60; i++) h.Frame();
        Assert.Equal(1f, GameEntry.Sound.GetCurrentVolume(first), 3);

        int second = GameEntry.Sound.PlayMusic(1)!.Value;
        Assert.Equal(second, SoundExtension.MusicSerialId);
        // Thirty frames is about half the fade, where both tracks should be near 0.5; the range
        // leaves room for a frame's difference in when each fade starts.
        for (int i = 0; i < 30; i++) h.Frame();
        Assert.InRange(GameEntry.Sound.GetCurrentVolume(first), 0.4f, 0.6f);
        Assert.InRange(GameEntry.Sound.GetCurrentVolume(second), 0.4f, 0.6f);
        for (int i = 0; i < 31; i++) h.Frame();
        // After 61 frames the old track must have stopped altogether, not merely play on at volume
        // zero.
        Assert.False(GameEntry.Sound.IsPlaying(first));
        Assert.Equal(1f, GameEntry.Sound.GetCurrentVolume(second), 3);

        GameEntry.Sound.StopMusic();
        Assert.Null(SoundExtension.MusicSerialId);
        // A second stop with no music playing must pass without an exception.
        GameEntry.Sound.StopMusic();
    }

    [Fact]
    public void Sounds_play_by_table_id_and_a_missing_row_is_a_warning()
    {
        using GameHarness h = WithTables();
        Assert.NotNull(GameEntry.Sound.PlaySound(2));
        int ui = GameEntry.Sound.PlayUISound(3)!.Value;
        h.Frame();
        // The 0.8 comes from the last column of the UI sound row.
        Assert.Equal(0.8f, GameEntry.Sound.GetCurrentVolume(ui), 3);

        // A missing row gives null rather than an exception, and each of the three methods logs
        // its own wording.
        Assert.Null(GameEntry.Sound.PlayMusic(9));
        Assert.Null(GameEntry.Sound.PlaySound(9));
        Assert.Null(GameEntry.Sound.PlayUISound(9));
        Assert.Contains((LogLevel.Warning, "Can not load music '9' from data table."), h.Log.Entries);
        Assert.Contains((LogLevel.Warning, "Can not load sound '9' from data table."), h.Log.Entries);
        Assert.Contains((LogLevel.Warning, "Can not load UI sound '9' from data table."), h.Log.Entries);
    }

    [Fact]
    public void Group_mute_and_volume_are_applied_and_stored_at_once()
    {
        using GameHarness h = WithTables();
        GameEntry.Sound.Mute("Music", true);
        GameEntry.Sound.SetVolume("Sound", 0.25f);
        Assert.True(GameEntry.Sound.IsMuted("Music"));
        Assert.Equal(0.25f, GameEntry.Sound.GetVolume("Sound"));

        // The values are read back through the stored settings with no save call in between, so
        // Mute and SetVolume must each write by themselves. The keys are built around the group
        // name, as in Setting.MusicMuted.
        Platform.Settings.SettingStore reader = h.StoredSettings();
        Assert.True(reader.GetBool("Setting.MusicMuted"));
        Assert.Equal(0.25f, reader.GetFloat("Setting.SoundVolume"));
    }

    [Theory]
    [InlineData(null, "Sound group is invalid.")]
    [InlineData("", "Sound group is invalid.")]
    [InlineData("Voices", "Sound group 'Voices' is invalid.")]
    public void An_unknown_group_answers_muted_and_silent_and_stores_nothing(string? group, string warning)
    {
        using GameHarness h = WithTables();
        Assert.True(GameEntry.Sound.IsMuted(group));
        Assert.Equal(0f, GameEntry.Sound.GetVolume(group));
        // Both setters are tried on the bad group, and the empty settings at the end show that
        // neither left a key behind. Null and an empty name share one message, while an unknown
        // name is quoted in it.
        GameEntry.Sound.SetVolume(group, 0.5f);
        GameEntry.Sound.Mute(group, true);
        Assert.Contains((LogLevel.Warning, warning), h.Log.Entries);
        Assert.Equal(0, GameEntry.Setting.Count);
    }

    /// <summary>
    /// The Other element between the English strings has to be skipped without ending the parse,
    /// which is why English still counts two entries.
    /// </summary>
    private const string TwoLanguages =
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Dictionaries>\n" +
        "  <Dictionary Language=\"English\">\n    <String Key=\"Game.MyPlayerDefaultNickName\" Value=\"Player\" />\n    <Other />\n    <String Key=\"PlayForm.Ranking\" Value=\"{0}/{1}\" />\n  </Dictionary>\n" +
        "  <Dictionary Language=\"ChineseSimplified\">\n    <String Key=\"Game.MyPlayerDefaultNickName\" Value=\"玩家\" />\n  </Dictionary>\n" +
        "</Dictionaries>";

    [Theory]
    [InlineData(Language.English, "Player", 2)]
    [InlineData(Language.ChineseSimplified, "玩家", 1)]
    [InlineData(Language.Korean, null, 0)]
    public void A_dictionary_adds_only_the_current_languages_entries(Language language, string? nickname, int count)
    {
        using var h = new GameHarness();
        // The language has to be chosen before parsing, because entries of other languages are
        // dropped at that point. Korean has no section here, yet parsing still succeeds with zero
        // entries and the lookup gives null.
        GameEntry.Localization.Language = language;
        Assert.True(GameEntry.Localization.ParseData(TwoLanguages));
        Assert.Equal(count, GameEntry.Localization.DictionaryCount);
        Assert.Equal(nickname, GameEntry.Localization.GetRawString("Game.MyPlayerDefaultNickName"));
    }

    [Fact]
    public void A_duplicate_key_stops_the_dictionary_and_keeps_what_came_before()
    {
        using var h = new GameHarness();
        // Parsing ends at the second A: the value 1 stays, 2 is refused and B is never reached. No
        // language is set, so the test relies on the harness starting in English.
        const string dup = "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"1\"/><String Key=\"A\" Value=\"2\"/><String Key=\"B\" Value=\"3\"/></Dictionary></Dictionaries>";
        Assert.False(GameEntry.Localization.ParseData(dup));
        Assert.Equal("1", GameEntry.Localization.GetRawString("A"));
        Assert.False(GameEntry.Localization.HasRawString("B"));
        Assert.Contains((LogLevel.Warning, "Can not add raw string with key 'A' which may be invalid or duplicate."), h.Log.Entries);
    }

    /// <summary>
    /// In order: a String left open, a wrong root, a missing Language, a missing Value, a document
    /// type declaration, a malformed XML version and empty text. All must end in the same warning;
    /// only its start is compared, since the rest carries the exception's own text.
    /// </summary>
    [Theory]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"1\"></Dictionary></Dictionaries>")]
    [InlineData("<Other/>")]
    [InlineData("<Dictionaries><Dictionary><String Key=\"A\" Value=\"1\"/></Dictionary></Dictionaries>")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\"/></Dictionary></Dictionaries>")]
    [InlineData("<!DOCTYPE d [<!ENTITY e \"x\">]><Dictionaries/>")]
    [InlineData("<?xml version=\"1.0.0\"?><Dictionaries/>")]
    [InlineData("")]
    public void A_broken_dictionary_is_a_warning_and_false(string xml)
    {
        using var h = new GameHarness();
        Assert.False(GameEntry.Localization.ParseData(xml));
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Can not parse dictionary data with exception '"));
    }

    [Fact]
    public void Two_pick_ups_make_the_handle_once_and_vibrate_twice()
    {
        using var h = new GameHarness();
        NativeSdk.Vibrator(25);
        NativeSdk.Vibrator(25);
        // The handle is made on first use and kept for the second call. These are absolute counts,
        // so the counters must stand at zero when the test begins.
        Assert.Equal(1, NativeSdk.HandleCreations);
        Assert.Equal((2, 25L), (NativeSdk.NativeSdkObject.VibrationCount, NativeSdk.NativeSdkObject.LastVibrationTime));
        Assert.Equal(2, h.Log.Entries.Count(e => e == (LogLevel.Info, "Vibrate 25.")));
    }

    /// <summary>
    /// Characters are escaped by their UTF-8 bytes, so 名 becomes the three groups %E5%90%8D. A
    /// space becomes %20 and a plus sign %2B, which keeps the two apart when unescaping.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("Az09-._~", "Az09-._~")]
    [InlineData("名/?&=+", "%E5%90%8D%2F%3F%26%3D%2B")]
    [InlineData("", "")]
    public void Escaping_encodes_everything_outside_the_unreserved_set_and_unescaping_reverses_it(string text, string escaped)
    {
        Assert.Equal(escaped, WebUtility.EscapeString(text));
        Assert.Equal(text, WebUtility.UnescapeString(escaped));
    }

    [Fact]
    public void The_json_helper_round_trips_records_and_refuses_run_time_types()
    {
        var helper = new JsonTextHelper();
        string json = helper.ToJson(new SkyDashUserSettingStruct { CurLevel = 3, NickName = "n" });
        Assert.Contains("\"CurLevel\":3", json);
        // IsVibrator was not set above, so this also fixes its default as true.
        Assert.Contains("\"IsVibrator\":true", json);
        Assert.Equal(3, helper.ToObject<SkyDashUserSettingStruct>(json)!.CurLevel);
        // The overload taking a Type must throw, and its message must be exactly its own
        // signature.
        Assert.Equal("ToObject(Type objectType, string json)",
#pragma warning disable CA2263 // the untyped overload is what this checks
            Assert.Throws<NotSupportedException>(() => helper.ToObject(typeof(SkyDashUserSettingStruct), json)).Message);
#pragma warning restore CA2263
    }
}
