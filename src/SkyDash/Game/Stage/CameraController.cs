using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// A simple follow camera a scene may carry: it eases toward a point behind and above its target
/// and turns to look ahead of it. The blend factor is per frame, not scaled by the frame time.
/// </summary>
public sealed class CameraController : Component
{
    private Transform? _targetTransform;
    private float _followDistanceToTarget = 5f;
    private float _followDistanceToTargetY = 4f;
    private float _lookAtDistanceToTarget = 6f;
    private float _followSpeed = 3f;

#pragma warning disable IDE1006 // the game's names for these settings
    public Transform? targetTransform
    {
        get => _targetTransform;
        set => _targetTransform = value;
    }

    public float followDistanceToTarget
    {
        get => _followDistanceToTarget;
        set => _followDistanceToTarget = value;
    }

    public float followDistanceToTargetY
    {
        get => _followDistanceToTargetY;
        set => _followDistanceToTargetY = value;
    }

    public float lookAtDistanceToTarget
    {
        get => _lookAtDistanceToTarget;
        set => _lookAtDistanceToTarget = value;
    }

    public float followSpeed
    {
        get => _followSpeed;
        set => _followSpeed = MathF.Max(0f, value);
    }

    /// <summary>Behind the target by the follow distance, at the target's height plus the follow height; the current position without a target.</summary>
    public Vector3 cameraRelativePosition
    {
        get
        {
            Transform? target = Target;
            if (target is null) return Transform.Position;
            Vector3 t = target.Position;
            Vector3 p = t - target.Forward * _followDistanceToTarget;
            p.Y = t.Y + _followDistanceToTargetY;
            return p;
        }
    }
#pragma warning restore IDE1006

    /// <summary>Re-applies the settings at once: clamps the speed, moves to the follow position and looks at the aim point.</summary>
    public void Apply()
    {
        followSpeed = _followSpeed;
        Transform? target = Target;
        if (target is null) return;
        Transform.Position = cameraRelativePosition;
        Vector3 aim = target.Position + target.Forward * _lookAtDistanceToTarget;
        Transform.LookAt(aim);
    }

    protected override void Awake()
    {
        if (Target is not null) Transform.Position = cameraRelativePosition;
    }

    protected override void LateUpdate()
    {
        Transform? target = Target;
        if (target is null) return;
        float factor = Math.Clamp(_followSpeed * 0.02f, 0f, 1f);
        Vector3 position = Vector3.Lerp(Transform.Position, cameraRelativePosition, factor);
        Transform.Position = position;
        Vector3 aim = target.Position + target.Forward * _lookAtDistanceToTarget;
        Vector3 toAim = aim - position;
        if (toAim.LengthSquared() < 1e-10f) return;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(toAim, Vector3.UnitY), factor);
    }

    private Transform? Target => _targetTransform is { SceneObject.IsDestroyed: false } t ? t : null;

    /// <summary>"CameraController": { "target": "", "followDistanceToTarget": 5, "followDistanceToTargetY": 4, "lookAtDistanceToTarget": 6, "followSpeed": 3 }.</summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("CameraController", (settings, context) =>
        {
            var camera = new CameraController
            {
                followDistanceToTarget = settings.Float("followDistanceToTarget", 5f),
                followDistanceToTargetY = settings.Float("followDistanceToTargetY", 4f),
                lookAtDistanceToTarget = settings.Float("lookAtDistanceToTarget", 6f),
                followSpeed = settings.Float("followSpeed", 3f, 0f, 1000f),
            };
            string target = settings.String("target", "");
            if (target.Length > 0)
            {
                context.AfterBuild(() =>
                {
                    SceneObject obj = context.FindInTree(target) ?? context.Engine.Scenes.Find(target)
                        ?? throw settings.Error($"no object '{target}' for 'target'");
                    camera.targetTransform = obj.Transform;
                    camera.Apply();
                });
            }
            return camera;
        });
}
