namespace SkyDash;

/// <summary>Stored comfort choices, read where they apply each time, so a change in Settings shows at once.</summary>
public static class ComfortSettings
{
    /// <summary>Bool, off by default: no camera shake, no field-of-view kick, softer speed lines, no popping place label.</summary>
    public const string ReduceMotionKey = "Setting.ReduceMotion";

    /// <summary>Bool, off by default: the mouse steers by where the pointer is across the window, no drag needed.</summary>
    public const string PointerSteerKey = "Setting.PointerSteer";

    /// <summary>Int percent: every form and the HUD drawn this much of their usual size.</summary>
    public const string InterfaceSizeKey = "Setting.InterfaceSize";

    public const int MinInterfacePercent = 75;
    public const int MaxInterfacePercent = 150;
    public const int InterfaceStepPercent = 5;

    public static bool ReduceMotion
    {
        get => GameEntry.HasSetting && GameEntry.Setting.GetBool(ReduceMotionKey, false);
        set => Store(ReduceMotionKey, value);
    }

    public static bool PointerSteer
    {
        get => GameEntry.HasSetting && GameEntry.Setting.GetBool(PointerSteerKey, false);
        set => Store(PointerSteerKey, value);
    }

    /// <summary>75 to 150; anything else stored reads as 100.</summary>
    public static int InterfacePercent
    {
        get
        {
            if (!GameEntry.HasSetting) return 100;
            int stored = GameEntry.Setting.GetInt(InterfaceSizeKey, 100);
            return stored is >= MinInterfacePercent and <= MaxInterfacePercent ? stored : 100;
        }
        set
        {
            GameEntry.Setting.SetInt(InterfaceSizeKey, Math.Clamp(value, MinInterfacePercent, MaxInterfacePercent));
            GameEntry.Setting.Save();
        }
    }

    public static void StepInterface(int steps) => InterfacePercent = InterfacePercent + steps * InterfaceStepPercent;

    /// <summary>At start-up: a stored size the panel could never have set (hand-edited, off its step) is reset to 100, with a warning.</summary>
    public static void ResetIfWrong()
    {
        if (!GameEntry.Setting.HasSetting(InterfaceSizeKey)) return;
        int stored = GameEntry.Setting.GetInt(InterfaceSizeKey, int.MinValue);
        if (stored is >= MinInterfacePercent and <= MaxInterfacePercent && (stored - MinInterfacePercent) % InterfaceStepPercent == 0) return;
        GameEntry.Log.Warning("Stored '{0}' is '{1}', not a percentage from {2} to {3} in steps of {4}; it is reset to 100.", InterfaceSizeKey,
            GameEntry.Setting.GetString(InterfaceSizeKey), MinInterfacePercent, MaxInterfacePercent, InterfaceStepPercent);
        InterfacePercent = 100;
    }

    private static void Store(string key, bool value)
    {
        GameEntry.Setting.SetBool(key, value);
        GameEntry.Setting.Save();
    }
}
