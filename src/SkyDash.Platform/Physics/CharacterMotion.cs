using System.Numerics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Physics;

/// <summary>
/// Moves one character per call: integrates its velocity, sweeps its capsule in sub-steps shorter
/// than its radius (so its axis never crosses a surface between two sub-steps), pushes it out of
/// what it overlaps, probes for ground, and collects the triggers it touched along the way.
/// Reuses its buffers, so a step allocates nothing once they have grown.
/// </summary>
internal sealed class CharacterMotion
{
    /// <summary>How far below the lower sphere ground still counts as under the character.</summary>
    public const float GroundProbeDistance = 0.1f;

    /// <summary>At most this many sub-steps per step; a faster move is shortened rather than allowed to tunnel.</summary>
    public const int MaxSubsteps = 64;

    /// <summary>
    /// Leaving one solid can push the capsule into its neighbour, so Resolve goes over the list
    /// again, up to this many times per call.
    /// </summary>
    private const int PushPasses = 3;

    private readonly PhysicsWorld _world;
    /// <summary>
    /// Entry 0 is the start and entry s the corrected centre after sub-step s, hence one more slot
    /// than there are sub-steps.
    /// </summary>
    private readonly Vector3[] _path = new Vector3[MaxSubsteps + 1];
    /// <summary>
    /// Only the first _solidCount entries belong to the current move; those beyond are leftovers
    /// from earlier ones.
    /// </summary>
    private Primitive[] _solids = new Primitive[128];
    private int _solidCount;
    private int[] _nearTriggers = new int[64];

    /// <summary>A whole collider, or one triangle of a mesh collider.</summary>
    private struct Primitive
    {
        public Collider Collider;
        public TriangleBvh? Mesh;
        /// <summary>
        /// Triangle index within Mesh, or -1 when the entry stands for a whole collider and Mesh is
        /// null.
        /// </summary>
        public int Slot;
        public Vector3 Min;
        public Vector3 Max;
    }

    public CharacterMotion(PhysicsWorld world) => _world = world;

