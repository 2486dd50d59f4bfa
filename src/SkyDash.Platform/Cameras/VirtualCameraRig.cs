using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Cameras;

/// <summary>
/// The level's virtual camera. Each late update it moves its own object toward the follow target
/// plus <see cref="FollowOffset"/> (in that target's frame: its rotation, not its scale), turns it
/// to aim at the look-at target plus <see cref="AimOffset"/> (in that target's frame), and writes
/// the pose into the engine's <see cref="RenderCamera"/>. Without a follow target the camera stays
/// put; without a look-at target it keeps its rotation. <see cref="Damping"/> is a time constant
/// in game seconds (0 snaps), so the smoothing is the same at any frame rate. The first evaluation
/// snaps to the framing; changing a target holds the pose for that frame and then damps toward the
/// new framing, so nothing jumps.
/// </summary>
public sealed class VirtualCameraRig : Component
{
    private Transform? _follow;
    private Transform? _lookAt;
    private float _damping = 0.3f;
    private float _fieldOfView = 55f;
    private bool _holdThisFrame;
    private bool _evaluated;
    private RenderCamera? _camera;

    public Transform? Follow
    {
        get => _follow;
        set
        {
            if (_follow == value) return;
            _follow = value;
            _holdThisFrame = true;
        }
    }

    public Transform? LookAt
    {
        get => _lookAt;
        set
        {
            if (_lookAt == value) return;
            _lookAt = value;
            _holdThisFrame = true;
        }
    }

    public Vector3 FollowOffset { get; set; } = new(0, 6, -10);
    public Vector3 AimOffset { get; set; } = new(0, 1, 6);

    /// <summary>Lowest height the camera body follows down to (null: none), so a target that drops away is watched from above.</summary>
    public float? MinHeight { get; set; }

    /// <summary>
    /// Layers (bit n for layer n) that may not stand between the look-at target and the camera
    /// body: when one does, the body comes in to just short of it at once. 0 checks nothing.
    /// </summary>
    public int ObstructionMask { get; set; }

    /// <summary>Height above the look-at target's origin from which the obstruction check looks.</summary>
    public float ObstructionHeight { get; set; } = 1f;

    /// <summary>
    /// Height above the look-at target's origin the body looks at once it has come in (null: the
    /// obstruction check's point): higher keeps what the target carries overhead in the frame.
    /// </summary>
    public float? ComeInAimHeight { get; set; }

