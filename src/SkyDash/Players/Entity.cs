using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// Base of every entity logic of the game. The EntityHost calls <see cref="OnInit"/> once per
/// object, then <see cref="OnShow"/> on every show (the object takes the record's local pose) and
/// <see cref="OnHide"/> when it goes back to its pool; the attach hooks run around
/// <c>AttachEntity</c>. An override calls the base operation first.
/// </summary>
public abstract class Entity : EntityLogic
{
    private EntityData? m_EntityData;

    /// <summary>The object's animator, which the state machines drive; null when the asset has none.</summary>
    public Animator? CachedAnimator { get; private set; }

    public EntityData? EntityData => m_EntityData;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        CachedAnimator = SceneObject.GetComponent<Animator>();
    }

    protected override void OnRecycle() => base.OnRecycle();

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData is not EntityData data)
        {
            m_EntityData = null;
            GameEntry.Log.Error("Entity data is invalid.");
            return;
        }
        m_EntityData = data;
        Name = EntityExtension.EntityName(Id);
        CachedTransform.LocalPosition = data.Position;
        CachedTransform.LocalRotation = data.Rotation;
        CachedTransform.LocalScale = Vector3.One;
    }

    protected override void OnHide(bool isShutdown, object? userData) => base.OnHide(isShutdown, userData);

    protected override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) =>
        base.OnAttached(childEntity, parentTransform, userData);

    protected override void OnDetached(EntityLogic childEntity, object? userData) => base.OnDetached(childEntity, userData);

    protected override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) =>
        base.OnAttachTo(parentEntity, parentTransform, userData);

    protected override void OnDetachFrom(EntityLogic parentEntity, object? userData) => base.OnDetachFrom(parentEntity, userData);

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => base.OnUpdate(elapseSeconds, realElapseSeconds);
}