    public void Move(CharacterController cc, float dt)
    {
        Transform t = cc.Transform;
        cc.GetWorldCapsule(t.LossyScale, out float radius, out float half);
        Vector3 start = t.TransformPoint(cc.Center);

        CharacterMovement? movement = cc.Movement;
        // The component is cached on the controller and looked up again only when it is missing,
        // destroyed or sits on another object.
        if (movement is null || movement.IsDestroyed || movement.SceneObject != cc.SceneObject)
        {
            movement = cc.SceneObject.GetComponent<CharacterMovement>();
            cc.Movement = movement;
        }
        bool moves = movement is not null && movement.IsActiveAndEnabled;

        float speed = cc.Speed;
        float hx = cc.MoveDirection.X * speed, hz = cc.MoveDirection.Z * speed;
        // Without an enabled movement component the vertical speed stays zero and the character
        // only slides horizontally.
        float vy = 0f;
        if (moves)
        {
            vy = movement!.Velocity.Y + movement.Gravity.Y * dt;
            if (vy < -movement.MaxFallSpeed) vy = -movement.MaxFallSpeed;
        }

        Vector3 displacement = new Vector3(hx, vy, hz) * dt;
        float length = displacement.Length();
        // Staying below one radius keeps the axis from jumping a surface; the 0.01 floor keeps the
        // division below valid for a tiny or zero radius.
        float maxStep = MathF.Max(radius * 0.9f, 0.01f);
        // With radius 0.5 the longest sub-step is 0.45, so a move of 1 unit takes ceil(2.22) = 3.
        // A standing character still gets one, so overlaps are resolved even without motion.
        int steps = Math.Clamp((int)MathF.Ceiling(length / maxStep), 1, MaxSubsteps);
        // With sub-steps of 0.45 the reach is 64 × 0.45 = 28.8 units; a 57.6 unit move gets a
        // scale of 0.5 and covers half its distance.
        float reachScale = length > maxStep * MaxSubsteps ? maxStep * MaxSubsteps / length : 1f;

        bool wasGrounded = cc.IsGrounded;
        float horizontalStep = MathF.Sqrt(hx * hx + hz * hz) * dt * reachScale;
        // Allows a descent of half the horizontal distance plus 0.05, so moving 0.4 units permits
        // 0.25. An airborne character gets zero and is not pulled to the ground.
        float snap = wasGrounded ? horizontalStep * 0.5f + 0.05f : 0f;

        // The last argument is the deepest the later probe and snap can look, so the ground they
        // need is already in the list.
        GatherSolids(start, start + displacement * reachScale, radius, half, snap + GroundProbeDistance);

        Vector3 pos = start;
        _path[0] = pos;
        float subDt = dt * reachScale / steps;
        for (int s = 1; s <= steps; s++)
        {
            Vector3 previous = pos;
            // The velocity is read afresh each time because a landing or ceiling contact in an
            // earlier sub-step may have cleared vy.
            pos += new Vector3(hx, vy, hz) * subDt;
            var push = new CapsulePush { Center = pos, HalfSegment = half, Radius = radius, Previous = previous };
            Resolve(ref push);
            pos = push.Center;
            if (push.Touched)
            {
                // Landing stops the fall, a ceiling stops the rise; walls keep both, so a glide into a side slides down it.
                if (vy < 0f && push.MaxNormalY >= GroundProbe.MinGroundNormalY) vy = 0f;
                if (vy > 0f && push.MinNormalY <= -GroundProbe.MinGroundNormalY) vy = 0f;
            }
            _path[s] = pos;
        }

        // The longer probe applies only when the character is not rising, otherwise a jump would
        // be pulled straight back down.
        GroundProbe probe = Probe(pos, radius, half, GroundProbeDistance + (vy <= 0f ? snap : 0f));
        // Ground closer than 0.025 is near enough to leave alone. Farther ground is approached by
        // the gap divided by the normal's y, turning a distance along the normal into a vertical
        // one: 0.08 with y 0.8 gives 0.1.
        if (probe.Collider is not null && probe.Gap > GroundProbeDistance * 0.25f && vy <= 0f && wasGrounded)
        {
            // Follow a road that drops away gently instead of hopping off every crest.
            float drop = MathF.Min(probe.Gap / MathF.Max(probe.Normal.Y, GroundProbe.MinGroundNormalY), snap + GroundProbeDistance);
            var push = new CapsulePush { Center = pos - new Vector3(0f, drop, 0f), HalfSegment = half, Radius = radius, Previous = pos };
            // The drop may end slightly inside the ground or a neighbouring solid, so the lowered
            // capsule is pushed out again.
            Resolve(ref push);
            pos = push.Center;
            // Replaces the last recorded position so the trigger test sees where the character
            // really ended.
            _path[steps] = pos;
            probe = Probe(pos, radius, half, GroundProbeDistance);
        }
        bool grounded = probe.Collider is not null && probe.Gap <= GroundProbeDistance;
        // Clears the remaining fall speed, so gravity does not build up while the character
        // stands.
        if (grounded && vy < 0f) vy = 0f;

        cc.IsGrounded = grounded;
        if (moves)
        {
            // Stores the requested horizontal speed, not the one left after walls; only the
            // vertical part carries over into the next step.
            movement!.Velocity = new Vector3(hx, vy, hz);
            if (grounded) movement.SetGround(probe.Collider, probe.Point, probe.Normal);
            else movement.SetGround(null, default, default);
        }
        // pos is the capsule's centre, which can be offset from the object's origin, so the
        // transform receives the difference rather than pos itself.
        if (pos != start) t.Position += pos - start;
        cc.SyncPose();

        CollectTriggers(cc, steps, radius, half);
    }

