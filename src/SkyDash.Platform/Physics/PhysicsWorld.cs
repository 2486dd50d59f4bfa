using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Physics;

/// <summary>
/// The colliders and characters of one engine. On every physics step (after the components' fixed
/// updates) it moves each character, then finds the triggers each character overlaps from the
/// current poses, then delivers one <see cref="Component.OnTriggerEnter"/> per newly begun overlap
/// to the character object's components. It also answers ray casts and overlap queries.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    private readonly List<Collider?> _colliders = new(256);
    // The colliders again, by layer (in their order), so a ray with a layer mask tests only those
    // layers; sorted again after colliders come or go or an object changes layer.
    private readonly LayerColliders[] _byLayer = new LayerColliders[32];
    private bool _layersStale = true;
    private long _layersVersion = -1;
    private readonly List<CharacterController?> _characters = new(32);
    private readonly CharacterMotion _motion;
    private int _removed;
    private Entry[] _solids = new Entry[64];
    // Trees of mesh colliders that were destroyed, newest last: a level loaded again (every retry)
    // builds the same road meshes at the same poses and takes their trees back.
    private readonly List<TriangleBvh> _spareTrees = new();
    private const int MaxSpareTrees = 32;
    private Entry[] _triggers = new Entry[64];
    private readonly TriggerGrid _triggerGrid = new();

    /// <summary>A collider with its world bounds, as they stood at the start of the step.</summary>
    internal struct Entry
    {
        public Collider Collider;
        public SceneObject? Only;
        public Vector3 Min;
        public Vector3 Max;

        public readonly bool Overlaps(Vector3 min, Vector3 max) =>
            Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
    }

    /// <summary>What a ray reads of a collider, side by side with the rest of its layer.</summary>
    private struct RayEntry
    {
        public Vector3 Min;
        public Vector3 Max;
        public Collider Collider;
        public bool IsTrigger;
        // Finite bounds give no NaN in a slab test: only then may a sloping ray take the quicker one.
        public bool Finite;
    }

    /// <summary>
    /// One layer's colliders in world order and their bounds as rays see them. The bounds are brought
    /// up to date only when the layer's watch counted a change (a move of one of its colliders'
    /// transforms, a new shape, a trigger turned solid): a layer of road that never moves then costs
    /// a ray one compare instead of a pose check per collider.
    /// </summary>
    private sealed class LayerColliders
    {
        public readonly List<Collider> Colliders = new();
        public readonly PoseWatch Watch = new();
        private RayEntry[] _entries = new RayEntry[8];
        private long _synced = -1;

        public void Clear()
        {
            Colliders.Clear();
            _synced = -1;
        }

        public void Add(Collider c)
        {
            Colliders.Add(c);
            c.SceneObject.Transform.Watch = Watch;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public ReadOnlySpan<RayEntry> Current()
        {
            if (_synced != Watch.Changes) Sync();
            return new ReadOnlySpan<RayEntry>(_entries, 0, Colliders.Count);
        }

        private void Sync()
        {
            // Read first: should a shape's rebuild move anything, the next ray looks again.
            long changes = Watch.Changes;
            int count = Colliders.Count;
            if (_entries.Length < count) _entries = new RayEntry[Math.Max(count, 2 * _entries.Length)];
            for (int i = 0; i < count; i++)
            {
                Collider c = Colliders[i];
                c.SyncPose();
                Vector3 min = c.BoundsMin, max = c.BoundsMax;
                _entries[i] = new RayEntry { Min = min, Max = max, Collider = c, IsTrigger = c.IsTrigger, Finite = IsFinite(min) && IsFinite(max) };
            }
            _synced = changes;
        }
    }

    private PhysicsWorld(Engine engine)
    {
        Engine = engine;
        _motion = new CharacterMotion(this);
    }

    /// <summary>Creates the engine's world and registers it as a service and a fixed-step system.</summary>
    public static PhysicsWorld Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var world = new PhysicsWorld(engine);
        engine.Services.Add(world);
        engine.AddFixedStepSystem(world);
        return world;
    }

    public Engine Engine { get; }

    /// <summary>The engine's world, installed on first use so colliders built before it still register.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.Services.Find<PhysicsWorld>() ?? Install(engine);

    public int ColliderCount => _colliders.Count - _removed;

    /// <summary>Rays cast so far, so a benchmark can tell more work from slower work.</summary>
    public long RaycastCount { get; private set; }

    internal List<Collider?> Colliders => _colliders;

    /// <summary>What can block a character this step (colliders outside every character).</summary>
    internal ReadOnlySpan<Entry> Solids => _solids.AsSpan(0, SolidCount);

    /// <summary>What can trigger a character this step (triggers outside every character).</summary>
    internal ReadOnlySpan<Entry> Triggers => _triggers.AsSpan(0, TriggerCount);

    /// <summary>This step's <see cref="Triggers"/> by place.</summary>
    internal TriggerGrid TriggerGrid => _triggerGrid;

    private int SolidCount { get; set; }
    private int TriggerCount { get; set; }

    public void FixedStep(float deltaTime)
    {
        Compact();
        int count = _colliders.Count;
        SolidCount = TriggerCount = 0;
        for (int i = 0; i < count; i++)
        {
            Collider? c = _colliders[i];
            if (c is null) continue;
            c.SyncPose();
            if (c.Body is not null) continue;
            if (c.IsTrigger) Append(ref _triggers, TriggerCount++, c);
            else Append(ref _solids, SolidCount++, c);
        }
        _triggerGrid.Build(Triggers);

        int characters = _characters.Count;
        for (int i = 0; i < characters; i++)
        {
            CharacterController? cc = _characters[i];
            if (cc is not null && cc.IsActiveAndEnabled) _motion.Move(cc, deltaTime);
        }
        // Delivery comes last: a handler may deactivate a pick-up, hide a character or move a trigger,
        // and the next step sees those changes from the current poses.
        for (int i = 0; i < characters && i < _characters.Count; i++)
        {
            CharacterController? cc = _characters[i];
            if (cc is not null) Deliver(cc);
        }
        Compact();
    }

    /// <summary>When set, rays are recorded on it, or answered from it while it plays (a benchmark's tool).</summary>
    internal RayTape? Tape { get; set; }

    /// <summary>Nearest hit along a ray; <paramref name="layerMask"/> has bit n set for layer n.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (Tape is { } tape)
        {
            if (tape.Playing && tape.TryAnswer(origin, direction, maxDistance, layerMask, triggers, out bool played, out hit))
            {
                RaycastCount++;
                return played;
            }
            bool answered = RaycastColliders(origin, direction, maxDistance, layerMask, out hit, triggers);
            if (!tape.Playing) tape.Record(origin, direction, maxDistance, layerMask, triggers, answered, hit);
            return answered;
        }
        return RaycastColliders(origin, direction, maxDistance, layerMask, out hit, triggers);
    }

    private bool RaycastColliders(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, TriggerQuery triggers)
    {
        hit = default;
        RaycastCount++;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        Vector3 dir = direction / length;
        Vector3 invDir = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        bool vertical = Geometry.IsVertical(invDir);
        bool slanted = Geometry.IsSlanted(invDir);
        SortByLayer();
        // Layers in rising order, as the mask's set bits come.
        for (uint layers = (uint)layerMask; layers != 0; layers &= layers - 1)
        {
            ReadOnlySpan<RayEntry> bucket = _byLayer[BitOperations.TrailingZeroCount(layers)].Current();
            for (int i = 0; i < bucket.Length; i++)
            {
                ref readonly RayEntry e = ref bucket[i];
                if (e.IsTrigger && triggers != TriggerQuery.Collide) continue;
                bool passes = vertical ? Geometry.VerticalRayHitsBounds(origin, invDir.Y, e.Min, e.Max, best)
                    : slanted && e.Finite ? Geometry.SlantedRayHitsBounds(origin, invDir, e.Min, e.Max, best)
                    : Geometry.RayHitsBounds(origin, invDir, e.Min, e.Max, best);
                if (!passes) continue;
                Collider c = e.Collider;
                // Equally near hits go to the collider that came last, whatever its layer.
                if (c.RaycastShape(origin, dir, best, out float t, out Vector3 n) && t <= best
                    && (bestCollider is null || t < best || c.WorldIndex > bestCollider.WorldIndex))
                {
                    best = t;
                    bestCollider = c;
                    bestNormal = n;
                }
            }
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit(bestCollider, origin + dir * best, bestNormal, best);
        return true;
    }

    /// <summary>
    /// False only when no collider of <paramref name="layerMask"/> has anything in the box
    /// [<paramref name="min"/>, <paramref name="max"/>], so no ray lying in it can hit: a cheap, coarse
    /// test that lets a caller with many short rays in one place skip them all.
    /// </summary>
    public bool MayHit(Vector3 min, Vector3 max, int layerMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!IsFinite(min) || !IsFinite(max)) return true;
        // As wide as the mesh columns' padding, so rounding in a ray's own bounds test never disagrees.
        Vector3 pad = new(HeightColumns.Margin);
        min -= pad;
        max += pad;
        SortByLayer();
        for (uint layers = (uint)layerMask; layers != 0; layers &= layers - 1)
        {
            ReadOnlySpan<RayEntry> bucket = _byLayer[BitOperations.TrailingZeroCount(layers)].Current();
            for (int i = 0; i < bucket.Length; i++)
            {
                ref readonly RayEntry e = ref bucket[i];
                if (e.IsTrigger && triggers != TriggerQuery.Collide) continue;
                if (e.Min.X <= max.X && e.Max.X >= min.X && e.Min.Y <= max.Y && e.Max.Y >= min.Y && e.Min.Z <= max.Z && e.Max.Z >= min.Z
                    && e.Collider.MayTouch(min, max)) return true;
            }
        }
        return false;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, TriggerQuery triggers = TriggerQuery.Ignore) =>
        OverlapCapsule(center, center, radius, layerMask, results, triggers);

    /// <summary>Colliders touching the capsule around segment <paramref name="point0"/>-<paramref name="point1"/>.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, List<Collider> results, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f) || !IsFinite(point0) || !IsFinite(point1)) return 0;
        Vector3 r = new(radius);
        Vector3 min = Vector3.Min(point0, point1) - r, max = Vector3.Max(point0, point1) + r;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider? c = _colliders[i];
            if (!Accepts(c, layerMask, triggers)) continue;
            c!.SyncPose();
            if (c.BoundsOverlap(min, max) && c.OverlapsCapsule(point0, point1, radius)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Colliders touching the box of <paramref name="halfExtents"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!IsFinite(center) || !IsFinite(halfExtents)) return 0;
        var box = new OrientedBox(center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents));
        box.GetBounds(out Vector3 min, out Vector3 max);
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider? c = _colliders[i];
            if (!Accepts(c, layerMask, triggers)) continue;
            c!.SyncPose();
            if (c.BoundsOverlap(min, max) && c.OverlapsBox(box)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>
    /// When set, the spare trees are kept for the whole process instead of for one world: a --jobs
    /// worker plays each attempt in a new world on the same level. A spare is only ever taken by a
    /// mesh and pose equal bit for bit to what it was built from, and a refit one never is, so a
    /// world that takes one gets what it would have built.
    /// </summary>
    public static bool ShareSpareTrees { get; set; }

    private static readonly List<TriangleBvh> s_sharedSpareTrees = new();

    private List<TriangleBvh> SpareTrees => ShareSpareTrees ? s_sharedSpareTrees : _spareTrees;

    /// <summary>A spare tree built from exactly this mesh at this pose, taken out of the spares; null when there is none.</summary>
    internal TriangleBvh? TakeTree(Vector3[] localPositions, int[] indices, in Matrix4x4 localToWorld)
    {
        List<TriangleBvh> spares = SpareTrees;
        lock (spares)
        {
            for (int i = spares.Count - 1; i >= 0; i--)
            {
                TriangleBvh tree = spares[i];
                if (!tree.IsBuiltFrom(localPositions, indices, localToWorld)) continue;
                spares.RemoveAt(i);
                return tree;
            }
        }
        return null;
    }

    /// <summary>Keeps the tree of a destroyed mesh collider for a later one of the same mesh and pose.</summary>
    internal void GiveBackTree(TriangleBvh tree)
    {
        List<TriangleBvh> spares = SpareTrees;
        lock (spares)
        {
            if (spares.Contains(tree)) return;
            if (spares.Count == MaxSpareTrees) spares.RemoveAt(0);
            spares.Add(tree);
        }
    }

    /// <summary>
    /// Hands every live mesh collider's tree to the spares, for a world that is done with for good
    /// (its session has ended) while the next world builds the same level.
    /// </summary>
    public void GiveBackAllTrees()
    {
        foreach (Collider? collider in _colliders)
            if (collider is MeshCollider { Bvh: TriangleBvh tree }) GiveBackTree(tree);
    }

    internal void Add(Collider collider)
    {
        if (collider.World == this) return;
        collider.World = this;
        collider.WorldIndex = _colliders.Count;
        _colliders.Add(collider);
        _layersStale = true;
        if (collider is CharacterController cc)
        {
            cc.CharacterIndex = _characters.Count;
            _characters.Add(cc);
        }
    }

    internal void Remove(Collider collider)
    {
        if (collider.World != this) return;
        int i = collider.WorldIndex;
        if (i >= 0 && i < _colliders.Count && _colliders[i] == collider)
        {
            // Slots are nulled, not removed, so loops running through a step or a delivery stay valid.
            _colliders[i] = null;
            _removed++;
            _layersStale = true;
        }
        collider.World = null;
        collider.WorldIndex = -1;
        if (collider is CharacterController cc)
        {
            int ci = cc.CharacterIndex;
            if (ci >= 0 && ci < _characters.Count && _characters[ci] == cc) _characters[ci] = null;
            cc.CharacterIndex = -1;
        }
        else if (collider.IsTrigger)
        {
            // A trigger that comes back counts as a new overlap.
            for (int k = 0; k < _characters.Count; k++) _characters[k]?.TriggerContacts.Remove(collider);
        }
    }

    private static void Deliver(CharacterController cc)
    {
        List<Collider> entered = cc.TriggerEntered;
        for (int k = 0; k < entered.Count; k++)
        {
            Collider other = entered[k];
            if (!cc.IsActiveAndEnabled) break;
            if (!other.IsActiveAndEnabled) continue;
            SceneObject owner = cc.SceneObject;
            IReadOnlyList<Component> components = owner.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component component = components[i];
                if (component.IsActiveAndEnabled) component.OnTriggerEnter(other);
                if (!cc.IsActiveAndEnabled || !other.IsActiveAndEnabled) break;
            }
        }
        entered.Clear();
    }

    private static void Append(ref Entry[] entries, int index, Collider c)
    {
        if (index == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[index] = new Entry { Collider = c, Only = c.IsTrigger ? c.TriggerFor : null, Min = c.BoundsMin, Max = c.BoundsMax };
    }

    private void SortByLayer()
    {
        long version = Engine.LayerVersion;
        if (!_layersStale && version == _layersVersion) return;
        for (int layer = 0; layer < _byLayer.Length; layer++) (_byLayer[layer] ??= new LayerColliders()).Clear();
        foreach (Collider? c in _colliders)
        {
            if (c is not null) _byLayer[c.Layer].Add(c);
        }
        _layersStale = false;
        _layersVersion = version;
    }

    private static bool Accepts(Collider? c, int layerMask, TriggerQuery triggers) =>
        c is not null && (layerMask & (1 << c.Layer)) != 0 && (triggers == TriggerQuery.Collide || !c.IsTrigger);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Compact()
    {
        if (_removed == 0) return;
        int w = 0;
        for (int r = 0; r < _colliders.Count; r++)
        {
            Collider? c = _colliders[r];
            if (c is null) continue;
            c.WorldIndex = w;
            _colliders[w++] = c;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        w = 0;
        for (int r = 0; r < _characters.Count; r++)
        {
            CharacterController? cc = _characters[r];
            if (cc is null) continue;
            cc.CharacterIndex = w;
            _characters[w++] = cc;
        }
        _characters.RemoveRange(w, _characters.Count - w);
        _removed = 0;
    }
}
