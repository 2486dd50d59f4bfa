using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.Physics;

/// <summary>
/// An upright capsule moved by the <see cref="PhysicsWorld"/> on every physics step along
/// <see cref="MoveDirection"/> at <see cref="Speed"/>, with the vertical motion of the object's
/// <see cref="CharacterMovement"/> if it has one. It stands on, slides along and runs off
/// non-trigger colliders, passes through other characters, and is the collider through which the
/// object's components receive trigger entries. The capsule stays upright whatever the object's
/// rotation; <see cref="Height"/> is its full length, end caps included.
/// </summary>
public sealed class CharacterController : Collider, IShadowCaster
{
    /// <summary>Largest capsule radius or height in content; a racer is under two units tall.</summary>
    public const float MaxCharacterSize = 100f;

    /// <summary>Fastest speed (run or fall) content may set, in units per second.</summary>
    public const float MaxSpeed = 1_000f;

    private Vector3 _center = new(0f, 0.9f, 0f);
    private float _radius = 0.4f;
    private float _height = 1.8f;
    private float _speed;
    private Vector3 _moveDirection;
    private Vector3 _a;
    private Vector3 _b;
    private float _worldRadius;
    private float _builtSpeed;
    private Vector3 _builtMoveDirection;

    internal List<Collider> TriggerContacts { get; private set; } = new(8);
    internal List<Collider> TriggerScratch { get; private set; } = new(8);
    internal List<Collider> TriggerEntered { get; } = new(8);
    internal int CharacterIndex { get; set; } = -1;
    internal CharacterMovement? Movement { get; set; }

    public Vector3 Center
    {
        get => _center;
        set { RequireFinite(value, nameof(Center)); _center = value; MarkShapeDirty(); }
    }

    /// <summary>Characters cast a blob shadow a little wider than their capsule.</summary>
    public float ShadowRadius => _radius * 1.4f;

    public float Radius
    {
        get => _radius;
        set { RequireNonNegative(value, nameof(Radius)); _radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { RequireNonNegative(value, nameof(Height)); _height = value; MarkShapeDirty(); }
    }

    /// <summary>Horizontal speed in units/s.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Speed), "Speed must be finite.");
            _speed = value;
        }
    }

    /// <summary>The direction of travel; its x and z components times <see cref="Speed"/> give the horizontal velocity.</summary>
    public Vector3 MoveDirection
    {
        get => _moveDirection;
        set { RequireFinite(value, nameof(MoveDirection)); _moveDirection = value; }
    }

    /// <summary>Whether the downward probe after the last move found ground.</summary>
    public bool IsGrounded { get; internal set; }

    public static void Register(ComponentRegistry registry) =>
        registry.Register("CharacterController", static (s, _) =>
        {
            float radius = s.Float("radius", 0.4f, 0.01f, MaxCharacterSize), height = s.Float("height", 1.8f, 0f, MaxCharacterSize);
            return new CharacterController
            {
                Center = s.Vector3("center", new Vector3(0f, 0.9f, 0f)),
                Radius = radius,
                Height = height,
                Speed = s.Float("speed", 0f, 0f, MaxSpeed),
            };
        });

    /// <summary>
    /// Whether the capsule overlapped <paramref name="trigger"/> after the last physics step. The
    /// entry is reported once, when the overlap begins; this answers for a character that is
    /// still inside later, when what it entered only starts to matter.
    /// </summary>
    public bool IsInTrigger(Collider trigger) => TriggerContacts.Contains(trigger);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        TriggerContacts.Clear();
        TriggerEntered.Clear();
        IsGrounded = false;
    }

    protected internal override void Awake()
    {
        base.Awake();
        _builtSpeed = _speed;
        _builtMoveDirection = _moveDirection;
    }

    protected internal override void ResetForReuse()
    {
        base.ResetForReuse();
        _speed = _builtSpeed;
        _moveDirection = _builtMoveDirection;
        TriggerContacts.Clear();
        TriggerEntered.Clear();
        IsGrounded = false;
    }

    internal void SwapTriggerLists() => (TriggerContacts, TriggerScratch) = (TriggerScratch, TriggerContacts);

    /// <summary>The capsule's world radius and half segment length for the object's current scale.</summary>
    internal void GetWorldCapsule(Vector3 scale, out float radius, out float halfSegment)
    {
        radius = _radius * MaxAbs(scale.X, scale.Z);
        halfSegment = MathF.Max(0f, _height * MathF.Abs(scale.Y) * 0.5f - radius);
    }

    internal override void UpdateWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 boundsMin, out Vector3 boundsMax)
    {
        GetWorldCapsule(scale, out _worldRadius, out float half);
        Vector3 center = Vector3.Transform(_center, localToWorld);
        _a = center - new Vector3(0f, half, 0f);
        _b = center + new Vector3(0f, half, 0f);
        boundsMin = _a - new Vector3(_worldRadius);
        boundsMax = _b + new Vector3(_worldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayCapsule(origin, direction, _a, _b, _worldRadius, out distance, out normal) && distance <= maxDistance;

    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float radius)
    {
        float reach = radius + _worldRadius;
        return Geometry.ClosestSegmentSegment(a, b, _a, _b, out _, out _) <= reach * reach;
    }

    internal override bool OverlapsBox(in OrientedBox box) =>
        Geometry.ClosestSegmentBox(_a, _b, box, out _, out _) <= _worldRadius * _worldRadius;

    // Characters never block or carry one another.
    internal override void PushOut(ref CapsulePush capsule) { }

    internal override void ProbeGround(ref GroundProbe probe) { }
}