    // One gather per move: the sub-steps, passes and probes then walk this short list instead of every tree.
    private void GatherSolids(Vector3 from, Vector3 to, float radius, float half, float below)
    {
        // The capsule itself needs one radius; the second radius and the 0.05 leave room for
        // pushes that carry it off the planned line.
        Vector3 extent = new(2f * radius + 0.05f, half + 2f * radius + 0.05f, 2f * radius + 0.05f);
        Vector3 min = Vector3.Min(from, to) - extent - new Vector3(0f, below, 0f);
        Vector3 max = Vector3.Max(from, to) + extent;
        _solidCount = 0;
        ReadOnlySpan<PhysicsWorld.Entry> solids = _world.Solids;
        Span<int> stack = stackalloc int[TriangleBvh.MaxDepth];
        for (int i = 0; i < solids.Length; i++)
        {
            if (!solids[i].Overlaps(min, max)) continue;
            Collider c = solids[i].Collider;
            if (!c.IsActiveAndEnabled) continue;
            // Meshes with a tree contribute just the triangles whose bounds meet the box; other
            // colliders go in whole.
            if (c is MeshCollider { Bvh: { } bvh })
            {
                TriangleBvh.Cursor cursor = bvh.Overlapping(min, max, stack);
                while (cursor.MoveNext(out int slot))
                {
                    bvh.GetBounds(slot, out Vector3 lo, out Vector3 hi);
                    AddSolid(c, bvh, slot, lo, hi);
                }
            }
            else
            {
                AddSolid(c, null, -1, c.BoundsMin, c.BoundsMax);
            }
        }
    }

    private void AddSolid(Collider collider, TriangleBvh? mesh, int slot, Vector3 min, Vector3 max)
    {
        if (_solidCount == _solids.Length) Array.Resize(ref _solids, _solids.Length * 2);
        _solids[_solidCount++] = new Primitive { Collider = collider, Mesh = mesh, Slot = slot, Min = min, Max = max };
    }

    /// <summary>
    /// Strict comparisons mean boxes that merely touch are not apart and still get the exact test.
    /// </summary>
    private static bool Apart(in Primitive p, Vector3 min, Vector3 max) =>
        p.Min.X > max.X || p.Max.X < min.X || p.Min.Y > max.Y || p.Max.Y < min.Y || p.Min.Z > max.Z || p.Max.Z < min.Z;

    private void Resolve(ref CapsulePush push)
    {
        Span<int> edgeContacts = stackalloc int[64];
        for (int pass = 0; pass < PushPasses; pass++)
        {
            Vector3 before = push.Center;
            int edges = 0;
            // The bounds follow the capsule: worked out again only after something may have pushed it.
            push.GetBounds(out Vector3 min, out Vector3 max);
            for (int i = 0; i < _solidCount; i++)
            {
                ref Primitive p = ref _solids[i];
                if (Apart(p, min, max)) continue;
                if (p.Mesh is null)
                {
                    p.Collider.PushOut(ref push);
                    push.GetBounds(out min, out max);
                    continue;
                }
                p.Mesh.GetTriangle(p.Slot, out Vector3 a, out Vector3 b, out Vector3 c);
                bool edge = push.PushTriangle(a, b, c, p.Mesh.Normal(p.Slot), facesOnly: true);
                if (edge && edges < edgeContacts.Length) edgeContacts[edges++] = i;
                else if (edge) push.PushTriangle(a, b, c, p.Mesh.Normal(p.Slot));
                push.GetBounds(out min, out max);
            }
            // Edge and corner contacts after every face has had its say.
            for (int k = 0; k < edges; k++)
            {
                ref Primitive p = ref _solids[edgeContacts[k]];
                p.Mesh!.GetTriangle(p.Slot, out Vector3 a, out Vector3 b, out Vector3 c);
                push.PushTriangle(a, b, c, p.Mesh.Normal(p.Slot));
            }
            if (Vector3.DistanceSquared(before, push.Center) < 1e-12f) break;
        }
    }

