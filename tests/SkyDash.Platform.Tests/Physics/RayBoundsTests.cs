/*
 * Holds Geometry's quick bounds test for vertical rays to the answers of its general slab test.
 * The first two tests run both on the same input, first on chosen edge cases and then on random
 * boxes, and compare the results without stating which is expected. The last pins down IsVertical,
 * which tells from the inverse direction whether a ray counts as vertical.
 */
using System.Numerics;
using CsCheck;
using SkyDash.Platform.Physics;

namespace SkyDash.Platform.Tests.Physics;

public sealed class RayBoundsTests
{
    // Origins on a face or an edge, flat and point-like boxes, rays up and down, either zero's sign:
    // the vertical test must agree with the general slab test in every case, or ties would move.
    [Theory]
    [InlineData(0f, 5f, 0f, -1f, 10f)]
    [InlineData(1f, 5f, 0f, -1f, 10f)]
    [InlineData(-1f, 5f, 1f, -1f, 10f)]
    [InlineData(1.0001f, 5f, 0f, -1f, 10f)]
    [InlineData(0f, 5f, 0f, -1f, 4f)]
    [InlineData(0f, 5f, 0f, -1f, 4.5f)]
    [InlineData(0f, 0.5f, 0f, -1f, 10f)]
    [InlineData(0f, 0.5f, 0f, 1f, 10f)]
    [InlineData(0f, -5f, 0f, 1f, 10f)]
    [InlineData(0f, 0.5f, 0f, 1f, 0f)]
    public void A_vertical_ray_meets_a_box_exactly_when_the_general_test_says_so(float x, float y, float z, float dirY, float maxT)
    {
        (Vector3 Min, Vector3 Max)[] boxes =
        [
            (new Vector3(-1f, -0.5f, -1f), new Vector3(1f, 0.5f, 1f)),
            (new Vector3(-1f, 0.5f, -1f), new Vector3(1f, 0.5f, 1f)),
            (new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f)),
            (new Vector3(1f, -0.5f, -2f), new Vector3(3f, 0.5f, 0f)),
        ];
        var origin = new Vector3(x, y, z);
        // X and Z get zeros of opposite sign, and the loop swaps them, so each axis meets both
        // infinities.
        foreach (float zero in new[] { 0f, -0f })
        {
            Vector3 invDir = new(1f / zero, 1f / dirY, 1f / -zero);
            Assert.True(Geometry.IsVertical(invDir));
            foreach ((Vector3 min, Vector3 max) in boxes)
                Assert.Equal(Geometry.RayHitsBounds(origin, invDir, min, max, maxT), Geometry.VerticalRayHitsBounds(origin, invDir.Y, min, max, maxT));
        }
    }

    [Fact]
    public void A_vertical_ray_agrees_with_the_general_test_on_any_box()
    {
        // Coordinates on a coarse lattice, so origins fall on faces and edges often.
        Gen<float> coord = Gen.Int[-8, 8].Select(i => i * 0.5f);
        // The first six values are two opposite corners and the next three the origin, all between
        // -4 and 4 in steps of 0.5.
        Gen.Select(coord, coord, coord, coord, coord, coord, Gen.Select(coord, coord, coord), Gen.Bool)
            .Sample((ax, ay, az, bx, by, bz, o, down) =>
            {
                // Sorting the corners per axis keeps min at or below max. Equal coordinates give
                // flat boxes, which are wanted too.
                Vector3 min = Vector3.Min(new Vector3(ax, ay, az), new Vector3(bx, by, bz));
                Vector3 max = Vector3.Max(new Vector3(ax, ay, az), new Vector3(bx, by, bz));
                // An origin on a side plane makes a slab test multiply zero by infinity, which is
                // NaN; this is where the two tests could part.
                var origin = new Vector3(o.Item1, o.Item2, o.Item3);
                Vector3 invDir = new(float.PositiveInfinity, down ? -1f : 1f, float.NegativeInfinity);
                // A reach of 0 asks about the origin alone, 3.5 can equal the distance to a face
                // exactly, and 100 exceeds the largest possible distance of 8.
                foreach (float maxT in new[] { 0f, 1f, 3.5f, 100f })
                    Assert.Equal(Geometry.RayHitsBounds(origin, invDir, min, max, maxT), Geometry.VerticalRayHitsBounds(origin, invDir.Y, min, max, maxT));
            }, iter: 5000);
    }

    /// <summary>
    /// Both sideways parts must be exactly zero. 1e-30 inverts to 1e30, which is finite, so that
    /// ray is not vertical, and one infinite axis out of two is not enough.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, true)]
    [InlineData(-0f, 1f, 0f, true)]
    [InlineData(1e-30f, -1f, 0f, false)]
    [InlineData(0f, -0.8f, 0.6f, false)]
    public void Only_rays_without_a_sideways_part_count_as_vertical(float dx, float dy, float dz, bool vertical) =>
        Assert.Equal(vertical, Geometry.IsVertical(new Vector3(1f / dx, 1f / dy, 1f / dz)));
}
