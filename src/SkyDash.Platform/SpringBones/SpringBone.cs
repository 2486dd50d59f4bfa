using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.SpringBones;

/// <summary>
/// Secondary motion of one bone: its tip (along <see cref="BoneAxis"/>, <see cref="Length"/>
/// away) is a damped point pulled back toward where the animated pose puts it and pulled by
/// <see cref="Gravity"/>; the bone turns to point at it. Simulated by its
/// <see cref="Manager"/>, parents before children when listed in that order.
/// </summary>
public sealed class SpringBone : Component
{
    private const float TeleportDistance = 5f;

    private Quaternion _restLocal;
    private Vector3 _tip;
    private Vector3 _previousTip;
    private Vector3 _lastRoot;
    private Vector3 _lastRootStep;
    private bool _initialised;
    private bool _hasRest;
    // The velocity kept per step for the last damping and step length: both hardly ever change.
    private float _keepDamping = float.NaN;
    private float _keepStep = float.NaN;
    private float _keep;

    public SpringBoneManager? Manager { get; set; }

    /// <summary>Pull back toward the pose, in 1/s² per unit of displacement.</summary>
    public float Stiffness { get; set; } = 60f;

    /// <summary>Fraction of velocity lost per step of 1/60 s (0 = none, 1 = all).</summary>
    public float Damping { get; set; } = 0.2f;

    /// <summary>World acceleration on the tip.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -5f, 0f);

    /// <summary>Local direction from the bone to its tip.</summary>
    public Vector3 BoneAxis { get; set; } = Vector3.UnitY;

    /// <summary>Distance to the tip; 0 uses the first child's distance (0.3 with no child).</summary>
    public float Length { get; set; }

    /// <summary>The tip's current world position.</summary>
    public Vector3 Tip => _tip;

    /// <summary>Forgets the motion and puts the bone back at its rest; the next step starts from there.</summary>
    public void ResetState()
    {
        if (_hasRest && IsAttached) Transform.LocalRotation = _restLocal;
        _initialised = false;
    }

    protected internal override void OnEnable() => _initialised = false;

    // A bone shown again starts from its rest, never from the swing it had when hidden: taking
    // that swing as the new rest made the wings droop further with every reuse.
    protected internal override void OnDisable() => ResetState();

    protected internal override void ResetForReuse()
    {
        _initialised = false;
        // The pool has put the built pose back; the rest is read from it again.
        _hasRest = false;
    }

    internal void Step(float dt)
    {
        Transform t = Transform;
        Quaternion parentRotation = t.Parent?.Rotation ?? Quaternion.Identity;
        Vector3 root = t.Position;
        float length = EffectiveLength();
        if (!_hasRest)
        {
            _restLocal = t.LocalRotation;
            _hasRest = true;
        }
        if (!_initialised)
        {
            _initialised = true;
            _tip = _previousTip = root + Vector3.Transform(BoneAxis, parentRotation * _restLocal) * length;
            _lastRoot = root;
            _lastRootStep = Vector3.Zero;
        }
        Vector3 rootStep = root - _lastRoot;
        if (rootStep.Length() > TeleportDistance)
        {
            // Shown somewhere else (a reused entity): carry the tip along instead of whipping it.
            _tip += rootStep;
            _previousTip += rootStep;
            rootStep = Vector3.Zero;
        }
        _lastRoot = root;

        Quaternion restWorld = parentRotation * _restLocal;
        Vector3 restDir = Vector3.Normalize(Vector3.Transform(BoneAxis, restWorld));
        Vector3 restTip = root + restDir * length;
        // The tip keeps moving with its root's last step and is damped only relative to it:
        // damped in the world, a tip trails a root at speed far behind (a worn wing folds back at
        // glide speed), while this still swings it forward when the root stops.
        Vector3 carried = _tip + _lastRootStep;
        Vector3 force = (restTip - carried) * Stiffness + Gravity;
        if (Damping != _keepDamping || dt != _keepStep)
        {
            _keep = MathF.Pow(1f - Math.Clamp(Damping, 0f, 1f), dt * 60f);
            _keepDamping = Damping;
            _keepStep = dt;
        }
        float keep = _keep;
        Vector3 next = carried + (_tip - _previousTip - _lastRootStep) * keep + force * (dt * dt);
        _lastRootStep = rootStep;
        Vector3 offset = next - root;
        next = offset.LengthSquared() > 1e-12f ? root + Vector3.Normalize(offset) * length : restTip;
        _previousTip = _tip;
        _tip = next;

        Vector3 dir = Vector3.Normalize(_tip - root);
        Quaternion world = FromTo(restDir, dir) * restWorld;
        t.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * world);
    }

    private float EffectiveLength()
    {
        if (Length > 0f) return Length;
        if (Transform.ChildCount > 0)
        {
            float d = Transform.GetChild(0).LocalPosition.Length() * Transform.LossyScale.Y;
            if (d > 1e-4f) return d;
        }
        return 0.3f;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>
    /// "SpringBone": { "stiffness": 60, "damping": 0.2, "gravity": [0, -5, 0], "axis": [0, 1, 0],
    /// "length": 0 (0 = distance to the first child) }. Its manager is set by code or by the
    /// manager's "bones" list.
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("SpringBone", static (s, _) =>
        {
            float stiffness = s.Float("stiffness", 60f, 0f, 10_000f);
            float damping = s.Float("damping", 0.2f, 0f, 1f);
            float length = s.Float("length", 0f, 0f, 100f);
            Vector3 axis = s.Vector3("axis", Vector3.UnitY);
            if (axis.LengthSquared() < 1e-8f) throw s.Error("'axis' must not be zero");
            return new SpringBone { Stiffness = stiffness, Damping = damping, Gravity = s.Vector3("gravity", new Vector3(0f, -5f, 0f), -1000f, 1000f), BoneAxis = Vector3.Normalize(axis), Length = length };
        });
}
