using System.Text.Json;

namespace SkyDash;

/// <summary>
/// The player's progress: one record loaded from the SettingStore on first use and written back
/// after every change. Real levels run from 1 to <see cref="MaxLevel"/>; past the last one the
/// next level is drawn at random.
/// </summary>
public static class SkyDashUserSetting
{
    public const int MaxLevel = 100;
    public const string SettingName = "SkyDashUserSetting";

    private static SkyDashUserSettingStruct? _mSetting;

    // The stored level fields while this process plays a level chosen at launch:
    // Save writes these instead, so the player's progress outlives the run untouched.
    private static (int Cur, int Real, int Next)? s_storedLevels;

    private static SkyDashUserSettingStruct Setting => _mSetting ??= Load();

    /// <summary>
    /// The level being played once the record is loaded, else null: a reader early in start-up
    /// (an error replay) must not load it before the texts its default nickname comes from.
    /// </summary>
    public static int? LoadedRealLevel => _mSetting?.CurRealLevel;

    public static bool NewPlayer
    {
        get => Setting.NewPlayer;
        set
        {
            Setting.NewPlayer = value;
            Save();
        }
    }

    public static int CurLevel
    {
        get => Setting.CurLevel;
        set
        {
            Setting.CurLevel = value;
            CurRealLevel = value;
            Save();
        }
    }

    public static int CurRealLevel
    {
        get => Setting.CurRealLevel;
        set
        {
            if (value <= MaxLevel)
            {
                Setting.CurRealLevel = value;
                NextRealLevel = value + 1;
            }
            else
            {
                Setting.CurRealLevel = Setting.NextRealLevel;
                NextRealLevel = value;
            }
            Save();
        }
    }

    public static int NextRealLevel
    {
        get => Setting.NextRealLevel;
        set
        {
            if (value <= MaxLevel)
            {
                Setting.NextRealLevel = value;
            }
            else
            {
                while (Setting.NextRealLevel == Setting.CurRealLevel) NextRealLevel = GameEntry.Engine.Random.Range(1, MaxLevel + 1);
            }
            Save();
        }
    }

    public static int OwnGold
    {
        get => Setting.OwnGold;
        set
        {
            Setting.OwnGold = value;
            Save();
        }
    }

    public static int OwnDiamond
    {
        get => Setting.OwnDiamond;
        set
        {
            Setting.OwnDiamond = value;
            Save();
        }
    }

    public static bool IsVibrator
    {
        get => Setting.IsVibrator;
        set
        {
            Setting.IsVibrator = value;
            Save();
        }
    }

    /// <summary>
    /// The name the player races as: a blank stored one (a hand-edited file) reads as the language's
    /// default name, while the record keeps what it holds.
    /// </summary>
    public static string NickName
    {
        get => string.IsNullOrWhiteSpace(Setting.NickName) ? GameEntry.Localization.GetString(SkyDashUserSettingStruct.DefaultNickNameKey) : Setting.NickName;
        set
        {
            Setting.NickName = value;
            Save();
        }
    }

    /// <summary>True when the record holds a blank nickname, which reads as the default one.</summary>
    internal static bool StoredNickNameIsBlank => string.IsNullOrWhiteSpace(Setting.NickName);

    public static void AddDiamond(int count)
    {
        long sum = (long)Setting.OwnDiamond + count;
        Setting.OwnDiamond = sum < 0 ? 0 : (int)Math.Min(sum, int.MaxValue);
        Save();
    }

    public static void Save()
    {
        SkyDashUserSettingStruct s = Setting;
        if (s_storedLevels is (int cur, int real, int next))
        {
            s = new SkyDashUserSettingStruct
            {
                NewPlayer = s.NewPlayer, CurLevel = cur, CurRealLevel = real, NextRealLevel = next,
                OwnGold = s.OwnGold, OwnDiamond = s.OwnDiamond, IsVibrator = s.IsVibrator, NickName = s.NickName,
            };
        }
        GameEntry.Setting.SetObject(SettingName, s);
        GameEntry.Setting.Save();
    }

