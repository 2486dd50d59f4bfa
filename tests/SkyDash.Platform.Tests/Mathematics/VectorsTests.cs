/*
 * Pins down the vector and scalar helpers at their edges: zero vectors, overshooting steps, NaN,
 * negative times and empty ranges. Where a scalar and a vector helper share a rule, the vector is
 * laid along one axis so that both can be held to the same number. One test also ties the sign of
 * a cross product to the direction of positive yaw.
 */
using System.Numerics;
using SkyDash.Platform.Mathematics;

namespace SkyDash.Platform.Tests.Mathematics;

public sealed class VectorsTests
{
    /// <summary>
    /// The tiny vectors mark the cutoff: a length of 1e-20 has a square near 1e-40 and counts as
    /// zero, while 1e-3 still has a direction and yields 90.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AngleCases() => new()
    {
        { Vector3.UnitX, Vector3.UnitY, 90f },
        { Vector3.UnitZ, new Vector3(3f, 0f, 0f), 90f },
        { new Vector3(1f, 0f, 1f), Vector3.UnitZ, 45f },
        { Vector3.UnitZ, -Vector3.UnitZ, 180f },
        { new Vector3(2f, 2f, 2f), new Vector3(1f, 1f, 1f), 0f },
        { Vector3.Zero, Vector3.UnitX, 0f },
        { Vector3.UnitX, Vector3.Zero, 0f },
        { new Vector3(1e-20f, 0f, 0f), Vector3.UnitY, 0f },
        { new Vector3(1e-3f, 0f, 0f), new Vector3(0f, 0f, 1e-3f), 90f },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Angle_is_unsigned_degrees_and_zero_for_a_zero_vector(Vector3 a, Vector3 b, float expected)
    {
        float angle = Vectors.Angle(a, b);
        Assert.Equal(expected, angle, 2);
        // Swapping the arguments must not change the result, since the angle carries no sign.
        Assert.Equal(angle, Vectors.Angle(b, a), 4);
    }

    [Fact]
    public void Facing_plus_z_with_the_target_at_plus_x_the_cross_product_points_up()
    {
        Vector3 cross = Vector3.Cross(Vector3.UnitZ, Vector3.UnitX);
        Assert.Equal(Vector3.UnitY, cross);
        // So a target to the right turns the heading by +90 degrees of yaw.
        float signed = cross.Y < 0f ? -Vectors.Angle(Vector3.UnitZ, Vector3.UnitX) : Vectors.Angle(Vector3.UnitZ, Vector3.UnitX);
        Assert.Equal(90f, signed, 3);
        // Applying the signed angle as yaw closes the loop: +90 must really carry +z onto +x.
        Vector3 turned = Vector3.Transform(Vector3.UnitZ, Angles.ToQuaternion(0f, signed, 0f));
        Assert.True(Vector3.Distance(Vector3.UnitX, turned) < 1e-5f);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(1f, 1f, 0f, 1f)]
    public void MoveTowards_steps_at_most_the_given_amount_and_never_overshoots(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, Scalars.MoveTowards(from, to, step), 5);
        Vector3 v = Vectors.MoveTowards(new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), step);
        Assert.Equal(new Vector3(expected, 0f, 0f), v);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Clamp01_keeps_values_in_the_unit_range_even_for_nan(float value, float expected) =>
        Assert.Equal(expected, Scalars.Clamp01(value));

    /// <summary>
    /// A time of -0.5 with length 2 wraps up to 1.5, a time on the boundary returns to 0, and a
    /// zero length gives 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f, 0.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void Repeat_wraps_also_negative_times(float t, float length, float expected) =>
        Assert.Equal(expected, Scalars.Repeat(t, length), 5);

    [Fact]
    public void Lerps_clamp_and_inverse_lerp_handles_an_empty_range()
    {
        Assert.Equal(10f, Scalars.Lerp(0f, 10f, 2f));
        Assert.Equal(15f, Scalars.LerpUnclamped(0f, 10f, 1.5f));
        Assert.Equal(new Vector3(1f, 2f, 3f), Vectors.Lerp(Vector3.Zero, new Vector3(1f, 2f, 3f), 7f));
        Assert.Equal(0.25f, Scalars.InverseLerp(2f, 6f, 3f));
        // Start and end are equal here, so a plain division by the range would divide by zero; the
        // expected answer is 0.
        Assert.Equal(0f, Scalars.InverseLerp(2f, 2f, 3f));
        Assert.Equal(new Vector3(0f, 0f, 5f), Vectors.ClampMagnitude(new Vector3(0f, 0f, 9f), 5f));
    }
}
