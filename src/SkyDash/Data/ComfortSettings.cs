namespace SkyDash;

/// <summary>Stored comfort choices, read where they apply each time, so a change in Settings shows at once.</summary>
public static class ComfortSettings
{
    /// <summary>Bool, off by default: no camera shake, no field-of-view kick, softer speed lines, no popping place label.</summary>
    public const string ReduceMotionKey = "Setting.ReduceMotion";

    public static bool ReduceMotion => GameEntry.Setting?.GetBool(ReduceMotionKey, false) ?? false;
}
