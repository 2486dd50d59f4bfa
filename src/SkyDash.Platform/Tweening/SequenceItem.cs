/*
 * Places a child tween At seconds into its sequence's timeline.
 */
namespace SkyDash.Platform.Tweening;

internal struct SequenceItem
{
    public double At;
    public TweenCore Core;
}
