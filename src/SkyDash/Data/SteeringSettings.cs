namespace SkyDash;

/// <summary>
/// How strongly the player's own hand turns the runner, as a stored percentage. The desktop host
/// scales the mouse finger's drag by it, and keys and a pad steer by dragging that finger, so one
/// factor scales all of them; the built-in pilot drags the touch input directly and is left alone.
/// Read every frame, so a change on the settings panel applies at once.
/// </summary>
public static class SteeringSettings
{
    public const int MinPercent = 50;
    public const int MaxPercent = 200;
    public const int StepPercent = 10;

    /// <summary>
    /// Calmer than the raw 0.25 degrees a pixel: a quick 120 px flick turns 24 degrees, not 30, and a hand that
    /// follows the road still turns fast enough for Level_100's first hairpin (50 % is too slow for it).
    /// </summary>
    public const int DefaultPercent = 80;

    public static int Percent
    {
        get
        {
            if (!GameEntry.HasSetting) return DefaultPercent;
            int stored = GameEntry.Setting.GetInt(Constant.Setting.SteeringSensitivity, DefaultPercent);
            return stored is >= MinPercent and <= MaxPercent ? stored : DefaultPercent;
        }
        set
        {
            int clamped = Math.Clamp(value, MinPercent, MaxPercent);
            GameEntry.Setting.SetInt(Constant.Setting.SteeringSensitivity, clamped);
            GameEntry.Setting.Save();
        }
    }

    /// <summary>At start-up: a stored value that is no sensitivity (hand-edited, out of range) is reset to the default, with a warning.</summary>
    public static void ResetIfWrong()
    {
        string key = Constant.Setting.SteeringSensitivity;
        if (!GameEntry.Setting.HasSetting(key)) return;
        int stored = GameEntry.Setting.GetInt(key, int.MinValue);
        if (stored is >= MinPercent and <= MaxPercent) return;
        GameEntry.Log.Warning("Stored '{0}' is '{1}', not a whole percentage from {2} to {3}; it is reset to {4}.", key,
            GameEntry.Setting.GetString(key), MinPercent, MaxPercent, DefaultPercent);
        Percent = DefaultPercent;
    }

    /// <summary>The factor a device drag is scaled by.</summary>
    public static float Scale => Percent / 100f;

    /// <summary>Steps the stored value by <paramref name="steps"/> steps, kept inside the range.</summary>
    public static void Step(int steps) => Percent = Math.Clamp(Percent + steps * StepPercent, MinPercent, MaxPercent);
}
