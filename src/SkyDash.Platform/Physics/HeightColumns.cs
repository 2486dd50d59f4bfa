using System.Numerics;

namespace SkyDash.Platform.Physics;

/// <summary>
/// A coarse grid of columns over a mesh's triangles, seen from above: each column keeps the height
/// range of the triangles whose bounds reach over it, padded by <see cref="Margin"/>. A short ray
/// whose stretch lies wholly above or below the columns it crosses (a glide over the sea, a wall
/// check above a road's top) cannot hit the mesh, so it is turned away without walking the tree.
/// Only ever a "no" for rays the tree would miss too: the padding is far wider than the rounding of
/// the triangle test, and anything it cannot decide cheaply goes to the tree.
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

    public HeightColumns(Vector3[] a, Vector3[] b, Vector3[] c, Vector3 min, Vector3 max)
    {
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
        for (int i = 0; i < a.Length; i++)
        {
            Vector3 tmin = Vector3.Min(a[i], Vector3.Min(b[i], c[i])) - new Vector3(Margin);
            Vector3 tmax = Vector3.Max(a[i], Vector3.Max(b[i], c[i])) + new Vector3(Margin);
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
    }

    /// <summary>False only when no triangle can lie on the ray's stretch [0, <paramref name="maxT"/>].</summary>
    public bool MayHit(Vector3 origin, Vector3 dir, float maxT)
    {
        Vector3 end = origin + dir * maxT;
        Vector3 lo = Vector3.Min(origin, end) - new Vector3(Margin), hi = Vector3.Max(origin, end) + new Vector3(Margin);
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
