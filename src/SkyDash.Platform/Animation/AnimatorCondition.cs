namespace SkyDash.Platform.Animation;

/// <summary>One test of a parameter: a bool equals a value, or an integer compares with one.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionKind Kind, int Value)
{
    public bool Holds(int parameterValue) => Kind switch
    {
        AnimatorConditionKind.Equals => parameterValue == Value,
        AnimatorConditionKind.NotEquals => parameterValue != Value,
        AnimatorConditionKind.Greater => parameterValue > Value,
        _ => parameterValue < Value,
    };
}
