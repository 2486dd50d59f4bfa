using System.Numerics;

namespace SkyDash.Platform.Animation;

/// <summary>
/// One animated value of one bone: a rotation offset in degrees or a position offset in units,
/// about or along one local axis. Either a sine oscillator
/// (offset + amplitude · sin(360° · frequency · t + phase)) or, when <see cref="Keys"/> is set,
/// straight lines between (time, value) keys, held before the first and after the last.
/// </summary>
public sealed record AnimationChannel(
    string Bone,
    bool IsPosition,
    int Axis,
    float Amplitude,
    float Frequency,
    float PhaseDegrees,
    float Offset,
    IReadOnlyList<Vector2>? Keys = null)
{
    /// <summary>The value at <paramref name="time"/> (seconds into the clip).</summary>
    public float Evaluate(float time) => Evaluate(time, Keys is { Count: > 0 } keys ? keys as Vector2[] ?? [.. keys] : null);

    /// <summary>The value at <paramref name="time"/> from the keys copied into an array (null for an oscillator): the frame's path, with no interface calls.</summary>
    internal float Evaluate(float time, Vector2[]? keys)
    {
        if (keys is not null)
        {
            if (time <= keys[0].X) return keys[0].Y;
            for (int i = 1; i < keys.Length; i++)
            {
                if (time <= keys[i].X)
                {
                    Vector2 a = keys[i - 1], b = keys[i];
                    float span = b.X - a.X;
                    return span <= 0f ? b.Y : a.Y + (b.Y - a.Y) * ((time - a.X) / span);
                }
            }
            return keys[^1].Y;
        }
        return Offset + Amplitude * MathF.Sin(2f * MathF.PI * Frequency * time + PhaseDegrees * (MathF.PI / 180f));
    }
}
