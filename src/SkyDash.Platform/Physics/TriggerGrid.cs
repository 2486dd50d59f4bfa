using System.Numerics;
using System.Runtime.InteropServices;

namespace SkyDash.Platform.Physics;

/// <summary>
/// The step's triggers hashed by the ground cells (x and z) their bounds cover, so a character
/// looks only at the triggers near its path instead of every pick-up of the level. Built anew on
/// every step from the step's trigger list; a query hands back trigger indices in rising order,
/// exactly the ones whose bounds may meet the box (and some more), so callers test them as before.
/// Reuses its arrays, so a step allocates nothing once they have grown.
/// </summary>
internal sealed class TriggerGrid
{
    /// <summary>Cell size across, in world units: about a character's reach in one step.</summary>
    public const float CellSize = 8f;

    // A trigger or query spanning more cells than this is kept aside (or answered by a full scan).
    private const int MaxCellsAcross = 8;
    private const int BucketCount = 1024;
    private const float InverseCell = 1f / CellSize;

    private readonly int[] _heads = new int[BucketCount];
    private int[] _next = new int[256];
    private int[] _items = new int[256];
    private int _links;
    private int[] _large = new int[16];
    private int _largeCount;
    // The ground outline (min x, min z, max x, max z) of every trigger the grid was built from:
    // cells depend on nothing else, so a step whose triggers only turned or bobbed keeps the grid.
    private Vector4[] _outlines = new Vector4[256];
    private Vector4[] _fresh = new Vector4[256];
    private int _built = -1;
    private int[] _seen = new int[256];
    private int _stamp;
    private int _count;

    /// <summary>Hashes every trigger of <paramref name="triggers"/>, forgetting the previous step's.</summary>
    public void Build(ReadOnlySpan<PhysicsWorld.Entry> triggers)
    {
        if (_fresh.Length < triggers.Length)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)triggers.Length);
            _fresh = new Vector4[size];
            _outlines = new Vector4[size];
            _built = -1;
        }
        for (int i = 0; i < triggers.Length; i++)
        {
            _fresh[i] = new Vector4(triggers[i].Min.X, triggers[i].Min.Z, triggers[i].Max.X, triggers[i].Max.Z);
        }
        ReadOnlySpan<Vector4> fresh = _fresh.AsSpan(0, triggers.Length);
        // Bit for bit, so a NaN outline counts as unchanged only when it is the very same.
        if (_built == triggers.Length && MemoryMarshal.AsBytes(fresh).SequenceEqual(MemoryMarshal.AsBytes(_outlines.AsSpan(0, _built)))) return;
        (_fresh, _outlines) = (_outlines, _fresh);
        _built = triggers.Length;
        Array.Fill(_heads, -1);
        _links = 0;
        _largeCount = 0;
        _count = triggers.Length;
        if (_seen.Length < _count)
        {
            _seen = new int[(int)BitOperations.RoundUpToPowerOf2((uint)_count)];
            _stamp = 0;
        }
        for (int i = 0; i < triggers.Length; i++)
        {
            if (!TryCells(triggers[i].Min, triggers[i].Max, out int x0, out int z0, out int x1, out int z1))
            {
                Grow(ref _large, _largeCount);
                _large[_largeCount++] = i;
                continue;
            }
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    Grow(ref _next, _links);
                    Grow(ref _items, _links);
                    int bucket = Bucket(x, z);
                    _items[_links] = i;
                    _next[_links] = _heads[bucket];
                    _heads[bucket] = _links++;
                }
            }
        }
    }

    /// <summary>
    /// Writes into <paramref name="result"/> (as long as the trigger count) the indices, in rising
    /// order, of the triggers that may meet the box; returns how many. A box too large or not
    /// finite gets every index.
    /// </summary>
    public int Query(Vector3 min, Vector3 max, Span<int> result)
    {
        if (!TryCells(min, max, out int x0, out int z0, out int x1, out int z1))
        {
            for (int i = 0; i < _count; i++) result[i] = i;
            return _count;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        int n = 0;
        for (int k = 0; k < _largeCount; k++) n = Take(_large[k], result, n);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int link = _heads[Bucket(x, z)]; link >= 0; link = _next[link]) n = Take(_items[link], result, n);
            }
        }
        // Trigger order decides which pick-up a character meets first, so it stays the world's order.
        result[..n].Sort();
        return n;
    }

    private int Take(int trigger, Span<int> result, int n)
    {
        if (_seen[trigger] == _stamp) return n;
        _seen[trigger] = _stamp;
        result[n] = trigger;
        return n + 1;
    }

    private static bool TryCells(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        float fx0 = MathF.Floor(min.X * InverseCell), fz0 = MathF.Floor(min.Z * InverseCell);
        float fx1 = MathF.Floor(max.X * InverseCell), fz1 = MathF.Floor(max.Z * InverseCell);
        // Also false for NaN and infinite bounds, and for cells beyond int range.
        if (!(fx1 - fx0 < MaxCellsAcross) || !(fz1 - fz0 < MaxCellsAcross) || !(fx1 >= fx0) || !(fz1 >= fz0)) return false;
        if (!(MathF.Abs(fx0) < 1e8f) || !(MathF.Abs(fz0) < 1e8f) || !(MathF.Abs(fx1) < 1e8f) || !(MathF.Abs(fz1) < 1e8f)) return false;
        x0 = (int)fx0;
        z0 = (int)fz0;
        x1 = (int)fx1;
        z1 = (int)fz1;
        return true;
    }

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u ^ (uint)z * 19349663u) & (BucketCount - 1));

    private static void Grow(ref int[] array, int index)
    {
        if (index == array.Length) Array.Resize(ref array, array.Length * 2);
    }
}
