using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Physics;

/// <summary>
/// Vertical motion of a <see cref="CharacterController"/> on the same object: each physics step the
/// vertical velocity gains <see cref="Gravity"/>'s y times the step and is capped at
/// <see cref="MaxFallSpeed"/> downward; the horizontal velocity is the controller's move direction
/// times its speed. After each move the physics writes the ground the character stands on.
/// </summary>
public sealed class CharacterMovement : Component
{
    /// <summary>Largest gravity component content may set, in units per second squared.</summary>
    public const float MaxGravity = 1_000f;

    private Vector3 _gravity = new(0f, -25f, 0f);
    private float _maxFallSpeed = 20f;
    private Vector3 _velocity;
    private Vector3 _builtGravity;
    private float _builtMaxFallSpeed;

    /// <summary>Acceleration in units/s²; only its y component drives the fall.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { Collider.RequireFinite(value, nameof(Gravity)); _gravity = value; }
    }

    /// <summary>The largest downward speed, in units/s.</summary>
    public float MaxFallSpeed
    {
        get => _maxFallSpeed;
        set { Collider.RequireNonNegative(value, nameof(MaxFallSpeed)); _maxFallSpeed = value; }
    }

    /// <summary>The velocity of the last move. Setting it replaces the vertical speed; the horizontal part is recomputed from the controller every step.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { Collider.RequireFinite(value, nameof(Velocity)); _velocity = value; }
    }

    /// <summary>The collider under the character after the last move, or null when airborne.</summary>
    public Collider? GroundCollider { get; internal set; }

    public Vector3 GroundPoint { get; internal set; }
    public Vector3 GroundNormal { get; internal set; }

    public static void Register(ComponentRegistry registry) =>
        registry.Register("CharacterMovement", static (s, _) =>
        {
            float maxFall = s.Float("maxFallSpeed", 20f, 0f, CharacterController.MaxSpeed);
            return new CharacterMovement { Gravity = s.Vector3("gravity", new Vector3(0f, -25f, 0f), -MaxGravity, MaxGravity), MaxFallSpeed = maxFall };
        });

    internal void SetGround(Collider? ground, Vector3 point, Vector3 normal)
    {
        GroundCollider = ground;
        GroundPoint = point;
        GroundNormal = normal;
    }

    protected internal override void Awake()
    {
        _builtGravity = _gravity;
        _builtMaxFallSpeed = _maxFallSpeed;
    }

    protected internal override void OnDisable() => SetGround(null, default, default);

    // A racer frozen or falling when it was hidden must not float or plunge on its next show.
    protected internal override void ResetForReuse()
    {
        _velocity = Vector3.Zero;
        _gravity = _builtGravity;
        _maxFallSpeed = _builtMaxFallSpeed;
        SetGround(null, default, default);
    }
}
