/*
 * Tests the player's saved progress in SkyDashUserSetting: its defaults, the rules that choose the
 * next level, the diamond count and the recovery from bad records. The class under test is static,
 * so each test starts with Fresh, which makes a new harness and loads the record again. Setting a
 * level changes the values in memory and saves them at once, and Stored reads back what was saved.
 * Tests of bad records write raw text under SettingName and call initSettingData to load it.
 */
using SkyDash.Platform.Localization;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Settings;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

[Collection(GameCollection.Name)]
public sealed class SkyDashUserSettingTests
{
    /// <summary>
    /// The localized string must be added before initSettingData, which takes the default nickname
    /// from it. Passing the data directory of an earlier harness makes the settings saved there
    /// visible again, like a restart.
    /// </summary>
    private static GameHarness Fresh(string? dataDir = null)
    {
        var h = new GameHarness(dataDir);
        GameEntry.Localization.AddRawString("Game.MyPlayerDefaultNickName", "Player");
        SkyDashUserSetting.initSettingData();
        return h;
    }

    /// <summary>
    /// Reads the saved record and not the static properties, so a value changed just in memory
    /// would show up as a difference. It expects a record to be there, so call it after a change
    /// that saves.
    /// </summary>
    private static SkyDashUserSettingStruct Stored(GameHarness h) =>
        h.StoredSettings().GetObject<SkyDashUserSettingStruct>(SkyDashUserSetting.SettingName)!;

    [Fact]
    public void A_first_run_reads_the_defaults_with_the_localized_nickname()
    {
        using GameHarness h = Fresh();
        Assert.Equal((100, 100, 100), (SkyDashUserSetting.CurLevel, SkyDashUserSetting.CurRealLevel, SkyDashUserSetting.NextRealLevel));
        Assert.True(SkyDashUserSetting.IsVibrator);
        Assert.False(SkyDashUserSetting.NewPlayer);
        Assert.Equal("Player", SkyDashUserSetting.NickName);
    }

    /// <summary>
    /// Below the last level the real level equals the chosen one and the next is one higher: 42
    /// gives 42 and 43.
    /// </summary>
    [Fact]
    public void Setting_a_level_below_the_last_moves_the_next_level_along_and_saves_at_once()
    {
        using GameHarness h = Fresh();
        SkyDashUserSetting.CurLevel = 42;
        Assert.Equal((42, 42, 43), (SkyDashUserSetting.CurLevel, SkyDashUserSetting.CurRealLevel, SkyDashUserSetting.NextRealLevel));
        SkyDashUserSettingStruct stored = Stored(h);
        Assert.Equal((42, 42, 43), (stored.CurLevel, stored.CurRealLevel, stored.NextRealLevel));
    }

    [Fact]
    public void Level_100_draws_a_next_level_below_100_or_keeps_one_that_differs()
    {
        using GameHarness h = Fresh();
        // The draw is random, so one pass would prove little; fifty make a result outside 1 to 99
        // more likely to show.
        for (int i = 0; i < 50; i++)
        {
            SkyDashUserSetting.initSettingData();
            // Dropping the stored settings and loading again puts the next level back to its
            // default, 100. That equals the level set below and so forces a draw.
            GameEntry.Setting.RemoveAllSettings();
            SkyDashUserSetting.initSettingData();
            SkyDashUserSetting.CurLevel = 100;
            Assert.Equal(100, SkyDashUserSetting.CurRealLevel);
            Assert.InRange(SkyDashUserSetting.NextRealLevel, 1, 99);
        }

        // 99 makes the next level 100, the same as the level set after it, so a new one must be
        // drawn.
        SkyDashUserSetting.CurLevel = 99;
        Assert.Equal(100, SkyDashUserSetting.NextRealLevel);
        SkyDashUserSetting.CurLevel = 100;
        Assert.InRange(SkyDashUserSetting.NextRealLevel, 1, 99);

        // After 6 the next level is 7; level 150 then plays 7 and draws a new next level.
        SkyDashUserSetting.CurLevel = 6;
        SkyDashUserSetting.CurLevel = 150;
        Assert.Equal(7, SkyDashUserSetting.CurRealLevel);
        int next = SkyDashUserSetting.NextRealLevel;
        // At level 100 a next level that differs from 100 is kept and not drawn again.
        SkyDashUserSetting.CurLevel = 100;
        Assert.Equal((100, next), (SkyDashUserSetting.CurRealLevel, SkyDashUserSetting.NextRealLevel));
    }

    [Fact]
    public void A_level_past_the_last_plays_the_stored_next_level_and_draws_a_different_one()
    {
        using GameHarness h = Fresh();
        var draws = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // Puts the next level back to 7, so each pass starts from the same state.
            SkyDashUserSetting.CurLevel = 6;
            Assert.Equal(7, SkyDashUserSetting.NextRealLevel);
            SkyDashUserSetting.CurLevel = 150;
            Assert.Equal((150, 7), (SkyDashUserSetting.CurLevel, SkyDashUserSetting.CurRealLevel));
            Assert.InRange(SkyDashUserSetting.NextRealLevel, 1, 100);
            // The level now being played may not come up again straight away.
            Assert.NotEqual(7, SkyDashUserSetting.NextRealLevel);
            draws.Add(SkyDashUserSetting.NextRealLevel);
        }
        // More than 20 different levels in 200 draws show that the draw spreads out and is not
        // stuck on a few values.
        Assert.True(draws.Count > 20);

