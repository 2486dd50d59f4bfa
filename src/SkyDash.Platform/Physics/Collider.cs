using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Physics;

/// <summary>
/// Base of every collider. Its layer is its object's layer; it takes part in physics while it is
/// enabled on an active object (it joins the engine's <see cref="PhysicsWorld"/> in OnEnable and
/// leaves it in OnDisable). Its world shape follows the object's world pose and scale, refreshed
/// whenever the transform's version changes. Subclasses that override OnEnable or OnDisable call
/// the base first.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Largest size a collider's settings may give (the sea is a couple of kilometres across).</summary>
    public const float MaxSize = 10_000f;

    private Transform? _transform;
    private long _poseVersion = long.MinValue;
    private bool _shapeDirty = true;
    private bool _isTrigger;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;

    /// <summary>A trigger reports overlaps to characters but does not block them.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>
    /// When set, this trigger reports only to the character on that object and no other character
    /// tests it: a trigger meant for one racer then costs nothing to the rest of the field.
    /// </summary>
    public SceneObject? TriggerFor { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>World-space bounds of the collider at its object's current pose.</summary>
    public Bounds3 Bounds
    {
        get
        {
            SyncPose();
            return new Bounds3(_boundsMin, _boundsMax);
        }
    }

    internal PhysicsWorld? World { get; set; }
    internal int WorldIndex { get; set; } = -1;

    /// <summary>The character whose hierarchy holds this collider; such colliders never block or trigger characters.</summary>
    internal CharacterController? Body { get; private set; }

    internal Vector3 BoundsMin => _boundsMin;
    internal Vector3 BoundsMax => _boundsMax;

    protected internal override void OnEnable()
    {
        _transform = SceneObject.Transform;
        _poseVersion = long.MinValue;
        PhysicsWorld.Of(Engine).Add(this);
    }

    protected internal override void OnDisable() => World?.Remove(this);

    /// <summary>Marks the local shape (centre, size, mesh…) as changed so the world shape is rebuilt.</summary>
    protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        Changed();
    }

    // The world keeps the ray-facing state of each layer's colliders and looks again only when the
    // count on their transforms' watch moved: a change that is not a move has to move it too.
    private void Changed()
    {
        if (_transform?.Watch is { } watch) watch.Changes++;
    }

    /// <summary>Brings the world shape up to date with the object's pose; cheap when nothing moved.</summary>
    // Every ray calls this for every collider of its layers: the nothing-moved check is inlined there.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void SyncPose()
    {
        if (_transform is Transform t && t.Version == _poseVersion && !_shapeDirty) return;
        Rebuild();
    }

    private void Rebuild()
    {
        Transform t = _transform ?? SceneObject.Transform;
        Matrix4x4 localToWorld = t.LocalToWorld;
        _poseVersion = t.Version;
        _shapeDirty = false;
        Body = this as CharacterController ?? SceneObject.GetComponentInParent<CharacterController>();
        UpdateWorldShape(localToWorld, t.Position, t.Rotation, t.LossyScale, out _boundsMin, out _boundsMax);
    }

    internal abstract void UpdateWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 boundsMin, out Vector3 boundsMax);

    /// <summary>Nearest hit of a unit-direction ray within <paramref name="maxDistance"/>; a ray starting inside a solid shape misses it.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>False only when nothing of the shape reaches into the box, which its bounds already meet; a cheap, coarse test.</summary>
    internal virtual bool MayTouch(Vector3 min, Vector3 max) => true;

    internal abstract bool OverlapsCapsule(Vector3 a, Vector3 b, float radius);

    internal abstract bool OverlapsBox(in OrientedBox box);

    /// <summary>Pushes a character's capsule out of this shape.</summary>
    internal abstract void PushOut(ref CapsulePush capsule);

    /// <summary>Offers this shape as ground under a character's lower sphere.</summary>
    internal abstract void ProbeGround(ref GroundProbe probe);

    internal bool BoundsOverlap(Vector3 min, Vector3 max) =>
        _boundsMin.X <= max.X && _boundsMax.X >= min.X && _boundsMin.Y <= max.Y && _boundsMax.Y >= min.Y && _boundsMin.Z <= max.Z && _boundsMax.Z >= min.Z;

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static void RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(name, $"{name} must be finite.");
    }

    internal static void RequireNonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, $"{name} must be a finite value of zero or more.");
    }
}
