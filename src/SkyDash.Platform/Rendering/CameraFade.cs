using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Rendering;

/// <summary>
/// Fades its object out while it stands between the render camera and the camera's
/// <see cref="RenderCamera.Subject"/>, when that subject fades this way too: one of a pack
/// never hides the one the camera frames, while a view framed on a spot of the level (the home
/// view) fades nobody. The object counts as in the way when its centre (<see cref="Height"/> above its origin) lies
/// within <see cref="Radius"/> of the sight line from the eye to the subject's centre, nearer
/// than the subject. An object so near the eye that it would fill the view (in sight, nearer than
/// <see cref="NearShare"/> of the subject's distance) is not drawn at all. The renderer multiplies
/// the alpha of every mesh under the object by <see cref="Opacity"/>; the subject itself never fades.
/// </summary>
public sealed class CameraFade : Component
{
    private RenderCamera? _camera;

    public float Radius { get; set; } = 0.9f;
    public float Height { get; set; } = 1f;

    /// <summary>Opacity while in the way.</summary>
    public float MinAlpha { get; set; } = 0.3f;

    /// <summary>Seconds (game time) from opaque to <see cref="MinAlpha"/> and back.</summary>
    public float FadeSeconds { get; set; } = 0.2f;

    /// <summary>Share of the subject's distance from the eye inside which an object in sight is not drawn.</summary>
    public float NearShare { get; set; } = 0.6f;

    /// <summary>How far the object's drawn parts (wings too) reach from its centre, for the near view.</summary>
    public float Reach { get; set; } = 1.6f;

    /// <summary>1 when opaque, down to <see cref="MinAlpha"/> while in the way, 0 while in the near view.</summary>
    public float Opacity { get; private set; } = 1f;

    /// <summary>Whether the object stands in the camera's way to its subject this frame.</summary>
    public bool InTheWay { get; private set; }

    /// <summary>Whether the object is so near the eye, in sight, that it would fill the view this frame.</summary>
    public bool InNearView { get; private set; }

    private float _fadeInStep;

    /// <summary>Kept out of sight by its owner whatever the camera frames (0 opacity) until released.</summary>
    public bool Held { get; set; }

    // A pooled object shown again starts opaque, wherever it was hidden.
    protected internal override void OnDisable()
    {
        Opacity = 1f;
        InTheWay = false;
        InNearView = false;
        Held = false;
        _fadeInStep = 0f;
    }

    /// <summary>Clears the object at once and brings it in over the given seconds: for one put down in sight.</summary>
    public void FadeIn(float seconds)
    {
        Opacity = 0f;
        _fadeInStep = seconds <= 0f ? 0f : 1f / seconds;
    }

    protected internal override void LateUpdate()
    {
        // Only the picture shows a fade.
        if (!Engine.FramesAreDrawn) return;
        _camera ??= Engine.Services.Find<RenderCamera>();
        InTheWay = false;
        InNearView = false;
        if (_camera is not null) Classify(_camera);
        if (InNearView || Held)
        {
            // Fading through a third would still show a giant over the view for a few frames.
            Opacity = 0f;
            return;
        }
        float target = InTheWay ? MinAlpha : 1f;
        float step = FadeSeconds <= 0f ? 1f : Engine.Clock.DeltaTime * (1f - MinAlpha) / FadeSeconds;
        if (_fadeInStep > 0f && Opacity < target)
        {
            step = Engine.Clock.DeltaTime * _fadeInStep;
            if (Opacity + step >= target) _fadeInStep = 0f;
        }
        Opacity = Opacity < target ? MathF.Min(target, Opacity + step) : MathF.Max(target, Opacity - step);
    }

    private void Classify(RenderCamera camera)
    {
        Transform? subject = camera.Subject;
        if (subject is null || subject.SceneObject.IsDestroyed || IsSelfOrInside(subject)) return;
        if (!subject.SceneObject.ActiveInHierarchy || subject.SceneObject.GetComponent<CameraFade>() is not { Enabled: true }) return;
        Vector3 up = Vector3.UnitY * Height;
        Vector3 eye = camera.Pose.Position;
        Vector3 sight = subject.Position + up - eye;
        float length = sight.Length();
        if (length < 1e-4f) return;
        Vector3 along = sight / length;
        Vector3 centre = Transform.Position + up - eye;
        float depth = Vector3.Dot(centre, along);
        InNearView = IsNear(camera.Pose, centre, length);
        // Only what is nearer than the subject, by more than its own bulk, can cover it.
        if (depth <= 0f || depth >= length - Radius) return;
        InTheWay = (centre - along * depth).LengthSquared() < Radius * Radius;
    }

    // In front of the eye, nearer than a share of the subject, and inside the view's cone widened by
    // the object's reach (the cone is the vertical field of view: a wide window only sees more).
    private bool IsNear(CameraPose pose, Vector3 centre, float subjectDistance)
    {
        float distance = centre.Length();
        if (distance >= subjectDistance * NearShare) return false;
        if (distance <= Reach) return true;
        float cos = Vector3.Dot(centre / distance, pose.Forward);
        float half = pose.FieldOfView * 0.5f * (MathF.PI / 180f) + MathF.Asin(Math.Clamp(Reach / distance, 0f, 1f));
        return half >= MathF.PI || cos > MathF.Cos(half);
    }

    private bool IsSelfOrInside(Transform subject)
    {
        for (Transform? t = subject; t is not null; t = t.Parent)
        {
            if (t == Transform) return true;
        }
        return false;
    }

    /// <summary>"CameraFade": { "radius": 0.9, "height": 1, "minAlpha": 0.3, "fadeSeconds": 0.2 }.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("CameraFade", static (s, _) => new CameraFade
        {
            Radius = s.Float("radius", 0.9f, 0f, 100f),
            Height = s.Float("height", 1f, -100f, 100f),
            MinAlpha = s.Float("minAlpha", 0.3f, 0f, 1f),
            FadeSeconds = s.Float("fadeSeconds", 0.2f, 0f, 10f),
        });
    }
}
