using System.Numerics;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// The part of a sea's grid worth drawing: a square of cells around the camera, wide enough that
/// everything past it is lost in the fog (the cleared sky behind it is the fog's colour). It moves in
/// whole cells on the full grid's own lattice, so the waves, which follow world positions, never swim.
/// </summary>
internal readonly record struct SeaPatch(int CellsX, int CellsZ, Vector2 Corner, Vector2 CellSize)
{
    /// <summary>Cells along each side of the full sea: the swell is long and low, so 25-unit cells on a 2000-unit sea still carry it.</summary>
    public const int FullCells = 80;

    /// <summary>
    /// The patch of a sea of <paramref name="size"/> centred at <paramref name="center"/> that holds every
    /// point within <paramref name="reach"/> (on the water plane) of <paramref name="eye"/>, never past the sea's edge.
    /// </summary>
    public static SeaPatch Around(Vector2 size, Vector2 center, Vector2 eye, float reach)
    {
        var cell = new Vector2(size.X / FullCells, size.Y / FullCells);
        Vector2 corner = center - size * 0.5f;
        (int cellsX, int firstX) = Span(corner.X, cell.X, eye.X, reach);
        (int cellsZ, int firstZ) = Span(corner.Y, cell.Y, eye.Y, reach);
        return new SeaPatch(cellsX, cellsZ, corner + new Vector2(firstX * cell.X, firstZ * cell.Y), cell);
    }

    // Cells along one axis and the first of them: one spare cell each side, so the rounding to the lattice never bares an edge.
    private static (int Cells, int First) Span(float corner, float cell, float eye, float reach)
    {
        if (!(cell > 0f)) return (FullCells, 0);
        int cells = Math.Min(FullCells, (int)MathF.Ceiling(2f * reach / cell) + 2);
        float lowest = (eye - corner - reach) / cell - 1f;
        int first = (int)Math.Clamp(MathF.Floor(Math.Clamp(lowest, -1f, FullCells)), 0, FullCells - cells);
        return (cells, first);
    }
}
