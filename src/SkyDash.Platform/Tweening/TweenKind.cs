using System.Numerics;

namespace SkyDash.Platform.Tweening;

internal enum TweenKind
{
    Float,
    Vector3,
    Quaternion,
    Sequence,

    /// <summary>No value: a wait, or a sequence's callback.</summary>
    Empty,
}
