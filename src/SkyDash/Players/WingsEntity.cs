using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tweening;

namespace SkyDash;

/// <summary>
/// A pair of wings, an entity of its own: on show it attaches itself under its wearer's spine and
/// lets the wearer bind its bones and set its size; it grows with an overshoot and carries the
/// two glide trails.
/// </summary>
public sealed class WingsEntity : Entity
{
    public const string LeftWingName = "L";
    public const string RightWingName = "R";
    public const string LeftTrailName = "FX_WingsExpendL";
    public const string RightTrailName = "FX_WingsExpendR";
    public const string LeftAnimatorName = "WingL";
    public const string RightAnimatorName = "WingR";
    public const float ZoomStepSeconds = 0.3f;

    private Transform? m_leftWing;
    private Transform? m_rightWing;
    private Transform? m_wingsLFX;
    private Transform? m_wingsRFX;
    private Animator? m_leftAnimator;
    private Animator? m_rightAnimator;

#pragma warning disable IDE1006 // the game's field names
    /// <summary>The recorded (target) size every change starts from, whatever an animation shows.</summary>
    public Vector3 wingsScale = Vector3.One;

    public WingsEntityData? data;
#pragma warning restore IDE1006

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        data = userData as WingsEntityData;
        Transform root = CachedTransform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            if (child.SceneObject.Name == LeftWingName) m_leftWing = child;
            else if (child.SceneObject.Name == RightWingName) m_rightWing = child;
        }
        m_wingsLFX = root.FindDeep(LeftTrailName);
        m_wingsRFX = root.FindDeep(RightTrailName);
        m_leftAnimator = root.FindDeep(LeftAnimatorName)?.SceneObject.GetComponent<Animator>();
        m_rightAnimator = root.FindDeep(RightAnimatorName)?.SceneObject.GetComponent<Animator>();
        if (m_leftWing is null || m_rightWing is null)
            GameEntry.Log.Warning("Wings '{0}' lack their '{1}' and '{2}' halves.", Name, LeftWingName, RightWingName);

        PlayerEntity? owner = data?.Owner;
        if (owner is null || !owner.Available)
        {
            GameEntry.Log.Warning("Wings '{0}' have no shown owner to wear them.", Name);
            return;
        }
        Transform? spine = owner.CachedTransform.FindDeep(PlayerEntity.SpineBoneName);
        GameEntry.Entity.AttachEntity(Id, owner.Id, spine);
        owner.InitWings(this);
    }

    // Keeps the local pose, so the wings sit at the record's position relative to the spine.
    protected override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) =>
        CachedTransform.SetParent(parentTransform, worldPositionStays: false);

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        GameEntry.Log.Info("销毁的翅膀{0}", Id);
    }

    /// <summary>Records <paramref name="targetScale"/>; with an offset whose x is not 0 each half swells past it and settles back over 0.6 s.</summary>
    public void Zoom(Vector3 targetScale, Vector3 offsetScale)
    {
        wingsScale = targetScale;
        if (offsetScale.X == 0f)
        {
            if (m_leftWing is not null) m_leftWing.LocalScale = targetScale;
            if (m_rightWing is not null) m_rightWing.LocalScale = targetScale;
            return;
        }
        Overshoot(m_leftWing, targetScale, offsetScale);
        Overshoot(m_rightWing, targetScale, offsetScale);
    }

    public void PlayFlyParticle(bool play)
    {
        ParticleSystem? left = m_wingsLFX?.SceneObject.GetComponent<ParticleSystem>();
        ParticleSystem? right = m_wingsRFX?.SceneObject.GetComponent<ParticleSystem>();
        if (play)
        {
            left?.Play();
            right?.Play();
        }
        else
        {
            left?.Stop();
            right?.Stop();
        }
    }

    /// <summary>Sets a bool on both wing animators ("Idle", "Fly").</summary>
    public void SetAnimatorBool(string name, bool value)
    {
        m_leftAnimator?.SetBool(name, value);
        m_rightAnimator?.SetBool(name, value);
    }

    private static void Overshoot(Transform? wing, Vector3 targetScale, Vector3 offsetScale)
    {
        if (wing is null) return;
        TweenEngine tweens = GameEntry.Tween;
        tweens.Sequence()
            .Append(tweens.LocalScale(wing, targetScale + offsetScale, ZoomStepSeconds))
            .SetEase(Ease.OutCubic)
            .Append(tweens.LocalScale(wing, targetScale, ZoomStepSeconds))
            .SetEase(Ease.OutCubic);
    }
}
