/*
 * Supplies the fixed rows that TableWriter turns into the nickname, form, sound, music, entity and
 * player tables. The arrays are written out by hand, while Entities builds its rows from the id
 * constants, so the entity and player tables use the same numbers. Opponent ids run on from
 * FirstAI, and the loop index that makes an id also picks that opponent's FlyPercents entry and
 * its speed offsets in Tuning.
 */
namespace SkyDash.Tools.Tables;

/// <summary>The rows the tables are written from (asset names follow tools/README.md).</summary>
public static class GameData
{
    public const int LocalPlayer = StageGame.MyPlayerTypeId;
    /// <summary>
    /// Twenty opponents have rows, though Tuning.AICount puts five in a race. Raising this count
    /// needs as many entries in FlyPercents and in both Tuning offset arrays, or the player table's
    /// loop runs past their ends.
    /// </summary>
    public const int FirstAI = StageGame.FirstAIPlayerTypeId, AICount = 20;
    public const int LocalWings = 20001, AIWings = 20002;
    public const int WingsPickupEffect = PlayerEntity.WingPickupEffectTypeId;

    /// <summary>
    /// The validator requires ids 10001 to 10020 and reports a name repeated within one language;
    /// the same name in both languages, as with Momo, is allowed.
    /// </summary>
    public static readonly (int Id, string Chinese, string English)[] Nicknames =
    {
        (10001, "小飞鱼", "Skipper"),
        (10002, "云朵", "Cloudy"),
        (10003, "海鸥队长", "Captain Gull"),
        (10004, "橘子汽水", "Orange Fizz"),
        (10005, "闪电", "Bolt"),
        (10006, "棉花糖", "Marshmallow"),
        (10007, "Momo", "Momo"),
        (10008, "阿杰", "Jet"),
        (10009, "浪花", "Splash"),
        (10010, "星星", "Starry"),
        (10011, "Lucky", "Lucky"),
        (10012, "小团子", "Dumpling"),
        (10013, "泡泡", "Bubbles"),
        (10014, "风之子", "Windy"),
        (10015, "Coco", "Coco"),
        (10016, "大白鲨", "Sharky"),
        (10017, "蹦蹦", "Bouncy"),
        (10018, "薄荷", "Minty"),
        (10019, "Kiki", "Kiki"),
        (10020, "小太阳", "Sunny"),
    };

    /// <summary>How eager each opponent is to look for glide landings, in percent.</summary>
    public static readonly int[] FlyPercents = { 55, 70, 45, 62, 78, 50, 66, 42, 74, 58, 48, 80, 60, 44, 72, 53, 68, 40, 76, 64 };

    public static readonly (int Id, string Asset)[] Forms =
    {
        (1, "DialogForm"), (101, "HomeForm"), (102, "PlayForm"), (103, "SuccessForm"), (104, "FailForm"),
        (105, "SettingForm"), (108, "PauseForm"), (109, "LevelForm"),
    };

    public const string FormGroup = "Default";

    /// <summary>Sound rows: id, asset, priority, loop, volume.</summary>
    public static readonly (int Id, string Asset, int Priority, bool Loop, float Volume)[] Sounds =
    {
        (1, "WingsGet", 0, false, 0.8f),
        (2, "TakeOff", 0, false, 0.5f),
        (3, "Land", 0, false, 0.6f),
        (4, "Splash", 0, false, 0.8f),
        (5, "Fanfare", 0, false, 0.8f),
        (6, "FinishJingle", 0, false, 0.7f),
        (7, "FailSting", 0, false, 0.7f),
    };

    public static readonly (int Id, string Asset, int Priority, float Volume)[] UISounds =
    {
        (1, "Click", 0, 0.7f),
        (2, "Beep", 0, 0.6f),
        (3, "Go", 0, 0.7f),
    };

    /// <summary>Music rows: the home screen's loop and the race's.</summary>
    public static readonly (int Id, string Asset)[] Music =
    {
        (1, "Home"),
        (2, "Race"),
    };

    public static IEnumerable<(int Id, string Asset)> Entities()
    {
        yield return (LocalPlayer, "MyPlayer");
        yield return (LocalWings, "Wings_1");
        yield return (AIWings, "Wings_2");
        // Asset names count from 1 while ids start at FirstAI itself, so i = 0 gives AIPlayer_1
        // and i = 19 gives AIPlayer_20.
        for (int i = 0; i < AICount; i++) yield return (FirstAI + i, $"AIPlayer_{i + 1}");
        yield return (WingsPickupEffect, "FX_WingsGet");
    }
}
