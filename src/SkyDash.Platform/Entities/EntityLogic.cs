using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Entities;

/// <summary>
/// Base of an entity's behaviour, added by the <see cref="EntityHost"/> to the entity's root
/// object. Hook order for one object:
/// <list type="number">
/// <item>First show only: the object is built from its template, becomes active (components wake),
/// then <see cref="HostedLogic.OnInit"/> runs once with the show's user data.</item>
/// <item>Every show: <see cref="OnShow"/> (the base makes the entity available and visible).</item>
/// <item>While shown, every frame in the host's update: <see cref="HostedLogic.OnUpdate"/>.</item>
/// <item>Attach: the parent's <see cref="OnAttached"/>, then the child's <see cref="OnAttachTo"/>
/// (the base moves the child under the parent transform, keeping its world pose). Detach: the
/// parent's <see cref="OnDetached"/>, then the child's <see cref="OnDetachFrom"/> (the base moves it
/// back under its group root).</item>
/// <item>Hide: attached children are hidden first, the entity is detached from its parent, then
/// <see cref="OnHide"/> (the base hides the object), then <see cref="HostedLogic.OnRecycle"/> as the object goes
/// back to its group's pool. A later show of the same asset and logic type may reuse it without
/// another <see cref="HostedLogic.OnInit"/>.</item>
/// </list>
/// An override calls the base operation first.
/// </summary>
public abstract class EntityLogic : HostedLogic
{
    private HostedEntity? _entity;

    /// <summary>The host's record of this entity (id, asset, group).</summary>
    public HostedEntity Entity { get => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not an entity of an EntityHost."); internal set => _entity = value; }

    public int Id => Entity.Id;
    public EntityGroup EntityGroup => Entity.EntityGroup;
    public string EntityAssetName => Entity.EntityAssetName;

    protected internal virtual void OnShow(object? userData) => BecomeAvailable();

    protected internal virtual void OnHide(bool isShutdown, object? userData) => BecomeUnavailable();

    protected internal virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) { }

    protected internal virtual void OnDetached(EntityLogic childEntity, object? userData) { }

    protected internal virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) =>
        CachedTransform.SetParent(parentTransform, worldPositionStays: true);

    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData) =>
        CachedTransform.SetParent(EntityGroup.Root.Transform, worldPositionStays: true);
}
