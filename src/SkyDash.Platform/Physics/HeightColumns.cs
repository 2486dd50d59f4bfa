using System.Numerics;

namespace SkyDash.Platform.Physics;

/// <summary>
/// A coarse grid of columns over a mesh's triangles, seen from above: each column keeps the height
/// range of the triangles whose bounds reach over it, padded by <see cref="Margin"/>. A short ray
/// whose stretch lies wholly above or below the columns it crosses (a glide over the sea, a wall
/// check above a road's top) cannot hit the mesh, so it is turned away without walking the tree.
/// Only ever a "no" for rays the tree would miss too: the padding is far wider than the rounding of
/// the triangle test, and anything it cannot decide cheaply goes to the tree. Each column also lists
/// the tree's leaves whose bounds reach over it, in the tree's own order, so a vertical ray goes
/// straight to the leaves it can meet.
/// </summary>
internal sealed class HeightColumns
{
    /// <summary>Padding, in world units, around every triangle and every ray.</summary>
    public const float Margin = 0.05f;

    private const float MinCellSize = 2f;
    private const int MaxCells = 1 << 16;
    // A ray crossing more columns than this is left to the tree: the check would cost as much.
    private const int MaxCellsPerRay = 16;

    private readonly float _x0;
    private readonly float _z0;
    private readonly float _invCell;
    private readonly int _nx;
    private readonly int _nz;
    private readonly float[] _low;
    private readonly float[] _high;
    // Leaves over column k: _leaves[_leafStart[k] .. _leafStart[k + 1]), rising node index.
    private readonly int[] _leafStart;
    private readonly int[] _leaves;
    // Each triangle's padded bounds seen from above: min x, min z, max x, max z.
    private readonly Vector4[] _outlines;

    public HeightColumns(Vector3[] a, Vector3[] b, Vector3[] c, TriangleBvh.Node[] nodes, int nodeCount)
    {
        Vector3 min = nodes[0].Min, max = nodes[0].Max;
        float sizeX = max.X - min.X + 2f * Margin, sizeZ = max.Z - min.Z + 2f * Margin;
        float cell = MathF.Max(MinCellSize, MathF.Sqrt(sizeX * sizeZ / MaxCells));
        // Long thin meshes: keep each side within the cell budget too.
        cell = MathF.Max(cell, MathF.Max(sizeX, sizeZ) / (MaxCells / 4));
        _x0 = min.X - Margin;
        _z0 = min.Z - Margin;
        _invCell = 1f / cell;
        _nx = Math.Max(1, (int)MathF.Ceiling(sizeX * _invCell));
        _nz = Math.Max(1, (int)MathF.Ceiling(sizeZ * _invCell));
        _low = new float[_nx * _nz];
        _high = new float[_nx * _nz];
        Array.Fill(_low, float.PositiveInfinity);
        Array.Fill(_high, float.NegativeInfinity);
        _outlines = new Vector4[a.Length];
        for (int i = 0; i < a.Length; i++)
        {
            Vector3 tmin = Vector3.Min(a[i], Vector3.Min(b[i], c[i])) - new Vector3(Margin);
            Vector3 tmax = Vector3.Max(a[i], Vector3.Max(b[i], c[i])) + new Vector3(Margin);
            _outlines[i] = new Vector4(tmin.X, tmin.Z, tmax.X, tmax.Z);
            int ix0 = Column(tmin.X, _x0, _nx), ix1 = Column(tmax.X, _x0, _nx);
            int iz0 = Column(tmin.Z, _z0, _nz), iz1 = Column(tmax.Z, _z0, _nz);
            for (int z = iz0; z <= iz1; z++)
            {
                for (int x = ix0; x <= ix1; x++)
                {
                    int k = z * _nx + x;
                    _low[k] = MathF.Min(_low[k], tmin.Y);
                    _high[k] = MathF.Max(_high[k], tmax.Y);
                }
            }
        }

        int cells = _nx * _nz;
        _leafStart = new int[cells + 1];
        VisitLeaves(nodes, nodeCount, (k, _) => _leafStart[k + 1]++);
        for (int k = 0; k < cells; k++) _leafStart[k + 1] += _leafStart[k];
        _leaves = new int[_leafStart[cells]];
        var fill = new int[cells];
        VisitLeaves(nodes, nodeCount, (k, n) => _leaves[_leafStart[k] + fill[k]++] = n);
    }

