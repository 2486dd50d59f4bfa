using System.Numerics;

namespace SkyDash.Platform.Splines;

/// <summary>
/// A uniform grid over the ground plane (x, z) listing, per cell, the polyline segments whose
/// bounds touch it. A query searches rings of cells outward from its own cell and stops once no
/// unvisited cell can hold anything nearer, so the answer is the global nearest segment point.
/// </summary>
internal sealed class SegmentGrid
{
    private readonly Vector3[] _points;
    // Per cell entry, in the order the search reads them: the segment's start, its direction
    // (end − start) and squared length as the projection computes them, and its bounds.
    private readonly Vector3[] _start;
    private readonly Vector3[] _direction;
    private readonly float[] _lengthSquared;
    private readonly Vector3[] _boundsMin;
    private readonly Vector3[] _boundsMax;
    private readonly float _minX;
    private readonly float _minZ;
    private readonly float _cellSize;
    private readonly int _columns;
    private readonly int _rows;
    private readonly int[] _cellStart;
    private readonly int[] _cellItems;
    // Height range of each cell's segments: the grid is flat, but a point far above or below the
    // road must not have to search every cell out to that distance.
    private readonly float[] _cellMinY;
    private readonly float[] _cellMaxY;
    // Height ranges of all rows up to / from a row, and of all columns up to / from a column: the
    // cells beyond a search ring lie in such outer rows or columns.
    private readonly float[] _rowsBelowMinY, _rowsBelowMaxY, _rowsAboveMinY, _rowsAboveMaxY;
    private readonly float[] _columnsBelowMinY, _columnsBelowMaxY, _columnsAboveMinY, _columnsAboveMaxY;

    public SegmentGrid(Vector3[] points)
    {
        _points = points;
        int segments = points.Length - 1;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (Vector3 p in points)
        {
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Z);
        }

        float width = maxX - minX, depth = maxZ - minZ;
        // About four segments' worth of area per cell, but never cells so small that a query
        // has to walk many empty rings, nor so many that the grid outweighs the road. A point far
        // below the road searches a wide disc: with segments cheap to reject by their bounds,
        // fewer larger cells win there and cost nothing near the road.
        float cell = MathF.Max(8f, MathF.Sqrt(width * depth / (4f * Math.Max(1, segments))));
        cell = MathF.Max(cell, MathF.Max(width, depth) / 2048f);
        _cellSize = cell;
        _minX = minX;
        _minZ = minZ;
        _columns = Math.Max(1, (int)MathF.Ceiling(width / cell));
        _rows = Math.Max(1, (int)MathF.Ceiling(depth / cell));

