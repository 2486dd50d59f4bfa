using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Entities;

/// <summary>
/// Base of an entity's behaviour, added by the <see cref="EntityHost"/> to the entity's root
/// object. Hook order for one object:
/// <list type="number">
/// <item>First show only: the object is built from its template, becomes active (components wake),
/// then <see cref="OnInit"/> runs once with the show's user data.</item>
/// <item>Every show: <see cref="OnShow"/> (the base makes the entity available and visible).</item>
/// <item>While shown, every frame in the host's update: <see cref="OnUpdate"/>.</item>
/// <item>Attach: the parent's <see cref="OnAttached"/>, then the child's <see cref="OnAttachTo"/>
/// (the base moves the child under the parent transform, keeping its world pose). Detach: the
/// parent's <see cref="OnDetached"/>, then the child's <see cref="OnDetachFrom"/> (the base moves it
/// back under its group root).</item>
/// <item>Hide: attached children are hidden first, the entity is detached from its parent, then
/// <see cref="OnHide"/> (the base hides the object), then <see cref="OnRecycle"/> as the object goes
/// back to its group's pool. A later show of the same asset and logic type may reuse it without
/// another <see cref="OnInit"/>.</item>
/// </list>
/// An override calls the base operation first.
/// </summary>
public abstract class EntityLogic : Component
{
    private HostedEntity? _entity;
    private Transform? _cachedTransform;
    private bool _visible;

    /// <summary>The host's record of this entity (id, asset, group).</summary>
    public HostedEntity Entity { get => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not an entity of an EntityHost."); internal set => _entity = value; }

    public int Id => Entity.Id;
    public EntityGroup EntityGroup => Entity.EntityGroup;
    public string EntityAssetName => Entity.EntityAssetName;

    /// <summary>The object's transform, set by <see cref="OnInit"/>.</summary>
    public Transform CachedTransform => _cachedTransform ?? Transform;

    /// <summary>The object's name, writable.</summary>
    public new string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True while the entity is shown.</summary>
    public bool Available { get; internal set; }

    /// <summary>Whether the object is shown on screen (active); only an available entity can be made visible.</summary>
    public bool Visible
    {
        get => Available && _visible;
        set
        {
            if (!Available && value) return;
            if (_visible == value) return;
            _visible = value;
            InternalSetVisible(value);
        }
    }

    protected internal virtual void OnInit(object? userData) => _cachedTransform = Transform;

    protected internal virtual void OnRecycle() { }

    protected internal virtual void OnShow(object? userData)
    {
        Available = true;
        _visible = false;
        Visible = true;
    }

    protected internal virtual void OnHide(bool isShutdown, object? userData)
    {
        Visible = false;
        Available = false;
    }

    protected internal virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) { }

    protected internal virtual void OnDetached(EntityLogic childEntity, object? userData) { }

    protected internal virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) =>
        CachedTransform.SetParent(parentTransform, worldPositionStays: true);

    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData) =>
        CachedTransform.SetParent(EntityGroup.Root.Transform, worldPositionStays: true);

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    /// <summary>Shows or hides the object; the default activates or deactivates it.</summary>
    protected virtual void InternalSetVisible(bool visible) => SceneObject.SetActive(visible);
}
