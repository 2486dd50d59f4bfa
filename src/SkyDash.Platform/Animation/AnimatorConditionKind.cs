/*
 * Lists the comparisons AnimatorCondition.Holds makes, parameter value on the left.
 */
namespace SkyDash.Platform.Animation;

public enum AnimatorConditionKind
{
    Equals,
    NotEquals,
    Greater,
    Less,
}
