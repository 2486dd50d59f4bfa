using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace SkyDash.Platform.Physics;

/// <summary>
/// Bounding-volume hierarchy over a mesh's triangles in world space. Built once per mesh; a moved
/// collider re-transforms its vertices and refits the node bounds (same tree, new boxes).
/// Nodes are stored depth first: an inner node's left child follows it, its right child is at <see cref="Node.Right"/>.
/// </summary>
internal sealed class TriangleBvh
{
    public const int MaxDepth = 60;
    private const int LeafSize = 4;

    internal struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;
        public int Count;
        public int Right;
    }

    /// <summary>
    /// An inner node's children, or its grandchildren where a child is inner too, left to right, with
    /// their boxes side by side so one test takes all four. A child is a wide node's index, or the
    /// complement (~n) of a leaf's node index; an unused slot is <see cref="NoChild"/>.
    /// </summary>
    internal struct Wide
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public int C0, C1, C2, C3;
    }

    private const int NoChild = int.MinValue;

    private readonly int[] _sourceTriangle;
    private readonly Vector3[] _a;
    private readonly Vector3[] _b;
    private readonly Vector3[] _c;
    private readonly Vector3[] _n;
    // Each slot's bounds, so overlap walks read them instead of working them out per query.
    private readonly Vector3[] _lo;
    private readonly Vector3[] _hi;
    private readonly Node[] _nodes;
    private int _nodeCount;
    // Built with the tree; a refit (a moving mesh) drops them and its rays walk the tree.
    private HeightColumns? _columns;
    // The tree again, four children to a node, for sloping rays; dropped by a refit as the columns are.
    private Wide[]? _wide;
    // What the tree was built from, so a level loaded again can take it back instead of building
    // it anew (see PhysicsWorld.TakeTree); a refit tree no longer matches anything.
    private readonly Vector3[] _builtPositions;
    private readonly int[] _builtIndices;
    private readonly Matrix4x4 _builtPose;
    private bool _refitted;

    public TriangleBvh(Vector3[] localPositions, int[] indices, in Matrix4x4 localToWorld)
    {
        int count = indices.Length / 3;
        _sourceTriangle = new int[count];
        _a = new Vector3[count];
        _b = new Vector3[count];
        _c = new Vector3[count];
        _n = new Vector3[count];
        _lo = new Vector3[count];
        _hi = new Vector3[count];
        var centroids = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            _sourceTriangle[i] = i;
            Vector3 a = Vector3.Transform(localPositions[indices[i * 3]], localToWorld);
            Vector3 b = Vector3.Transform(localPositions[indices[i * 3 + 1]], localToWorld);
            Vector3 c = Vector3.Transform(localPositions[indices[i * 3 + 2]], localToWorld);
            centroids[i] = (a + b + c) / 3f;
        }
        _nodes = new Node[Math.Max(1, 2 * count)]; // every leaf holds at least one triangle
        if (count > 0)
        {
            var keys = new float[count];
            Build(0, count, centroids, keys, 0);
        }
        Refit(localPositions, indices, localToWorld);
        if (count > 0) _columns = new HeightColumns(_a, _b, _c, _nodes, _nodeCount);
        if (count > 0) _wide = BuildWide();
        _builtPositions = (Vector3[])localPositions.Clone();
        _builtIndices = (int[])indices.Clone();
        _builtPose = localToWorld;
        _refitted = false;
    }

    /// <summary>
    /// True when building a tree from these very values (bit for bit) would give this one: the same
    /// mesh at the same pose, never refit since. Such a tree answers every query as a new one would.
    /// </summary>
    public bool IsBuiltFrom(Vector3[] localPositions, int[] indices, in Matrix4x4 localToWorld)
    {
        if (_refitted || localPositions.Length != _builtPositions.Length || indices.Length != _builtIndices.Length) return false;
        Matrix4x4 pose = localToWorld;
        return MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in pose)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in _builtPose)))
            && MemoryMarshal.AsBytes(localPositions.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(_builtPositions.AsSpan()))
            && indices.AsSpan().SequenceEqual(_builtIndices);
    }

    public int TriangleCount => _a.Length;
    public bool IsEmpty => _a.Length == 0;
    public Vector3 Min => _nodeCount > 0 ? _nodes[0].Min : Vector3.Zero;
    public Vector3 Max => _nodeCount > 0 ? _nodes[0].Max : Vector3.Zero;

    public void GetTriangle(int slot, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _a[slot];
        b = _b[slot];
        c = _c[slot];
    }

    /// <summary>The bounds of a slot's triangle.</summary>
    public void GetBounds(int slot, out Vector3 min, out Vector3 max)
    {
        min = _lo[slot];
        max = _hi[slot];
    }

    /// <summary>The unit face normal of a slot (zero for a degenerate triangle).</summary>
    public Vector3 Normal(int slot) => _n[slot];

    /// <summary>The mesh's own triangle number for a slot of this tree.</summary>
    public int SourceTriangle(int slot) => _sourceTriangle[slot];

    private int Build(int start, int count, Vector3[] centroids, float[] keys, int depth)
    {
        int index = _nodeCount++;
        if (count <= LeafSize || depth >= MaxDepth - 1)
        {
            _nodes[index] = new Node { Start = start, Count = count };
            return index;
        }
        Vector3 cmin = centroids[_sourceTriangle[start]], cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            Vector3 p = centroids[_sourceTriangle[i]];
            cmin = Vector3.Min(cmin, p);
            cmax = Vector3.Max(cmax, p);
        }
        Vector3 extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        for (int i = start; i < start + count; i++) keys[i] = centroids[_sourceTriangle[i]][axis];
        Array.Sort(keys, _sourceTriangle, start, count);
        int half = count / 2;
        Build(start, half, centroids, keys, depth + 1);
        int right = Build(start + half, count - half, centroids, keys, depth + 1);
        _nodes[index] = new Node { Start = start, Count = 0, Right = right };
        return index;
    }

    /// <summary>Re-transforms every triangle by <paramref name="localToWorld"/> and recomputes the node bounds.</summary>
    public void Refit(Vector3[] localPositions, int[] indices, in Matrix4x4 localToWorld)
    {
        _refitted = true;
        for (int i = 0; i < _a.Length; i++)
        {
            int tri = _sourceTriangle[i];
            _a[i] = Vector3.Transform(localPositions[indices[tri * 3]], localToWorld);
            _b[i] = Vector3.Transform(localPositions[indices[tri * 3 + 1]], localToWorld);
            _c[i] = Vector3.Transform(localPositions[indices[tri * 3 + 2]], localToWorld);
            Vector3 n = Vector3.Cross(_b[i] - _a[i], _c[i] - _a[i]);
            float len = n.Length();
            _n[i] = len > 1e-12f ? n / len : Vector3.Zero;
            _lo[i] = Vector3.Min(_a[i], Vector3.Min(_b[i], _c[i]));
            _hi[i] = Vector3.Max(_a[i], Vector3.Max(_b[i], _c[i]));
        }
        _columns = null;
        _wide = null;
        // Children come after their parent, so a backward pass sees them first.
        for (int n = _nodeCount - 1; n >= 0; n--)
        {
            ref Node node = ref _nodes[n];
            if (node.Count > 0)
            {
                Vector3 min = _a[node.Start], max = min;
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    min = Vector3.Min(min, Vector3.Min(_a[i], Vector3.Min(_b[i], _c[i])));
                    max = Vector3.Max(max, Vector3.Max(_a[i], Vector3.Max(_b[i], _c[i])));
                }
                node.Min = min;
                node.Max = max;
            }
            else
            {
                ref Node left = ref _nodes[n + 1];
                ref Node right = ref _nodes[node.Right];
                node.Min = Vector3.Min(left.Min, right.Min);
                node.Max = Vector3.Max(left.Max, right.Max);
            }
        }
    }

    /// <summary>False only when no triangle reaches into the box; a coarse, cheap test (see <see cref="HeightColumns"/>).</summary>
    public bool MayTouch(Vector3 min, Vector3 max) => _nodeCount > 0 && (_columns is null || _columns.MayTouch(min, max));

    /// <summary>Walks the slots of triangles whose bounds meet [min, max]; <paramref name="stack"/> needs <see cref="MaxDepth"/> entries.</summary>
    public Cursor Overlapping(Vector3 min, Vector3 max, Span<int> stack) => new(this, min, max, stack);

    /// <summary>Nearest two-sided triangle hit along the ray within <paramref name="maxT"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal, out int slot)
    {
        t = maxT;
        normal = default;
        slot = -1;
        if (_nodeCount == 0) return false;
        HeightColumns? columns = _columns;
        Vector3 invDir = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        if (columns is null) return Walk(origin, dir, invDir, ref t, ref normal, ref slot);
        if (!columns.MayHit(origin, dir, maxT)) return false;
        if (_wide is { } wide && Geometry.IsSlanted(invDir)) return WalkWide(wide, origin, dir, invDir, ref t, ref normal, ref slot);
        if (!Geometry.IsVertical(invDir)) return Walk(origin, dir, invDir, ref t, ref normal, ref slot);
        // The walk reaches a leaf exactly when the leaf's own box passes (a parent's box holds its
        // children's, and the reach only shrinks), and it reaches leaves in rising index: so
        // testing the column's leaves in order finds the same hit, ties included.
        foreach (int n in columns.LeavesAt(origin.X, origin.Z))
        {
            ref Node leaf = ref _nodes[n];
            if (!Geometry.VerticalRayHitsBounds(origin, invDir.Y, leaf.Min, leaf.Max, t)) continue;
            for (int i = leaf.Start; i < leaf.Start + leaf.Count; i++)
            {
                // A triangle whose padded outline from above misses the ray cannot be hit.
                if (!columns.Covers(i, origin.X, origin.Z)) continue;
                if (Geometry.RayTriangle(origin, dir, _a[i], _b[i], _c[i], t, out float ti, out Vector3 ni))
                {
                    t = ti;
                    normal = ni;
                    slot = i;
                }
            }
        }
        return slot >= 0;
    }

    /// <summary><see cref="Raycast"/> by walking the whole tree, without the columns' shortcuts.</summary>
    internal bool RaycastByWalk(Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal, out int slot)
    {
        t = maxT;
        normal = default;
        slot = -1;
        if (_nodeCount == 0) return false;
        return Walk(origin, dir, new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z), ref t, ref normal, ref slot);
    }

    // The stack is written before it is read: clearing it cost a fair part of a short ray's walk.
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private bool Walk(Vector3 origin, Vector3 dir, Vector3 invDir, ref float t, ref Vector3 normal, ref int slot)
    {
        Span<int> stack = stackalloc int[MaxDepth];
        bool vertical = Geometry.IsVertical(invDir);
        bool slanted = Geometry.IsSlanted(invDir);
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int n = stack[--sp];
            ref Node node = ref _nodes[n];
            bool passes = slanted ? Geometry.SlantedRayHitsBounds(origin, invDir, node.Min, node.Max, t)
                : vertical ? Geometry.VerticalRayHitsBounds(origin, invDir.Y, node.Min, node.Max, t)
                : Geometry.RayHitsBounds(origin, invDir, node.Min, node.Max, t);
            if (!passes) continue;
            if (node.Count > 0)
            {
                HitLeaf(node, origin, dir, ref t, ref normal, ref slot);
            }
            else
            {
                stack[sp++] = node.Right;
                stack[sp++] = n + 1;
            }
        }
        return slot >= 0;
    }

    // The wide nodes of the inner nodes, depth first from the root's; null when a box is not finite
    // (its four-at-once test could then disagree with the one at a time) or the root is a leaf.
    private Wide[]? BuildWide()
    {
        if (_nodes[0].Count > 0) return null;
        for (int n = 0; n < _nodeCount; n++)
        {
            if (!IsFinite(_nodes[n].Min) || !IsFinite(_nodes[n].Max)) return null;
        }
        var wide = new List<Wide>(_nodeCount / 2);
        AddWide(wide, 0);
        return wide.ToArray();
    }

    private int AddWide(List<Wide> wide, int n)
    {
        int index = wide.Count;
        wide.Add(default);
        Span<int> kids = stackalloc int[4];
        int count = 0;
        foreach (int child in (ReadOnlySpan<int>)[n + 1, _nodes[n].Right])
        {
            if (_nodes[child].Count > 0)
            {
                kids[count++] = child;
            }
            else
            {
                kids[count++] = child + 1;
                kids[count++] = _nodes[child].Right;
            }
        }
        Span<float> box = stackalloc float[24];
        Span<int> refs = stackalloc int[4];
        for (int k = 0; k < 4; k++)
        {
            if (k >= count)
            {
                refs[k] = NoChild;
                continue;
            }
            ref Node c = ref _nodes[kids[k]];
            box[k] = c.Min.X;
            box[4 + k] = c.Min.Y;
            box[8 + k] = c.Min.Z;
            box[12 + k] = c.Max.X;
            box[16 + k] = c.Max.Y;
            box[20 + k] = c.Max.Z;
            refs[k] = c.Count > 0 ? ~kids[k] : AddWide(wide, kids[k]);
        }
        wide[index] = new Wide
        {
            MinX = Vector128.Create(box[..4]),
            MinY = Vector128.Create(box[4..8]),
            MinZ = Vector128.Create(box[8..12]),
            MaxX = Vector128.Create(box[12..16]),
            MaxY = Vector128.Create(box[16..20]),
            MaxZ = Vector128.Create(box[20..24]),
            C0 = refs[0],
            C1 = refs[1],
            C2 = refs[2],
            C3 = refs[3],
        };
        return index;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Walk for a sloping ray through the wide nodes: it reaches the same leaves in the same order as
    // Walk does, each tested by its own box when its turn comes. A leaf passes only where all its
    // parents' boxes pass (each holds it, and a shorter reach only turns more away), so skipping a
    // level of them, or testing a child box early with the longer reach of then, turns away no leaf
    // Walk would test; the same per-lane arithmetic keeps the four-at-once test from turning away
    // more than the one at a time.
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private bool WalkWide(Wide[] wide, Vector3 origin, Vector3 dir, Vector3 invDir, ref float t, ref Vector3 normal, ref int slot)
    {
        // Each wide node takes one entry off and puts at most four on, for half as many levels.
        Span<int> stack = stackalloc int[2 * MaxDepth];
        Vector128<float> ox = Vector128.Create(origin.X), oy = Vector128.Create(origin.Y), oz = Vector128.Create(origin.Z);
        Vector128<float> ix = Vector128.Create(invDir.X), iy = Vector128.Create(invDir.Y), iz = Vector128.Create(invDir.Z);
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int r = stack[--sp];
            if (r < 0)
            {
                ref Node leaf = ref _nodes[~r];
                if (Geometry.SlantedRayHitsBounds(origin, invDir, leaf.Min, leaf.Max, t)) HitLeaf(leaf, origin, dir, ref t, ref normal, ref slot);
                continue;
            }
            ref Wide w = ref wide[r];
            Vector128<float> x1 = (w.MinX - ox) * ix, x2 = (w.MaxX - ox) * ix;
            Vector128<float> y1 = (w.MinY - oy) * iy, y2 = (w.MaxY - oy) * iy;
            Vector128<float> z1 = (w.MinZ - oz) * iz, z2 = (w.MaxZ - oz) * iz;
            Vector128<float> enter = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)), Vector128.MaxNative(Vector128.MinNative(z1, z2), Vector128<float>.Zero));
            Vector128<float> exit = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)), Vector128.MinNative(Vector128.MaxNative(z1, z2), Vector128.Create(t)));
            uint pass = Vector128.LessThanOrEqual(enter, exit).ExtractMostSignificantBits();
            // Right to left onto the stack, so the leftmost comes off first.
            if ((pass & 8) != 0 && w.C3 != NoChild) stack[sp++] = w.C3;
            if ((pass & 4) != 0 && w.C2 != NoChild) stack[sp++] = w.C2;
            if ((pass & 2) != 0) stack[sp++] = w.C1;
            if ((pass & 1) != 0) stack[sp++] = w.C0;
        }
        return slot >= 0;
    }

    // An equally near triangle later in the leaf takes the hit, as later leaves do.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void HitLeaf(in Node leaf, Vector3 origin, Vector3 dir, ref float t, ref Vector3 normal, ref int slot)
    {
        for (int i = leaf.Start; i < leaf.Start + leaf.Count; i++)
        {
            if (Geometry.RayTriangle(origin, dir, _a[i], _b[i], _c[i], t, out float ti, out Vector3 ni))
            {
                t = ti;
                normal = ni;
                slot = i;
            }
        }
    }

    internal ref struct Cursor
    {
        private readonly TriangleBvh _bvh;
        private readonly Vector3 _min;
        private readonly Vector3 _max;
        private readonly Span<int> _stack;
        private int _sp;
        private int _next;
        private int _end;

        public Cursor(TriangleBvh bvh, Vector3 min, Vector3 max, Span<int> stack)
        {
            _bvh = bvh;
            _min = min;
            _max = max;
            _stack = stack;
            _sp = 0;
            _next = 0;
            _end = 0;
            if (bvh._nodeCount > 0) _stack[_sp++] = 0;
        }

        public bool MoveNext(out int slot)
        {
            while (true)
            {
                while (_next < _end)
                {
                    int i = _next++;
                    Vector3 tmin = _bvh._lo[i], tmax = _bvh._hi[i];
                    if (tmin.X <= _max.X && tmax.X >= _min.X && tmin.Y <= _max.Y && tmax.Y >= _min.Y && tmin.Z <= _max.Z && tmax.Z >= _min.Z)
                    {
                        slot = i;
                        return true;
                    }
                }
                if (_sp == 0)
                {
                    slot = -1;
                    return false;
                }
                int n = _stack[--_sp];
                ref Node node = ref _bvh._nodes[n];
                if (node.Min.X > _max.X || node.Max.X < _min.X || node.Min.Y > _max.Y || node.Max.Y < _min.Y || node.Min.Z > _max.Z || node.Max.Z < _min.Z) continue;
                if (node.Count > 0)
                {
                    _next = node.Start;
                    _end = node.Start + node.Count;
                }
                else
                {
                    _stack[_sp++] = node.Right;
                    _stack[_sp++] = n + 1;
                }
            }
        }
    }
}
