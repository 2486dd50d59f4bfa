/*
 * Tells whether an animator parameter is a boolean or an integer.
 */
namespace SkyDash.Platform.Animation;

public enum AnimatorParameterType
{
    Bool,
    Int,
}
