namespace SkyDash;

/// <summary>
/// The animator parameters the game drives: the bools and the end-pose integer on every
/// character, and the bools on each wing half. The templates are written and checked from here.
/// </summary>
public static class AnimatorParameter
{
    public const string Move = "Move";
    public const string FlyWithWings = "FlyWithWings";
    public const string FlyWithoutWings = "FlyWithoutWings";
    public const string Complete = "Complete";

    /// <summary>Integer: the end pose playing, 1 first; each pose's end reports the next one.</summary>
    public const string EndPose = "EndPose";

    public const string WingsIdle = "Idle";
    public const string WingsFly = "Fly";

    public static IReadOnlyList<string> CharacterBools { get; } = [Move, FlyWithWings, FlyWithoutWings, Complete];

    public static IReadOnlyList<string> WingsBools { get; } = [WingsIdle, WingsFly];
}
