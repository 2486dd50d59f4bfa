namespace SkyDash.Platform.Animation;

/// <summary>
/// A state of a controller: the clip it plays while all its conditions hold. A looping state
/// wraps its clip; a one-shot holds the last pose. <see cref="EndOperation"/>, when set, is called
/// with <see cref="EndArgument"/> each time the clip reaches its end (every cycle when looping).
/// <see cref="BlendSeconds"/> is the cross-fade from the previous state on entry.
/// </summary>
public sealed record AnimatorState(
    string Name,
    AnimationClip Clip,
    IReadOnlyList<AnimatorCondition> Conditions,
    bool Loop = true,
    float Speed = 1f,
    float BlendSeconds = 0.2f,
    string? EndOperation = null,
    int EndArgument = 0);
