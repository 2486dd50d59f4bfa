namespace SkyDash;

/// <summary>
/// The stored display choices. The settings panel changes them; the desktop host applies them
/// (and writes back what the player changed with a key), so both stay in the one settings file.
/// </summary>
public static class DisplaySettings
{
    public static bool Fullscreen
    {
        get => GameEntry.Setting.GetBool(Constant.Setting.Fullscreen, false);
        set => Store(Constant.Setting.Fullscreen, value);
    }

    public static bool VSync
    {
        get => GameEntry.Setting.GetBool(Constant.Setting.VSync, true);
        set => Store(Constant.Setting.VSync, value);
    }

    private static void Store(string key, bool value)
    {
        if (GameEntry.Setting.HasSetting(key) && GameEntry.Setting.GetBool(key, !value) == value) return;
        GameEntry.Setting.SetBool(key, value);
        GameEntry.Setting.Save();
    }
}