        int cellCount = _columns * _rows;
        var counts = new int[cellCount + 1];
        for (int s = 0; s < segments; s++)
        {
            CellRange(s, out int c0, out int c1, out int r0, out int r1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) counts[r * _columns + c + 1]++;
        }
        for (int i = 0; i < cellCount; i++) counts[i + 1] += counts[i];
        _cellStart = counts;
        _cellItems = new int[counts[cellCount]];
        _cellMinY = new float[cellCount];
        _cellMaxY = new float[cellCount];
        Array.Fill(_cellMinY, float.PositiveInfinity);
        Array.Fill(_cellMaxY, float.NegativeInfinity);
        var fill = new int[cellCount];
        for (int s = 0; s < segments; s++)
        {
            CellRange(s, out int c0, out int c1, out int r0, out int r1);
            for (int r = r0; r <= r1; r++)
            {
                for (int c = c0; c <= c1; c++)
                {
                    int cellIndex = r * _columns + c;
                    _cellItems[_cellStart[cellIndex] + fill[cellIndex]++] = s;
                    _cellMinY[cellIndex] = MathF.Min(_cellMinY[cellIndex], MathF.Min(points[s].Y, points[s + 1].Y));
                    _cellMaxY[cellIndex] = MathF.Max(_cellMaxY[cellIndex], MathF.Max(points[s].Y, points[s + 1].Y));
                }
            }
        }
        int items = _cellItems.Length;
        _start = new Vector3[items];
        _direction = new Vector3[items];
        _lengthSquared = new float[items];
        _boundsMin = new Vector3[items];
        _boundsMax = new Vector3[items];
        for (int i = 0; i < items; i++)
        {
            int s = _cellItems[i];
            Vector3 ab = points[s + 1] - points[s];
            _start[i] = points[s];
            _direction[i] = ab;
            _lengthSquared[i] = ab.LengthSquared();
            _boundsMin[i] = Vector3.Min(points[s], points[s + 1]);
            _boundsMax[i] = Vector3.Max(points[s], points[s + 1]);
        }
        Sweep(_rows, _columns, (line, k) => line * _columns + k, out _rowsBelowMinY, out _rowsBelowMaxY, out _rowsAboveMinY, out _rowsAboveMaxY);
        Sweep(_columns, _rows, (line, k) => k * _columns + line, out _columnsBelowMinY, out _columnsBelowMaxY, out _columnsAboveMinY, out _columnsAboveMaxY);
    }

    private void Sweep(int lines, int length, Func<int, int, int> cellOf, out float[] belowMin, out float[] belowMax, out float[] aboveMin, out float[] aboveMax)
    {
        var lineMin = new float[lines];
        var lineMax = new float[lines];
        for (int line = 0; line < lines; line++)
        {
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            for (int k = 0; k < length; k++)
            {
                int cell = cellOf(line, k);
                lo = MathF.Min(lo, _cellMinY[cell]);
                hi = MathF.Max(hi, _cellMaxY[cell]);
            }
            lineMin[line] = lo;
            lineMax[line] = hi;
        }
        belowMin = new float[lines];
        belowMax = new float[lines];
        aboveMin = new float[lines];
        aboveMax = new float[lines];
        for (int line = 0; line < lines; line++)
        {
            belowMin[line] = line == 0 ? lineMin[0] : MathF.Min(belowMin[line - 1], lineMin[line]);
            belowMax[line] = line == 0 ? lineMax[0] : MathF.Max(belowMax[line - 1], lineMax[line]);
        }
        for (int line = lines - 1; line >= 0; line--)
        {
            aboveMin[line] = line == lines - 1 ? lineMin[line] : MathF.Min(aboveMin[line + 1], lineMin[line]);
            aboveMax[line] = line == lines - 1 ? lineMax[line] : MathF.Max(aboveMax[line + 1], lineMax[line]);
        }
    }

    /// <summary>
    /// The nearest point of the polyline to <paramref name="q"/>: segment index, fraction along it and
    /// squared distance. Equally near segments resolve to the lowest index (earliest on the road).
    /// </summary>
    public void FindNearest(Vector3 q, out int segment, out float fraction, out float distanceSquared) =>
        FindNearest(q, -1, out segment, out fraction, out distanceSquared);

    /// <summary>
    /// As above, starting from segment <paramref name="hint"/> (ignored when out of range): a racer
    /// is near the segment it was nearest to last frame, so the search can rule out most cells at
    /// once. The answer does not depend on the hint; a stale one only costs the search its head start.
    /// </summary>
    public void FindNearest(Vector3 q, int hint, out int segment, out float fraction, out float distanceSquared)
    {
        int cx = Math.Clamp((int)MathF.Floor((q.X - _minX) / _cellSize), 0, _columns - 1);
        int cz = Math.Clamp((int)MathF.Floor((q.Z - _minZ) / _cellSize), 0, _rows - 1);
        float best = float.PositiveInfinity;
        int bestSegment = 0;
        float bestFraction = 0f;
        if ((uint)hint < (uint)(_points.Length - 1))
        {
            // The same projection the cells make of this segment, so meeting it again changes nothing.
            best = Project(_points[hint], _points[hint + 1], q, out bestFraction);
            bestSegment = hint;
        }
        int maxRing = Math.Max(_columns, _rows);

        for (int ring = 0; ring <= maxRing; ring++)
        {
            if (ring == 0)
            {
                SearchRow(cz, cx, cx, q, ref best, ref bestSegment, ref bestFraction);
            }
            else
            {
                // The ring's two rows whole, then its two columns between them. The answer is the
                // least (distance, segment) over whatever is searched, so the order changes nothing.
                SearchRow(cz - ring, cx - ring, cx + ring, q, ref best, ref bestSegment, ref bestFraction);
                SearchRow(cz + ring, cx - ring, cx + ring, q, ref best, ref bestSegment, ref bestFraction);
                SearchColumn(cx - ring, cz - ring + 1, cz + ring - 1, q, ref best, ref bestSegment, ref bestFraction);
                SearchColumn(cx + ring, cz - ring + 1, cz + ring - 1, q, ref best, ref bestSegment, ref bestFraction);
            }

            float bound2 = RingLowerBound2(ring + 1, cx, cz, q);
            if (float.IsPositiveInfinity(bound2) || best < bound2) break;
        }
        segment = bestSegment;
        fraction = bestFraction;
        distanceSquared = best;
    }

    /// <summary>Nearest point by testing every segment; the reference the grid must agree with.</summary>
    public static void ScanNearest(Vector3[] points, Vector3 q, out int segment, out float fraction, out float distanceSquared)
    {
        float best = float.PositiveInfinity;
        int bestSegment = 0;
        float bestFraction = 0f;
        for (int s = 0; s < points.Length - 1; s++)
        {
            float d2 = Project(points[s], points[s + 1], q, out float f);
            if (d2 < best)
            {
                best = d2;
                bestSegment = s;
                bestFraction = f;
            }
        }
        segment = bestSegment;
        fraction = bestFraction;
        distanceSquared = best;
    }

    public static float Project(Vector3 a, Vector3 b, Vector3 q, out float fraction)
    {
        Vector3 ab = b - a;
        return Project(a, ab, ab.LengthSquared(), q, out fraction);
    }

    // The same arithmetic whether the direction is worked out here or was stored, so the grid and
    // the scan agree to the last bit.
    private static float Project(Vector3 a, Vector3 ab, float len2, Vector3 q, out float fraction)
    {
        fraction = len2 > 0f ? Math.Clamp(Vector3.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(a + ab * fraction, q);
    }

    // A cell further away than the best so far, across or in height, cannot hold anything nearer;
    // an empty cell's height range is (+inf, -inf), so its gap is infinite. Whole rows and columns
    // of a ring are skipped the same way on their own distance across.
    private void SearchRow(int r, int c0, int c1, Vector3 q, ref float best, ref int bestSegment, ref float bestFraction)
    {
        if ((uint)r >= (uint)_rows) return;
        float gz = RowGap(r, q.Z);
        float gz2 = gz * gz;
        if (gz2 > best) return;
        c0 = Math.Max(c0, 0);
        c1 = Math.Min(c1, _columns - 1);
        int rowStart = r * _columns;
        for (int c = c0; c <= c1; c++)
        {
            int cell = rowStart + c;
            float gy = HeightGap(_cellMinY[cell], _cellMaxY[cell], q.Y);
            float gx = InColumnGap(c, q.X);
            if (gx * gx + gz2 + gy * gy > best) continue;
            SearchItems(cell, q, ref best, ref bestSegment, ref bestFraction);
        }
    }

    private void SearchColumn(int c, int r0, int r1, Vector3 q, ref float best, ref int bestSegment, ref float bestFraction)
    {
        if ((uint)c >= (uint)_columns) return;
        float gx = InColumnGap(c, q.X);
        float gx2 = gx * gx;
        if (gx2 > best) return;
        r0 = Math.Max(r0, 0);
        r1 = Math.Min(r1, _rows - 1);
        for (int r = r0; r <= r1; r++)
        {
            int cell = r * _columns + c;
            float gy = HeightGap(_cellMinY[cell], _cellMaxY[cell], q.Y);
            float gz = InRowGap(r, q.Z);
            if (gx2 + gz * gz + gy * gy > best) continue;
            SearchItems(cell, q, ref best, ref bestSegment, ref bestFraction);
        }
    }

    private void SearchItems(int cell, Vector3 q, ref float best, ref int bestSegment, ref float bestFraction)
    {
        int start = _cellStart[cell], end = _cellStart[cell + 1];
        for (int i = start; i < end; i++)
        {
            // A segment whose bounds lie clearly beyond the best so far is skipped unprojected; the
            // slack keeps rounding from ever skipping one the projection would have taken.
            Vector3 gap = Vector3.Max(Vector3.Max(_boundsMin[i] - q, q - _boundsMax[i]), Vector3.Zero);
            if (gap.LengthSquared() * 0.9999f > best) continue;
            float d2 = Project(_start[i], _direction[i], _lengthSquared[i], q, out float f);
            int s = _cellItems[i];
            if (d2 < best || (d2 == best && s < bestSegment))
            {
                best = d2;
                bestSegment = s;
                bestFraction = f;
            }
        }
    }

    // Every cell of ring k or beyond lies in a column or a row at least k steps from the query's
    // cell, on one of four sides; each side is at least its first line's gap away, across and in
    // height. The squared bound only grows with k.
    private float RingLowerBound2(int k, int cx, int cz, Vector3 q)
    {
        float left = cx - k >= 0 ? Side(ColumnGap(cx - k, q.X), HeightGap(_columnsBelowMinY[cx - k], _columnsBelowMaxY[cx - k], q.Y)) : float.PositiveInfinity;
        float right = cx + k < _columns ? Side(ColumnGap(cx + k, q.X), HeightGap(_columnsAboveMinY[cx + k], _columnsAboveMaxY[cx + k], q.Y)) : float.PositiveInfinity;
        float near = cz - k >= 0 ? Side(RowGap(cz - k, q.Z), HeightGap(_rowsBelowMinY[cz - k], _rowsBelowMaxY[cz - k], q.Y)) : float.PositiveInfinity;
        float far = cz + k < _rows ? Side(RowGap(cz + k, q.Z), HeightGap(_rowsAboveMinY[cz + k], _rowsAboveMaxY[cz + k], q.Y)) : float.PositiveInfinity;
        return MathF.Min(MathF.Min(left, right), MathF.Min(near, far));
    }

    private static float Side(float across, float height) => across * across + height * height;

    // An empty cell's range is (+inf, -inf): its gap is infinite and the cell is skipped.
    private static float HeightGap(float lo, float hi, float y) => lo > hi ? float.PositiveInfinity : MathF.Max(0f, MathF.Max(lo - y, y - hi));

    private float ColumnGap(int c, float x)
    {
        if ((uint)c >= (uint)_columns) return float.PositiveInfinity;
        float lo = _minX + c * _cellSize;
        return MathF.Max(0f, MathF.Max(lo - x, x - (lo + _cellSize)));
    }

    private float InColumnGap(int c, float x)
    {
        float lo = _minX + c * _cellSize;
        return MathF.Max(0f, MathF.Max(lo - x, x - (lo + _cellSize)));
    }

    private float InRowGap(int r, float z)
    {
        float lo = _minZ + r * _cellSize;
        return MathF.Max(0f, MathF.Max(lo - z, z - (lo + _cellSize)));
    }

    private float RowGap(int r, float z)
    {
        if ((uint)r >= (uint)_rows) return float.PositiveInfinity;
        float lo = _minZ + r * _cellSize;
        return MathF.Max(0f, MathF.Max(lo - z, z - (lo + _cellSize)));
    }

    private void CellRange(int s, out int c0, out int c1, out int r0, out int r1)
    {
        const float Margin = 1e-3f;
        Vector3 a = _points[s], b = _points[s + 1];
        c0 = Column(MathF.Min(a.X, b.X) - Margin);
        c1 = Column(MathF.Max(a.X, b.X) + Margin);
        r0 = Row(MathF.Min(a.Z, b.Z) - Margin);
        r1 = Row(MathF.Max(a.Z, b.Z) + Margin);
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cellSize), 0, _columns - 1);

    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cellSize), 0, _rows - 1);
}
