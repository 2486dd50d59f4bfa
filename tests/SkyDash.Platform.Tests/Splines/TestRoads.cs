/*
 * Supplies shared control points for spline tests and a factory, Make, that puts them on a new
 * SplineRoad through SetPoints. The arrays are static and readonly only as references, so a test
 * that wrote to an element would change the road for other tests. AssertNear judges a result by
 * straight-line distance from the expected point.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;

namespace SkyDash.Platform.Tests.Splines;

internal static class TestRoads
{
    /// <summary>Up +z along x = 0 for 40 units, a radius-3 hairpin, then back down along x = 6.</summary>
    public static readonly Vector3[] Hairpin =
    {
        new(0, 0, 0), new(0, 0, 20), new(0, 0, 40),
        new(3 - 3 * MathF.Cos(MathF.PI / 4), 0, 40 + 3 * MathF.Sin(MathF.PI / 4)),
        new(3, 0, 43),
        new(3 + 3 * MathF.Cos(MathF.PI / 4), 0, 40 + 3 * MathF.Sin(MathF.PI / 4)),
        new(6, 0, 40), new(6, 0, 20), new(6, 0, 0),
    };

    public static readonly Vector3[] Straight = { new(0, 0, 0), new(0, 0, 50), new(0, 0, 100) };

    /// <summary>A climbing S-bend with a banked middle.</summary>
    public static readonly Vector3[] Winding = { new(0, 0, 0), new(10, 2, 25), new(-15, 5, 50), new(5, 3, 80), new(30, 0, 95) };
    /// <summary>
    /// Paired by index with Winding, one up vector per point. Some are not unit length: (0.3, 1, 0)
    /// measures about 1.04.
    /// </summary>
    public static readonly Vector3[] WindingUps = { Vector3.UnitY, new(0.3f, 1, 0), new(-0.5f, 1, 0.1f), Vector3.UnitY, new(0, 1, -0.2f) };

    public static SplineRoad Make(Engine engine, Vector3[] points, Vector3[]? ups = null, string name = "Spline")
    {
        var obj = new SceneObject(engine, name);
        var road = obj.AddComponent<SplineRoad>();
        road.SetPoints(points, ups);
        return road;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
}