    // Every (column, leaf) pair whose padded bounds meet, leaves in rising node index.
    private void VisitLeaves(TriangleBvh.Node[] nodes, int nodeCount, Action<int, int> visit)
    {
        for (int n = 0; n < nodeCount; n++)
        {
            ref TriangleBvh.Node node = ref nodes[n];
            if (node.Count == 0) continue;
            int ix0 = Column(node.Min.X - Margin, _x0, _nx), ix1 = Column(node.Max.X + Margin, _x0, _nx);
            int iz0 = Column(node.Min.Z - Margin, _z0, _nz), iz1 = Column(node.Max.Z + Margin, _z0, _nz);
            for (int z = iz0; z <= iz1; z++)
            {
                for (int x = ix0; x <= ix1; x++) visit(z * _nx + x, n);
            }
        }
    }

    /// <summary>False only when the triangle in <paramref name="slot"/> lies wholly beside the vertical line through (x, z).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Covers(int slot, float x, float z)
    {
        Vector4 o = _outlines[slot];
        return o.X <= x && x <= o.Z && o.Y <= z && z <= o.W;
    }

    /// <summary>
    /// The leaves whose bounds may hold the vertical line through (<paramref name="x"/>, <paramref name="z"/>),
    /// in rising node index; empty beside the grid.
    /// </summary>
    public ReadOnlySpan<int> LeavesAt(float x, float z)
    {
        float fx = (x - _x0) * _invCell, fz = (z - _z0) * _invCell;
        if (!(fx >= 0f && fz >= 0f && fx < _nx && fz < _nz)) return ReadOnlySpan<int>.Empty;
        int k = (int)fz * _nx + (int)fx;
        return _leaves.AsSpan(_leafStart[k], _leafStart[k + 1] - _leafStart[k]);
    }

    /// <summary>False only when no triangle can lie on the ray's stretch [0, <paramref name="maxT"/>].</summary>
    public bool MayHit(Vector3 origin, Vector3 dir, float maxT)
    {
        Vector3 end = origin + dir * maxT;
        return MayTouch(Vector3.Min(origin, end), Vector3.Max(origin, end));
    }

    /// <summary>False only when no triangle can reach into the box [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public bool MayTouch(Vector3 min, Vector3 max)
    {
        Vector3 lo = min - new Vector3(Margin), hi = max + new Vector3(Margin);
        if (!float.IsFinite(hi.X - lo.X) || !float.IsFinite(hi.Z - lo.Z)) return true;
        float fx0 = (lo.X - _x0) * _invCell, fx1 = (hi.X - _x0) * _invCell;
        float fz0 = (lo.Z - _z0) * _invCell, fz1 = (hi.Z - _z0) * _invCell;
        // Wholly beside the grid: nothing of the mesh is there.
        if (fx1 < 0f || fz1 < 0f || fx0 >= _nx || fz0 >= _nz) return false;
        int ix0 = Math.Max(0, (int)fx0), ix1 = Math.Min(_nx - 1, (int)fx1);
        int iz0 = Math.Max(0, (int)fz0), iz1 = Math.Min(_nz - 1, (int)fz1);
        if ((long)(ix1 - ix0 + 1) * (iz1 - iz0 + 1) > MaxCellsPerRay) return true;
        for (int z = iz0; z <= iz1; z++)
        {
            int row = z * _nx;
            for (int x = ix0; x <= ix1; x++)
            {
                if (_low[row + x] <= hi.Y && _high[row + x] >= lo.Y) return true;
            }
        }
        return false;
    }

    private int Column(float v, float origin, int count) => Math.Clamp((int)((v - origin) * _invCell), 0, count - 1);
}
