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

    public static string NickName
    {
        get => Setting.NickName;
        set
        {
            Setting.NickName = value;
            Save();
        }
    }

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
    public static void initSettingData()
    {
        _mSetting = Load();
        s_storedLevels = null;
    }

    private static SkyDashUserSettingStruct Load()
    {
        SkyDashUserSettingStruct setting = GameEntry.Setting.GetObject(SettingName, SkyDashUserSettingStruct.CreateDefault())
            ?? SkyDashUserSettingStruct.CreateDefault();
        // A stored "NickName": null would reach the forms as a null text.
        setting.NickName ??= GameEntry.Localization.GetString(SkyDashUserSettingStruct.DefaultNickNameKey);
        return setting;
    }
}
