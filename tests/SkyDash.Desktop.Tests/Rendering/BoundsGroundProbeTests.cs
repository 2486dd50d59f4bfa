using System.Numerics;
using SkyDash.Desktop.Rendering;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Tests.Rendering;

public sealed class BoundsGroundProbeTests
{
    private static BoundsGroundProbe Probe()
    {
        var probe = new BoundsGroundProbe();
        probe.AddBox(new Bounds3(new Vector3(-3, -1, 0), new Vector3(3, 0.6f, 30)));   // road slab
        probe.AddBox(new Bounds3(new Vector3(-1, 0.6f, 4), new Vector3(1, 2.6f, 6)));  // crate on the road
        probe.AddBox(new Bounds3(new Vector3(-10, 8, 0), new Vector3(10, 9, 30)));     // a bridge overhead
        probe.AddSea(0f);
        return probe;
    }

    [Theory]
    [InlineData(0f, 3f, 10f, 0.6f)]   // over the road
    [InlineData(0f, 5f, 5f, 2.6f)]    // over the crate, which is higher than the road
    [InlineData(0f, 1.5f, 5f, 0.6f)]  // inside the crate's height: the road below counts
    [InlineData(8f, 3f, 10f, 0f)]     // beside the road: the sea
    [InlineData(0f, 20f, 10f, 9f)]    // above the bridge
    public void Ground_is_the_highest_surface_below_the_point(float x, float y, float z, float expected)
    {
        Assert.True(Probe().TryFindGround(new Vector3(x, y, z), 40f, out Vector3 ground, out Vector3 normal));
        Assert.Equal(expected, ground.Y, 1e-5f);
        Assert.Equal((x, z), (ground.X, ground.Z));
        Assert.Equal(Vector3.UnitY, normal);
    }

    [Theory]
    [InlineData(8f, -1f)]    // under the sea
    [InlineData(8f, 50f)]    // further up than the probe reaches
    public void Nothing_is_found_below_the_sea_or_out_of_reach(float x, float y)
    {
        Assert.False(Probe().TryFindGround(new Vector3(x, y, 10f), 40f, out _, out _));
    }

    [Fact]
    public void A_turned_and_scaled_box_is_bounded_by_its_turned_corners()
    {
        var local = new Bounds3(new Vector3(-1, -1, -2), new Vector3(1, 1, 2));
        Matrix4x4 m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10, 0, 0);

        Bounds3 world = BoundsGroundProbe.Transform(local, m);

        Assert.Equal(new Vector3(6, -2, -2), world.Min, new Tolerance());
        Assert.Equal(new Vector3(14, 2, 2), world.Max, new Tolerance());
    }

    private sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