    /// <summary>
    /// Nearest the body comes to the obstruction check's point when it comes in (0: no limit).
    /// Where the way in is blocked nearer than this, the body rises over what blocks it instead.
    /// </summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Minimum distance must be zero or more, not {value}.");
    }

    private float _minDistance;
    private const float ObstructionMargin = 0.4f;
    private const int RiseSteps = 8;

    public float Damping
    {
        get => _damping;
        set => _damping = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Damping must be zero or more seconds, not {value}.");
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Field of view must be between 0 and 180 degrees, not {value}.");
    }

    /// <summary>The engine's render camera (registered by the first rig when the host did not).</summary>
    public RenderCamera Camera => _camera ??= FindOrCreateCamera();

    /// <summary>A world point in the follow target's frame, as <see cref="FollowOffset"/> is read; the point itself without a target.</summary>
    public Vector3 ToFollowFrame(Vector3 worldPoint)
    {
        Transform? follow = Live(_follow);
        return follow is null ? worldPoint : Vector3.Transform(worldPoint - follow.Position, Quaternion.Inverse(follow.Rotation));
    }

    /// <summary>Where the camera body is heading: the follow target plus the offset, or where it is now.</summary>
    public Vector3 FramedPosition
    {
        get
        {
            Transform? follow = Live(_follow);
            if (follow is null) return Transform.Position;
            Vector3 framed = follow.Position + Vector3.Transform(FollowOffset, follow.Rotation);
            if (MinHeight is float floor && framed.Y < floor) framed.Y = floor;
            return framed;
        }
    }

    /// <summary>The point the camera turns to face, or null without a look-at target.</summary>
    public Vector3? AimPoint
    {
        get
        {
            Transform? lookAt = Live(_lookAt);
            return lookAt is null ? null : lookAt.Position + Vector3.Transform(AimOffset, lookAt.Rotation);
        }
    }

    /// <summary>Jumps to the current framing at once (the next evaluation does no damping).</summary>
    public void Snap() => Evaluate(1f, 1f);

    protected internal override void Awake() => _camera ??= FindOrCreateCamera();

    protected internal override void LateUpdate()
    {
        float factor, aimFactor;
        if (!_evaluated) factor = aimFactor = 1f;
        else if (_holdThisFrame) factor = aimFactor = 0f;
        else
        {
            factor = DampingFactor(_damping);
            // The aim settles four times faster than the body, so a runner turning sharply stays in
            // frame while the camera swings round behind it.
            aimFactor = DampingFactor(_damping * AimDampingShare);
        }
        Evaluate(factor, aimFactor);
    }

    private const float AimDampingShare = 0.25f;

    private float DampingFactor(float timeConstant) =>
        timeConstant <= 0f ? 1f : 1f - MathF.Exp(-Engine.Clock.DeltaTime / timeConstant);

    public static void Register(ComponentRegistry registry) =>
        registry.Register("VirtualCameraRig", (settings, context) =>
        {
            var rig = new VirtualCameraRig
            {
                FollowOffset = settings.Vector3("followOffset", new Vector3(0, 6, -10)),
                AimOffset = settings.Vector3("aimOffset", new Vector3(0, 1, 6)),
            };
            float damping = settings.Float("damping", 0.3f, -JsonSettings.Limit, 60f);
            if (damping < 0f) throw settings.Error($"'damping' must be zero or more seconds, not {damping}");
            rig.Damping = damping;
            float fov = settings.Float("fieldOfView", 55f);
            if (fov is <= 0f or >= 180f) throw settings.Error($"'fieldOfView' must be between 0 and 180 degrees, not {fov}");
            rig.FieldOfView = fov;
            string follow = settings.String("follow", "");
            string lookAt = settings.String("lookAt", "");
            if (follow.Length > 0 || lookAt.Length > 0)
            {
                context.AfterBuild(() =>
                {
                    if (follow.Length > 0) rig.Follow = FindTarget(context, follow, "follow", settings);
                    if (lookAt.Length > 0) rig.LookAt = FindTarget(context, lookAt, "lookAt", settings);
                });
            }
            return rig;
        });

    private void Evaluate(float factor, float aimFactor)
    {
        Vector3 position = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        Vector3? aimPoint = AimPoint;
        if (Live(_follow) is not null)
        {
            Vector3 framed = FramedPosition;
            if (Unobstructed(framed, out Vector3 centre) is Vector3 clear)
            {
                // Come in at once and look at the target itself: from up close the aim's lead, or an aim
                // still turning, would frame it out.
                position = clear;
                aimPoint = ComeInAimHeight is float high && Live(_lookAt) is { } target ? target.Position + Vector3.UnitY * high : centre;
                aimFactor = 1f;
            }
            else
            {
                position = Vector3.Lerp(position, framed, factor);
            }
        }
        if (aimPoint is Vector3 aim)
        {
            Vector3 toAim = aim - position;
            if (toAim.LengthSquared() > 1e-8f) rotation = Quaternion.Slerp(rotation, Rotations.LookRotation(toAim, Vector3.UnitY), aimFactor);
        }
        Transform.SetPositionAndRotation(position, rotation);
        Camera.Pose = new CameraPose { Position = position, Rotation = rotation, FieldOfView = _fieldOfView };
        Camera.Subject = Live(_lookAt) ?? Live(_follow);
        _holdThisFrame = false;
        _evaluated = true;
    }

    // The point short of the first obstruction on the way from the target to the framed position.
    private Vector3? Unobstructed(Vector3 framed, out Vector3 from)
    {
        from = default;
        if (ObstructionMask == 0 || (Live(_lookAt) ?? Live(_follow)) is not { } target) return null;
        PhysicsWorld? physics = Engine.Services.Find<PhysicsWorld>();
        if (physics is null) return null;
        from = target.Position + Vector3.UnitY * ObstructionHeight;
        Vector3 way = framed - from;
        float length = way.Length();
        if (length < 1e-4f || !physics.Raycast(from, way, length, ObstructionMask, out RaycastHit hit)) return null;
        Vector3 direction = way / length;
        float reach = MathF.Max(0f, hit.Distance - ObstructionMargin);
        if (reach >= _minDistance) return from + direction * reach;
        // Closer would put the lens in the target's body: tilt the way up until it clears at the safe distance.
        for (int step = 1; step <= RiseSteps; step++)
        {
            Vector3 tilted = Vector3.Normalize(Vector3.Lerp(direction, Vector3.UnitY, step / (float)RiseSteps));
            if (!physics.Raycast(from, tilted, _minDistance + ObstructionMargin, ObstructionMask, out _)) return from + tilted * _minDistance;
        }
        // Roofed over: come in level with the target, under what covers it.
        Vector3 level = new(direction.X, 0f, direction.Z);
        if (level.LengthSquared() > 1e-6f)
        {
            level = Vector3.Normalize(level);
            if (!physics.Raycast(from, level, _minDistance + ObstructionMargin, ObstructionMask, out _)) return from + level * _minDistance;
        }
        // Better the blocked view from afar than one from inside the target.
        return null;
    }

    private RenderCamera FindOrCreateCamera()
    {
        RenderCamera? camera = Engine.Services.Find<RenderCamera>();
        if (camera is not null) return camera;
        camera = new RenderCamera();
        Engine.Services.Add(camera);
        return camera;
    }

    private static Transform? Live(Transform? t) => t is null || t.SceneObject.IsDestroyed ? null : t;

    private static Transform FindTarget(ContentContext context, string name, string setting, JsonSettings settings)
    {
        SceneObject? obj = context.FindInTree(name) ?? context.Engine.Scenes.Find(name);
        return obj?.Transform ?? throw settings.Error($"no object '{name}' for '{setting}'");
    }
}