    /// <summary>
    /// Plays <paramref name="level"/> for the rest of this process, by the same rules as setting
    /// <see cref="CurLevel"/>, while what is stored keeps the player's own levels; every other
    /// field is still saved as it changes.
    /// </summary>
    public static void PlayLevelThisRunOnly(int level)
    {
        SkyDashUserSettingStruct s = Setting;
        s_storedLevels ??= (s.CurLevel, s.CurRealLevel, s.NextRealLevel);
        CurLevel = level;
    }

    /// <summary>Drops the loaded record, so the next use loads it from the current SettingStore.</summary>
    internal static void Forget()
    {
        _mSetting = null;
        s_storedLevels = null;
    }

    /// <summary>Reloads the record from the SettingStore.</summary>
#pragma warning disable IDE1006 // the design's name for it
    public static void initSettingData()
#pragma warning restore IDE1006
    {
        _mSetting = Load();
        s_storedLevels = null;
    }

    private static SkyDashUserSettingStruct Load()
    {
        SkyDashUserSettingStruct setting = SkyDashUserSettingStruct.CreateDefault();
        if (!GameEntry.Setting.HasSetting(SettingName)) return setting;
        string json = GameEntry.Setting.GetString(SettingName);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the record is not a JSON object");
            ReadFields(doc.RootElement, setting);
        }
        catch (JsonException ex)
        {
            // The unreadable text is kept under its own key, so the first save does not wipe it.
            GameEntry.Log.Warning("Stored '{0}' can not be read ({1}); the defaults are used and the old text is kept as '{2}'.", SettingName, ex.Message, BackupName);
            GameEntry.Setting.SetString(BackupName, json);
        }
        return setting;
    }

    /// <summary>Where a stored record that cannot be read at all is kept.</summary>
    public const string BackupName = SettingName + ".Unreadable";

    // Field by field, so one bad value costs only that value: a level outside the levels that exist
    // would load a scene that is not there on every start.
    private static void ReadFields(JsonElement e, SkyDashUserSettingStruct s)
    {
        s.NewPlayer = ReadBool(e, nameof(s.NewPlayer), s.NewPlayer);
        s.CurLevel = ReadInt(e, nameof(s.CurLevel), s.CurLevel, 1, int.MaxValue);
        s.CurRealLevel = ReadInt(e, nameof(s.CurRealLevel), s.CurRealLevel, 1, MaxLevel);
        s.NextRealLevel = ReadInt(e, nameof(s.NextRealLevel), s.NextRealLevel, 1, MaxLevel);
        s.OwnGold = ReadInt(e, nameof(s.OwnGold), s.OwnGold, 0, int.MaxValue);
        s.OwnDiamond = ReadInt(e, nameof(s.OwnDiamond), s.OwnDiamond, 0, int.MaxValue);
        s.IsVibrator = ReadBool(e, nameof(s.IsVibrator), s.IsVibrator);
        // A stored "NickName": null would reach the forms as a null text.
        if (e.TryGetProperty(nameof(s.NickName), out JsonElement name))
        {
            if (name.ValueKind == JsonValueKind.String) s.NickName = name.GetString()!;
            else if (name.ValueKind != JsonValueKind.Null) Reset(nameof(s.NickName), name, s.NickName);
        }
    }

    private static int ReadInt(JsonElement e, string field, int fallback, int min, int max)
    {
        if (!e.TryGetProperty(field, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max) return i;
        GameEntry.Log.Warning("Stored '{0}.{1}' is {2}, not a whole number from {3} to {4}; it is reset to {5}.", SettingName, field, v.GetRawText(), min, max, fallback);
        return fallback;
    }

    private static bool ReadBool(JsonElement e, string field, bool fallback)
    {
        if (!e.TryGetProperty(field, out JsonElement v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Reset(field, v, fallback);
        return fallback;
    }

    private static void Reset(string field, JsonElement v, object fallback) =>
        GameEntry.Log.Warning("Stored '{0}.{1}' is {2}, which it can not be; it is reset to {3}.", SettingName, field, v.GetRawText(), fallback);
}
