/*
 * Checks look rotations and quaternion blends by turning each result back into something
 * comparable: a rotated axis, a length or a yaw in degrees. The blend tests build their inputs
 * with Angles.ToQuaternion and read the outcome through Yaw, so they depend on both angle
 * conversions agreeing with each other. The last test feeds each blend into the next, as a
 * per-step heading update would.
 */
using System.Numerics;
using SkyDash.Platform.Mathematics;

namespace SkyDash.Platform.Tests.Mathematics;

public sealed class RotationsTests
{
    /// <summary>
    /// The signed range matters to the expected values: a quarter of the way from 350 to 10 is 355,
    /// which is compared as -5.
    /// </summary>
    private static float Yaw(Quaternion q) => Angles.Normalize180(Angles.FromQuaternion(q).Y);

    public static TheoryData<Vector3> Directions() => new()
    {
        new Vector3(1f, 0f, 0f),
        new Vector3(0f, 0f, -1f),
        new Vector3(1f, 1f, 1f),
        new Vector3(-3f, -0.5f, 2f),
        new Vector3(0f, 1f, 0f),
        new Vector3(0f, -2f, 0.0001f),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotation_points_forward_along_the_direction_with_up_as_close_as_possible(Vector3 direction)
    {
        Quaternion q = Rotations.LookRotation(direction);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        // Inputs have different lengths while a rotated unit axis keeps length 1, so the direction
        // is normalised before the comparison.
        Assert.True(Vector3.Distance(Vector3.Normalize(direction), forward) < 1e-4f, $"forward {forward}");
        Assert.Equal(1f, q.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(up, forward), 4);
        // Up stays on the world-up side unless the view is straight up or down.
        if (MathF.Abs(Vector3.Normalize(direction).Y) < 0.99f) Assert.True(up.Y > 0f);
    }

    [Fact]
    public void LookRotation_toward_plus_x_is_yaw_90_and_a_zero_direction_gives_no_turn()
    {
        Assert.Equal(90f, Yaw(Rotations.LookRotation(Vector3.UnitX)), 3);
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(350f, 10f, 0.25f, -5f)]
    [InlineData(0f, 90f, 0f, 0f)]
    [InlineData(0f, 90f, 1f, 90f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void Both_blends_take_the_shorter_arc_and_clamp_the_factor(float from, float to, float t, float expectedYaw)
    {
        Quaternion a = Angles.ToQuaternion(0f, from, 0f), b = Angles.ToQuaternion(0f, to, 0f);
        Assert.Equal(expectedYaw, Yaw(Rotations.Slerp(a, b, t)), 2);
        // The normalised blend agrees at the ends and the middle, where it is symmetric.
        if (t is 0f or 0.5f or >= 1f or < 0f) Assert.Equal(expectedYaw, Yaw(Rotations.Lerp(a, b, t)), 2);
        // The same rotation written with the opposite sign blends the same way.
        Assert.Equal(expectedYaw, Yaw(Rotations.Slerp(a, -b, t)), 2);
        // Two quaternions of opposite sign can nearly cancel when summed, so this also checks that
        // the result is still unit length.
        Assert.Equal(1f, Rotations.Lerp(a, -b, t).Length(), 5);
    }

    [Fact]
    public void Slerp_turns_at_a_constant_rate_while_the_normalised_blend_does_not()
    {
        Quaternion a = Quaternion.Identity, b = Angles.ToQuaternion(0f, 150f, 0f);
        Assert.Equal(37.5f, Yaw(Rotations.Slerp(a, b, 0.25f)), 2);
        // Blending components and normalising gives about 33 degrees here, clearly short of the
        // constant-rate 37.5.
        Assert.NotEqual(37.5f, Yaw(Rotations.Lerp(a, b, 0.25f)), 1);
        Assert.Equal(90f, Yaw(Rotations.SlerpUnclamped(a, Angles.ToQuaternion(0f, 60f, 0f), 1.5f)), 2);
    }

    [Fact]
    public void Half_a_normalised_blend_per_step_closes_the_yaw_gap_and_keeps_pitch_and_roll()
    {
        // The local player's heading: each physics step blends halfway to the target yaw.
        Quaternion q = Angles.ToQuaternion(5f, 0f, 3f);
        Quaternion target = Angles.ToQuaternion(5f, 80f, 3f);
        // Each pass halves the remaining gap, so after 20 passes 80 degrees shrink to under
        // 0.0001, well inside the two decimals compared.
        for (int i = 0; i < 20; i++) q = Rotations.Lerp(q, target, 0.5f);
        Vector3 e = Angles.FromQuaternion(q);
        Assert.Equal(80f, e.Y, 2);
        Assert.Equal(5f, e.X, 2);
        Assert.Equal(3f, e.Z, 2);
    }
}
