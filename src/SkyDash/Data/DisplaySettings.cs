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

    /// <summary>The frame caps offered, in the order the settings panel steps through them; 0 is no limit.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    public const int DefaultFrameCap = 60;

    /// <summary>The stored frame cap; a value that is not offered reads as the default.</summary>
    public static int FrameCap
    {
        get
        {
            int cap = GameEntry.Setting.GetInt(Constant.Setting.FrameCap, DefaultFrameCap);
            return Array.IndexOf(FrameCaps, cap) >= 0 ? cap : DefaultFrameCap;
        }
        set
        {
            if (Array.IndexOf(FrameCaps, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "not an offered frame cap");
            if (GameEntry.Setting.HasSetting(Constant.Setting.FrameCap) && GameEntry.Setting.GetInt(Constant.Setting.FrameCap) == value) return;
            GameEntry.Setting.SetInt(Constant.Setting.FrameCap, value);
            GameEntry.Setting.Save();
        }
    }

    /// <summary>At start-up: a stored cap the panel does not offer is reset to the default, with a warning.</summary>
    public static void ResetIfWrong()
    {
        string key = Constant.Setting.FrameCap;
        if (!GameEntry.Setting.HasSetting(key)) return;
        if (Array.IndexOf(FrameCaps, GameEntry.Setting.GetInt(key, int.MinValue)) >= 0) return;
        GameEntry.Log.Warning("Stored '{0}' is '{1}', not one of the offered frame caps (30, 60, 120, 144, or 0 for none); it is reset to {2}.", key,
            GameEntry.Setting.GetString(key), DefaultFrameCap);
        FrameCap = DefaultFrameCap;
    }

    /// <summary>The cap <paramref name="step"/> places along <see cref="FrameCaps"/> from <paramref name="cap"/>, stopping at either end.</summary>
    public static int StepFrameCap(int cap, int step)
    {
        int at = Array.IndexOf(FrameCaps, cap);
        if (at < 0) at = Array.IndexOf(FrameCaps, DefaultFrameCap);
        return FrameCaps[Math.Clamp(at + step, 0, FrameCaps.Length - 1)];
    }

    private static void Store(string key, bool value)
    {
        if (GameEntry.Setting.HasSetting(key) && GameEntry.Setting.GetBool(key, !value) == value) return;
        GameEntry.Setting.SetBool(key, value);
        GameEntry.Setting.Save();
    }
}
