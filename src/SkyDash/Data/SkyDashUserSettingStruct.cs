namespace SkyDash;

/// <summary>The persisted progress record; stored as JSON with these field names.</summary>
public sealed class SkyDashUserSettingStruct
{
    public const string DefaultNickNameKey = "Game.MyPlayerDefaultNickName";

    public bool NewPlayer;
    public int CurLevel = 100;
    public int CurRealLevel = 100;
    public int NextRealLevel = 100;
    public int OwnGold;
    public int OwnDiamond;
    public bool IsVibrator = true;
    public string NickName = "";

    /// <summary>A new record with the localized default nickname.</summary>
    public static SkyDashUserSettingStruct CreateDefault() =>
        new() { NickName = GameEntry.Localization.GetString(DefaultNickNameKey) };
}