        GameEntry.Setting.RemoveAllSettings();
        SkyDashUserSetting.initSettingData();
        // From the defaults the stored next level is 100, so 101 plays level 100 and the draw has
        // to leave that one out.
        SkyDashUserSetting.CurLevel = 101;
        Assert.Equal(100, SkyDashUserSetting.CurRealLevel);
        Assert.InRange(SkyDashUserSetting.NextRealLevel, 1, 99);
    }

    /// <summary>
    /// The sum is limited at both ends: 5 - 9 gives 0, not -4, and int.MaxValue + 1 stays at
    /// int.MaxValue. Plain 32-bit arithmetic would wrap the latter to a negative number, which the
    /// lower limit would then turn into 0.
    /// </summary>
    [Theory]
    [InlineData(5, -3, 2)]
    [InlineData(5, -9, 0)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    public void AddDiamond_never_goes_below_zero(int start, int add, int expected)
    {
        using GameHarness h = Fresh();
        SkyDashUserSetting.OwnDiamond = start;
        SkyDashUserSetting.AddDiamond(add);
        Assert.Equal(expected, SkyDashUserSetting.OwnDiamond);
        Assert.Equal(expected, Stored(h).OwnDiamond);
    }

    [Fact]
    public void A_new_nickname_survives_a_restart_and_an_unreadable_record_gives_defaults()
    {
        string dir;
        using (GameHarness first = Fresh())
        {
            dir = first.DataDir;
            // The quotes and the non-ASCII letter test the escaping in the stored record.
            SkyDashUserSetting.NickName = "Sky \"Ace\" 名";
            using GameHarness second = Fresh(dir);
            Assert.Equal("Sky \"Ace\" 名", SkyDashUserSetting.NickName);

            // This is valid JSON, but the level has the wrong type and the nickname is absent, so
            // both take their defaults.
            GameEntry.Setting.SetString(SkyDashUserSetting.SettingName, "{\"CurLevel\": \"many\"}");
            SkyDashUserSetting.initSettingData();
            Assert.Equal(("Player", 100), (SkyDashUserSetting.NickName, SkyDashUserSetting.CurLevel));

            // A null nickname is replaced on its own; the level 5 beside it is kept.
            GameEntry.Setting.SetString(SkyDashUserSetting.SettingName, "{\"CurLevel\": 5, \"NickName\": null}");
            SkyDashUserSetting.initSettingData();
            Assert.Equal(("Player", 5), (SkyDashUserSetting.NickName, SkyDashUserSetting.CurLevel));
        }
    }

    /// <summary>A record as a person or a crash might leave it; the nickname always survives.</summary>
    [Theory]
    [InlineData("\"CurRealLevel\": 0", "CurRealLevel", "0")]
    [InlineData("\"CurRealLevel\": -7", "CurRealLevel", "-7")]
    [InlineData("\"CurRealLevel\": 101", "CurRealLevel", "101")]
    [InlineData("\"CurRealLevel\": 2147483647", "CurRealLevel", "2147483647")]
    [InlineData("\"NextRealLevel\": 4000000000", "NextRealLevel", "4000000000")]
    [InlineData("\"CurLevel\": -7", "CurLevel", "-7")]
    [InlineData("\"CurLevel\": \"many\"", "CurLevel", "\"many\"")]
    [InlineData("\"CurLevel\": 2.5", "CurLevel", "2.5")]
    [InlineData("\"OwnGold\": -1", "OwnGold", "-1")]
    public void A_stored_value_out_of_range_is_reset_to_its_default_with_a_warning_and_the_rest_is_kept(string bad, string field, string shown)
    {
        using GameHarness h = Fresh();
        // The bad value goes last. Where its name is already in the record, as with CurLevel, the
        // name appears twice and the later value has to win for the case to test anything.
        GameEntry.Setting.SetString(SkyDashUserSetting.SettingName, "{\"CurLevel\": 7, \"CurRealLevel\": 7, \"NextRealLevel\": 8, \"NickName\": \"Ace\", \"IsVibrator\": false, " + bad + "}");
        SkyDashUserSetting.initSettingData();

        var defaults = new SkyDashUserSettingStruct();
        // The expected value is read by field name from a new record, so the test follows the
        // defaults if they change.
        int expected = (int)typeof(SkyDashUserSettingStruct).GetField(field)!.GetValue(defaults)!;
        int actual = field switch
        {
            "CurLevel" => SkyDashUserSetting.CurLevel,
            "CurRealLevel" => SkyDashUserSetting.CurRealLevel,
            "NextRealLevel" => SkyDashUserSetting.NextRealLevel,
            _ => SkyDashUserSetting.OwnGold,
        };
        Assert.Equal(expected, actual);
        Assert.Equal(("Ace", false), (SkyDashUserSetting.NickName, SkyDashUserSetting.IsVibrator));
        // The warning shows the value as it stood in the JSON: "many" keeps its quotes, and
        // 4000000000, too large for an int, is printed in full. The reason in the middle of the
        // message is not compared.
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith($"Stored 'SkyDashUserSetting.{field}' is {shown}, ", StringComparison.Ordinal)
            && e.Message.EndsWith($"it is reset to {expected}.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_that_is_not_json_gives_defaults_and_keeps_the_old_text_aside()
    {
        using GameHarness h = Fresh();
        // The closing brace is missing, so the whole record is given up. The nickname Ace is lost
        // with it, unlike in the case of a single bad value.
        GameEntry.Setting.SetString(SkyDashUserSetting.SettingName, "{\"NickName\": \"Ace\", \"CurLevel\": 7");
        SkyDashUserSetting.initSettingData();

        Assert.Equal(("Player", 100), (SkyDashUserSetting.NickName, SkyDashUserSetting.CurRealLevel));
        // This change comes before the backup is read, to show that a later save leaves the text
        // under BackupName as it was.
        SkyDashUserSetting.NickName = "Bee";
        Assert.Equal("{\"NickName\": \"Ace\", \"CurLevel\": 7", h.StoredSettings().GetString(SkyDashUserSetting.BackupName));
    }
}
