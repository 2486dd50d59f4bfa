/*
 * Fixes the angle conventions used for rotations: axis directions, the order in which yaw, pitch
 * and roll combine, and the ranges of returned angles. Most tests turn angles into a quaternion
 * and judge it by its effect on a vector, by comparison with another rotation, or by converting it
 * back. One test is stricter and compares with the runtime's own function bit by bit, because a
 * tolerance would hide differences that matter to replays.
 */
using System.Numerics;
using CsCheck;
using SkyDash.Platform.Mathematics;

namespace SkyDash.Platform.Tests.Mathematics;

public sealed class AnglesTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(270f, -1f, 0f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_from_plus_z_toward_plus_x(float yaw, float x, float y, float z)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, Angles.ToQuaternion(0f, yaw, 0f));
        Assert.Equal(x, f.X, 5);
        Assert.Equal(y, f.Y, 5);
        Assert.Equal(z, f.Z, 5);
        // A character moves along (sin yaw, 0, cos yaw).
        Assert.Equal(MathF.Sin(yaw * Angles.Deg2Rad), f.X, 5);
    }

    // Races are replayed to the bit: our copy must give exactly the runtime's quaternions, for
    // angles of a turn or two, zero angles (single-axis bones) and large or odd values.
    [Fact]
    public void Our_yaw_pitch_roll_rotation_is_the_runtime_s_to_the_bit()
    {
        // The last generator covers the wide float range, while the narrower ones make ordinary
        // turns and both signed zeros come up often.
        Gen<float> angle = Gen.OneOf(Gen.Float[-7f, 7f], Gen.Float[-1000f, 1000f], Gen.Const(0f), Gen.Const(-0f), Gen.Float);
        Gen.Select(angle, angle, angle).Sample((yaw, pitch, roll) =>
        {
            Quaternion expected = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
            Quaternion actual = Angles.FromYawPitchRoll(yaw, pitch, roll);
            return Bits(expected.X) == Bits(actual.X) && Bits(expected.Y) == Bits(actual.Y) && Bits(expected.Z) == Bits(actual.Z) && Bits(expected.W) == Bits(actual.W);
        }, iter: 200_000);

        // NaN can have many bit patterns, so each is mapped to one number first. Ordinary values
        // compare by raw bits, which tells 0 from -0 where == would not.
        static int Bits(float f) => float.IsNaN(f) ? int.MinValue : BitConverter.SingleToInt32Bits(f);
    }

    [Fact]
    public void Positive_pitch_tips_the_nose_down_and_roll_applies_before_pitch_and_yaw()
    {
        Assert.True(Vector3.Transform(Vector3.UnitZ, Angles.ToQuaternion(30f, 0f, 0f)).Y < 0f);
        Quaternion composed = Angles.ToQuaternion(20f, 40f, 60f);
        // In a quaternion product the right-hand factor acts on a vector first, so this reads
        // roll, then pitch, then yaw. Swapping factors gives a different rotation.
        Quaternion byParts = Angles.ToQuaternion(0f, 40f, 0f) * Angles.ToQuaternion(20f, 0f, 0f) * Angles.ToQuaternion(0f, 0f, 60f);
        Assert.True(Rotations.Angle(composed, byParts) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 359.5f, 0f)]
    [InlineData(45f, 180f, 270f)]
    [InlineData(300f, 90f, 10f)]
    [InlineData(89.5f, 10f, 20f)]
    [InlineData(270.5f, 200f, 340f)]
    [InlineData(0f, 123.25f, 359f)]
    public void Euler_angles_round_trip_through_a_rotation(float pitch, float yaw, float roll)
    {
        // The inputs have pitch below 90 or from 270 up and all angles in 0 to 360. Outside those
        // ranges the same rotation may come back as different numbers, and this comparison would
        // fail.
        Vector3 back = Angles.FromQuaternion(Angles.ToQuaternion(pitch, yaw, roll));
        Assert.Equal(pitch, back.X, 1);
        Assert.Equal(yaw, back.Y, 1);
        Assert.Equal(roll, back.Z, 1);
    }

    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 200f, 10f)]
    [InlineData(89.9999f, 15f, 5f)]
    public void Straight_up_or_down_decomposes_into_angles_that_give_the_same_rotation(float pitch, float yaw, float roll)
    {
        Quaternion q = Angles.ToQuaternion(pitch, yaw, roll);
        Vector3 e = Angles.FromQuaternion(q);
        Assert.InRange(e.X, 0f, 360f);
        // At a pitch of 90 or -90, yaw and roll turn about the same axis, so many pairs describe
        // one rotation. The test therefore compares the rebuilt rotation and not the angles.
        Assert.True(Rotations.Angle(q, Angles.ToQuaternion(e)) < 0.1f, $"decomposed {e}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(360f, 0f, 0f)]
    [InlineData(-90f, 270f, -90f)]
    [InlineData(540f, 180f, 180f)]
    [InlineData(-180f, 180f, 180f)]
    [InlineData(190f, 190f, -170f)]
    [InlineData(-0.0000001f, 0f, 0f)]
    [InlineData(725f, 5f, 5f)]
    public void Normalize_wraps_into_0_360_and_minus_180_180(float degrees, float to360, float to180)
    {
        // 190 stays 190 in the first range and becomes 190-360=-170 in the second, where -180 maps
        // to 180. The tiny negative input matters because adding 360 to it rounds to 360 in float,
        // while 0 is expected.
        Assert.Equal(to360, Angles.Normalize360(degrees), 4);
        Assert.Equal(to180, Angles.Normalize180(degrees), 4);
    }
}
