namespace SkyDash.Platform.Tweening;

/// <summary>How a value tween reads and writes its value: caller delegates, or a transform property without delegates.</summary>
internal enum TweenAccessor
{
    Delegates,
    LocalPosition,
    Position,
    LocalScale,
    LocalRotation,
    Rotation,
}