    private GroundProbe Probe(Vector3 center, float radius, float half, float maxGap)
    {
        var probe = new GroundProbe { Sphere = center - new Vector3(0f, half, 0f), Radius = radius, MaxGap = maxGap };
        Vector3 reach = new(radius + maxGap);
        Vector3 min = probe.Sphere - reach, max = probe.Sphere + reach;
        for (int i = 0; i < _solidCount; i++)
        {
            ref Primitive p = ref _solids[i];
            if (Apart(p, min, max)) continue;
            if (p.Mesh is null)
            {
                p.Collider.ProbeGround(ref probe);
                continue;
            }
            p.Mesh.GetTriangle(p.Slot, out Vector3 a, out Vector3 b, out Vector3 c);
            if (MathF.Abs(Vector3.Dot(probe.Sphere - a, p.Mesh.Normal(p.Slot))) > radius + maxGap) continue;
            probe.Offer(p.Collider, Geometry.ClosestPointOnTriangle(probe.Sphere, a, b, c));
        }
        return probe;
    }

    private void CollectTriggers(CharacterController cc, int steps, float radius, float half)
    {
        // The box is built from the corrected positions, since pushes can bend the route away from
        // a straight line.
        Vector3 min = _path[0], max = _path[0];
        for (int s = 1; s <= steps; s++)
        {
            min = Vector3.Min(min, _path[s]);
            max = Vector3.Max(max, _path[s]);
        }
        Vector3 extent = new(radius, half + radius, radius);
        min -= extent;
        max += extent;

        List<Collider> found = cc.TriggerScratch;
        found.Clear();
        ReserveFor(found, _world.Triggers.Length);
        ReserveFor(cc.TriggerEntered, _world.Triggers.Length);
        Vector3 up = new(0f, half, 0f);
        ReadOnlySpan<PhysicsWorld.Entry> triggers = _world.Triggers;
        // Sized for the case where the query returns every trigger, rounded up so it seldom
        // regrows: 65 triggers give 128 slots.
        if (_nearTriggers.Length < triggers.Length) _nearTriggers = new int[(int)BitOperations.RoundUpToPowerOf2((uint)triggers.Length)];
        int near = _world.TriggerGrid.Query(min, max, _nearTriggers);
        for (int k = 0; k < near; k++)
        {
            int i = _nearTriggers[k];
            // A trigger reserved for another object's character is dropped before any geometry is
            // tested.
            if (triggers[i].Only is { } only && only != cc.SceneObject) continue;
            if (!triggers[i].Overlaps(min, max)) continue;
            Collider c = triggers[i].Collider;
            if (!c.IsActiveAndEnabled || !c.IsTrigger) continue;
            // Every sub-step position counts, so a fast character cannot skip a small trigger.
            for (int s = steps; s >= 0; s--)
            {
                // Runs from the final position backwards, as a trigger the character now stands in
                // is found on the first test. The break keeps each collider in the list once.
                if (c.OverlapsCapsule(_path[s] - up, _path[s] + up, radius))
                {
                    found.Add(c);
                    break;
                }
            }
        }

        List<Collider> previous = cc.TriggerContacts;
        List<Collider> entered = cc.TriggerEntered;
        for (int i = 0; i < found.Count; i++)
        {
            // Only contacts absent from the previous step count as entered; staying inside a
            // trigger adds nothing.
            if (!previous.Contains(found[i])) entered.Add(found[i]);
        }
        // Must come last, because the comparison above still reads the earlier contacts.
        cc.SwapTriggerLists();
    }

    // Room for every trigger of the step and as many again: a pack of racers standing on one
    // another's markers must not grow a list in the middle of a race.
    private static void ReserveFor(List<Collider> list, int triggers)
    {
        if (list.Capacity >= triggers) return;
        // 40 triggers ask for 80 and get 128, while 5 get the minimum of 16. The new capacity is
        // above the old one, so existing items always fit.
        list.Capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, triggers * 2));
    }
}
