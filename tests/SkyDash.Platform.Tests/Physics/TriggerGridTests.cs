/*
 * Checks which entries TriggerGrid offers for a query box. Build takes the whole array of entries,
 * and Query then writes indices into that array to the caller's buffer and returns how many it
 * wrote, so an index only has meaning for the array last built. The results are candidates: an
 * entry can be returned though its height is outside the box. Both tests reuse one grid over
 * several calls to show that nothing left from an earlier call spoils a later one.
 */
using System.Numerics;
using SkyDash.Platform.Physics;

namespace SkyDash.Platform.Tests.Physics;

public sealed class TriggerGridTests
{
    /// <summary>
    /// Bounds are written in terms of the cell size, so they stay on cell edges if that size
    /// changes.
    /// </summary>
    private const float Cell = TriggerGrid.CellSize;

    // Pick-ups on cell edges and on both sides of zero, one trigger wider than the grid keeps in cells, one with broken bounds.
    private static readonly (Vector3 Min, Vector3 Max)[] Triggers =
    {
        (new(-1f, 0f, -1f), new(1f, 2f, 1f)),
        (new(Cell - 0.5f, 0f, 0f), new(Cell, 1f, 1f)),
        (new(Cell, 0f, 0f), new(Cell + 0.5f, 1f, 1f)),
        (new(-Cell - 1f, -3f, -Cell - 1f), new(-Cell, -2f, -Cell)),
        (new(-1000f, -50f, -1000f), new(1000f, -40f, 1000f)),
        (new(float.NaN, 0f, 0f), new(float.NaN, 1f, 1f)),
        (new(40f, 5f, 40f), new(41f, 6f, 41f)),
        (new(-3f * Cell, 0f, 2f * Cell), new(-2f * Cell, 1f, 3f * Cell)),
    };

    /// <summary>
    /// Besides plain boxes, these include a box with no width lying on a cell edge, one reduced to
    /// a point at a trigger's corner, one covering many cells, and ones with an infinite or NaN
    /// bound.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Boxes => new()
    {
        { new(-0.5f, 0f, -0.5f), new(0.5f, 1f, 0.5f) },
        { new(Cell, 0f, 0f), new(Cell, 1f, 1f) },
        { new(Cell - 3f, 0f, -1f), new(Cell - 1f, 1f, 1f) },
        { new(-Cell - 0.5f, -3f, -Cell - 0.5f), new(-Cell + 0.5f, 0f, -Cell + 0.5f) },
        { new(100f, -45f, 100f), new(101f, -44f, 101f) },
        { new(39f, 0f, 39f), new(40f, 10f, 40f) },
        { new(-3f * Cell, 0f, 2f * Cell), new(-3f * Cell, 1f, 2f * Cell) },
        { new(-500f, -100f, -500f), new(500f, 100f, 500f) },
        { new(float.NegativeInfinity, 0f, 0f), new(0f, 1f, 1f) },
        { new(float.NaN, 0f, 0f), new(0f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_query_returns_every_overlapping_trigger_once_in_world_order(Vector3 min, Vector3 max)
    {
        var entries = new PhysicsWorld.Entry[Triggers.Length];
        for (int i = 0; i < entries.Length; i++) entries[i] = new PhysicsWorld.Entry { Min = Triggers[i].Min, Max = Triggers[i].Max };
        var grid = new TriggerGrid();
        grid.Build(entries);

        // Twice, so the second query sees the first one's marks.
        for (int pass = 0; pass < 2; pass++)
        {
            // The buffer has room for each entry once.
            var result = new int[entries.Length];
            int n = grid.Query(min, max, result);

            // Strictly rising indices prove both the order and that none is repeated, as a trigger
            // spanning several cells could be.
            for (int k = 1; k < n; k++) Assert.True(result[k - 1] < result[k], $"indices out of order: {string.Join(",", result[..n])}");
            for (int i = 0; i < entries.Length; i++)
            {
                // Entry.Overlaps is the yardstick: whatever it accepts must be in the result,
                // while further candidates are allowed.
                if (entries[i].Overlaps(min, max)) Assert.Contains(i, result[..n]);
            }
        }
    }

    [Fact]
    public void A_rebuilt_grid_forgets_the_previous_step_grows_with_the_triggers_and_follows_a_moved_one()
    {
        var grid = new TriggerGrid();
        var far = new PhysicsWorld.Entry { Min = new(500f, 0f, 500f), Max = new(501f, 1f, 501f) };
        // This trigger lies inside the later query box at index 0. If the next build kept it, the
        // result would hold 0 as well as 599.
        grid.Build(new[] { new PhysicsWorld.Entry { Min = Vector3.Zero, Max = Vector3.One } });

        var many = new PhysicsWorld.Entry[600];
        for (int i = 0; i < many.Length; i++) many[i] = far;
        many[599] = new PhysicsWorld.Entry { Min = new(0.2f, 0f, 0.2f), Max = new(0.4f, 1f, 0.4f) };
        grid.Build(many);

        var result = new int[many.Length];
        int n = grid.Query(new(0f, 0f, 0f), new(1f, 1f, 1f), result);
        Assert.Equal(new[] { 599 }, result[..n]);

        // Same count, one trigger bobbed up, two swapped places: the grid follows the move.
        many[599].Min.Y = many[599].Max.Y = 30f;
        (many[0], many[599]) = (many[599], many[0]);
        grid.Build(many);
        n = grid.Query(new(0f, 0f, 0f), new(1f, 1f, 1f), result);
        // The near trigger now sits at index 0 and at y = 30, above the query box, yet it is
        // expected: its place in x and z decides here.
        Assert.Equal(new[] { 0 }, result[..n]);
    }
}
