/*
 * Keeps each shown entity in the id dictionary, the show-order list and its group, which
 * CompleteShow fills and InternalHide empties together. ShowEntity only checks its arguments and
 * queues a request. Update completes the due requests first, with a pooled object or one built
 * from a template, and then updates the shown entities. A queued request counts only while
 * _loading still holds it, so cancelling one means removing its id there. Hiding unlinks an entity
 * from children and parent, notifies its logic and pools or destroys its object.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Entities;

/// <summary>
/// Shows entities from object templates into groups under a persistent root, hides them back into
/// their group's pools, and attaches them to one another. A show completes on a later frame, in
/// this component's update (before the entities' own updates), with a show-success or
/// show-failure event; hides and attaches are immediate. Content problems become failure events;
/// misuse (an id shown twice, an unknown id, a hide of a hidden entity, a logic type that is not an
/// <see cref="EntityLogic"/>) throws at once with a message naming the id or type.
/// </summary>
public sealed class EntityHost : Component
{
    public const string RootName = "Entity Instances";
    public const int DefaultInstanceCapacity = 16;

    /// <summary>
    /// Must stay a reference type: CompleteReadyShows compares references to tell a request from a
    /// later one for the same id.
    /// </summary>
    private sealed class ShowRequest
    {
        public int EntityId;
        public Type LogicType = typeof(EntityLogic);
        public string AssetName = "";
        public string GroupName = "";
        public int Priority;
        public object? UserData;
        public double StartTime;
    }

    private readonly Dictionary<int, HostedEntity> _entities = new();
    /// <summary>
    /// The request that currently counts for each id. One that comes due without being found here
    /// is skipped.
    /// </summary>
    private readonly Dictionary<int, ShowRequest> _loading = new();
    private readonly DeferredRequests<ShowRequest> _requests = new();
    private readonly Stack<ShowRequest> _freeRequests = new();
    /// <summary>
    /// Shown entities, oldest show first. Updates run in this order, shutdown in reverse, and
    /// lookups by asset name return the first match.
    /// </summary>
    private readonly List<HostedEntity> _shownOrder = new();
    /// <summary>
    /// A scratch copy of _shownOrder, shared by Update and HideAllLoadedEntities, so that callbacks
    /// may hide entities while a pass runs.
    /// </summary>
    private readonly List<HostedEntity> _updateBuffer = new();
    private readonly Dictionary<string, EntityGroup> _groups = new(StringComparer.Ordinal);
    private readonly TemplateCache _templates = new();
    private readonly Dictionary<Type, Func<EntityLogic>> _factories = new();
    /// <summary>
    /// Made by Root on first use, and made again if the object has been destroyed.
    /// </summary>
    private SceneObject? _root;
    private IAssetReader? _reader;
    private ComponentRegistry? _registry;
    private EventHub? _events;

    /// <summary>
    /// A reader set here wins. Otherwise the service is looked up on each access, so one registered
    /// later is still found; the result is null when there is none.
    /// </summary>
    public IAssetReader? Reader { get => _reader ?? Engine.Services.Find<IAssetReader>(); set => _reader = value; }
    public ComponentRegistry? Registry { get => _registry ?? Engine.Services.Find<ComponentRegistry>(); set => _registry = value; }
    public EventHub? Events { get => _events ?? Engine.Services.Find<EventHub>(); set => _events = value; }

    /// <summary>The persistent object that holds every group root.</summary>
    public SceneObject Root => _root is { IsDestroyed: false } ? _root : _root = new SceneObject(Engine, RootName, Engine.Scenes.Persistent);

    public int EntityCount => _entities.Count;
    public int LoadingCount => _loading.Count;
    public int EntityGroupCount => _groups.Count;

    protected internal override void Awake() => Engine.Services.Add(this);

    /// <summary>Registers how to make a logic type, so shows of it need no reflection.</summary>
    public void RegisterLogic(Type logicType, Func<EntityLogic> factory)
    {
        CheckLogicType(logicType);
        ArgumentNullException.ThrowIfNull(factory);
        // Registering a type again replaces its factory for later builds; objects in the pools
        // keep the logic they were built with.
        _factories[logicType] = factory;
    }

    /// <summary>
    /// The constraints already rule out what CheckLogicType would reject, so there is no check.
    /// </summary>
    public void RegisterLogic<T>() where T : EntityLogic, new() => _factories[typeof(T)] = static () => new T();

    public bool HasEntityGroup(string name) => _groups.ContainsKey(name);

    public EntityGroup? GetEntityGroup(string name) => _groups.GetValueOrDefault(name);

    public void GetEntityGroups(List<EntityGroup> results) => results.AddRange(_groups.Values);

    /// <summary>Adds a group with its pool size; false when one of that name exists.</summary>
    public bool AddEntityGroup(string name, int instanceCapacity = DefaultInstanceCapacity)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_groups.ContainsKey(name)) return false;
        var root = new SceneObject(EntityGroup.RootNamePrefix + name, Root);
        _groups.Add(name, new EntityGroup(name, root, instanceCapacity));
        return true;
    }

    public void ShowEntity<T>(int entityId, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null)
        where T : EntityLogic, new()
    {
        // Fills a gap only: a factory registered earlier for this type stays in force.
        if (!_factories.ContainsKey(typeof(T))) RegisterLogic<T>();
        ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, priority, userData);
    }

    /// <summary>
    /// Starts showing an entity. On a later frame the template is built (or a pooled object of the
    /// same asset and logic type reused), the logic added, OnInit run once per object, OnShow run,
    /// and a show-success event fired; a missing or broken asset fires show-failure instead.
    /// </summary>
    public void ShowEntity(int entityId, Type entityLogicType, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null)
    {
        CheckLogicType(entityLogicType);
        ArgumentException.ThrowIfNullOrEmpty(entityAssetName);
        ArgumentException.ThrowIfNullOrEmpty(entityGroupName);
        // An id moves from _loading to _entities when its show completes, so both have to be
        // checked to keep it unique.
        if (_entities.ContainsKey(entityId)) throw new InvalidOperationException($"Entity id '{entityId}' is already shown.");
        if (_loading.ContainsKey(entityId)) throw new InvalidOperationException($"Entity id '{entityId}' is already being loaded.");
        if (!_groups.ContainsKey(entityGroupName)) AddEntityGroup(entityGroupName);

        // A recycled request still carries old values, so all its fields are set again below. A
        // field added to ShowRequest must be set here too.
        ShowRequest r = _freeRequests.Count > 0 ? _freeRequests.Pop() : new ShowRequest();
        r.EntityId = entityId;
        r.LogicType = entityLogicType;
        r.AssetName = entityAssetName;
        r.GroupName = entityGroupName;
        r.Priority = priority;
        r.UserData = userData;
        // Real time stands still while the clock is paused, so the duration reported with the
        // success event leaves pauses out.
        r.StartTime = Engine.Clock.RealTime;
        _loading.Add(entityId, r);
        _requests.Enqueue(r, priority, Engine.Clock.FrameCount);
    }

    public bool HasEntity(int entityId) => _entities.ContainsKey(entityId);

    public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) is not null;

    public bool IsLoadingEntity(int entityId) => _loading.ContainsKey(entityId);

    public HostedEntity? GetEntity(int entityId) => _entities.GetValueOrDefault(entityId);

    /// <summary>The first shown entity of that asset, in show order.</summary>
    public HostedEntity? GetEntity(string entityAssetName)
    {
        foreach (HostedEntity e in _shownOrder)
        {
            if (e.EntityAssetName == entityAssetName) return e;
        }
        return null;
    }

    public void GetEntities(string entityAssetName, List<HostedEntity> results)
    {
        foreach (HostedEntity e in _shownOrder)
        {
            if (e.EntityAssetName == entityAssetName) results.Add(e);
        }
    }

    public void GetAllLoadedEntities(List<HostedEntity> results) => results.AddRange(_shownOrder);

    public void GetAllLoadingEntityIds(List<int> results) => results.AddRange(_loading.Keys);

    /// <summary>
    /// Null means that the entity is shown but has no parent; an id that is not shown throws.
    /// </summary>
    public HostedEntity? GetParentEntity(int childEntityId) => Require(childEntityId, "get the parent of").ParentEntity;

    public void GetChildEntities(int parentEntityId, List<HostedEntity> results) => results.AddRange(Require(parentEntityId, "get the children of").Children);

    /// <summary>Hides a shown entity, or cancels one still loading so that it never appears.</summary>
    public void HideEntity(int entityId, object? userData = null)
    {
        // The request itself stays queued and is skipped when it comes due. A cancelled show fires
        // no hide event, since nothing was shown.
        if (_loading.Remove(entityId)) return;
        InternalHide(Require(entityId, "hide"), isShutdown: false, userData);
    }

    public void HideEntity(EntityLogic entity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        HideEntity(entity.Id, userData);
    }

    public void HideAllLoadedEntities(object? userData = null)
    {
        // Works on a copy because InternalHide removes entries from _shownOrder.
        _updateBuffer.Clear();
        _updateBuffer.AddRange(_shownOrder);
        foreach (HostedEntity e in _updateBuffer)
        {
            // Hiding a parent hides its children as well, so a later entry of the copy may be
            // hidden already.
            if (e.IsShown) InternalHide(e, isShutdown: false, userData);
        }
        _updateBuffer.Clear();
    }

    /// <summary>Cancels every show still loading; none of them will appear or report.</summary>
    public void HideAllLoadingEntities() => _loading.Clear();

    /// <summary>Attaches a child entity under a parent entity's object or a named descendant of it ("a/b" by direct children, a single name by deep search).</summary>
    public void AttachEntity(int childEntityId, int parentEntityId, string? parentTransformPath = null, object? userData = null)
    {
        HostedEntity parent = Require(parentEntityId, "attach to");
        Transform? target = null;
        // A null or empty path leaves the target null, which the overload takes as the parent's
        // own object.
        if (!string.IsNullOrEmpty(parentTransformPath))
        {
            target = FindPath(parent.Transform, parentTransformPath)
                ?? throw new InvalidOperationException($"Cannot attach entity '{childEntityId}': entity '{parentEntityId}' has no transform '{parentTransformPath}'.");
        }
        AttachEntity(childEntityId, parentEntityId, target, userData);
    }

    /// <summary>Attaches a child entity; a null transform means the parent entity's own object.</summary>
    public void AttachEntity(int childEntityId, int parentEntityId, Transform? parentTransform, object? userData = null)
    {
        HostedEntity child = Require(childEntityId, "attach");
        HostedEntity parent = Require(parentEntityId, "attach to");
        if (child == parent) throw new InvalidOperationException($"Cannot attach entity '{childEntityId}' to itself.");
        // Walks up from the new parent to refuse cycles. If entity 1 holds 2 and 2 holds 3,
        // attaching 1 to 3 visits 3, 2 and 1 and throws. InternalHide recurses through children
        // and would not end on a cycle.
        for (HostedEntity? p = parent; p is not null; p = p.ParentEntity)
        {
            if (p == child) throw new InvalidOperationException($"Cannot attach entity '{childEntityId}' under its own descendant '{parentEntityId}'.");
        }
        parentTransform ??= parent.Transform;
        if (!parentTransform.IsChildOf(parent.Transform))
            throw new ArgumentException($"Transform '{parentTransform.SceneObject.Name}' is not part of entity '{parentEntityId}'.", nameof(parentTransform));
        // Detaching first takes the child off the old parent's list and gives both their detach
        // callbacks, even when the new parent is the same one.
        if (child.ParentEntity is not null) InternalDetach(child, userData);
        // Both links are in place before the callbacks run. The host records the relation but
        // moves no transform here; parentTransform is just passed on to the two logics.
        child.ParentEntity = parent;
        parent.Children.Add(child);
        parent.Logic.OnAttached(child.Logic, parentTransform, userData);
        child.Logic.OnAttachTo(parent.Logic, parentTransform, userData);
    }

    public void AttachEntity(EntityLogic child, EntityLogic parent, Transform? parentTransform, object? userData = null) =>
        AttachEntity(child.Id, parent.Id, parentTransform, userData);

    /// <summary>Detaches a child entity from its parent; nothing happens when it is not attached.</summary>
    public void DetachEntity(int childEntityId, object? userData = null)
    {
        HostedEntity child = Require(childEntityId, "detach");
        if (child.ParentEntity is not null) InternalDetach(child, userData);
    }

    public void DetachChildEntities(int parentEntityId, object? userData = null)
    {
        HostedEntity parent = Require(parentEntityId, "detach the children of");
        // Runs backwards because each detach removes its child from this list.
        for (int i = parent.Children.Count - 1; i >= 0; i--) InternalDetach(parent.Children[i], userData);
    }

    /// <summary>Forgets parsed templates, so the next show of each asset reads it again.</summary>
    public void ClearTemplateCache() => _templates.Clear();

    protected internal override void Update()
    {
        // Shows complete before the copy is taken, so an entity that appears in this frame can get
        // its first OnUpdate in the same frame.
        CompleteReadyShows();
        float dt = Engine.Clock.DeltaTime;
        float realDt = Engine.Clock.RealDeltaTime;
        _updateBuffer.Clear();
        _updateBuffer.AddRange(_shownOrder);
        // Uses an index, not an enumerator: an OnUpdate may call HideAllLoadedEntities, which
        // clears this buffer. The loop then simply ends, where a foreach would throw.
        for (int i = 0; i < _updateBuffer.Count; i++)
        {
            HostedEntity e = _updateBuffer[i];
            // Checked at its turn, because an earlier OnUpdate in this pass may have hidden or
            // disabled the entity.
            if (e.IsShown && e.Logic.IsActiveAndEnabled) e.Logic.OnUpdate(dt, realDt);
        }
        _updateBuffer.Clear();
    }

    protected internal override void OnDestroy()
    {
        _loading.Clear();
        // Shutdown goes from the newest show to the oldest and just tells each logic; it neither
        // detaches nor pools, and fires no hide events.
        for (int i = _shownOrder.Count - 1; i >= 0; i--)
        {
            HostedEntity e = _shownOrder[i];
            if (!e.IsDestroyed) e.Logic.OnHide(isShutdown: true, null);
        }
        _shownOrder.Clear();
        _entities.Clear();
    }

    private void CompleteReadyShows()
    {
        if (_requests.PendingCount == 0) return;
        IReadOnlyList<ShowRequest> due = _requests.BeginTake(Engine.Clock.FrameCount);
        try
        {
            for (int i = 0; i < due.Count; i++)
            {
                ShowRequest r = due[i];
                // A hide while loading removed it (or a new show of the id replaced it).
                if (!_loading.TryGetValue(r.EntityId, out ShowRequest? current) || current != r) continue;
                // Must come before CompleteShow. If the id were still here, a HideEntity called
                // from OnShow would take the entity for a pending load and return without hiding
                // it.
                _loading.Remove(r.EntityId);
                CompleteShow(r);
            }
        }
        finally
        {
            for (int i = 0; i < due.Count; i++)
            {
                // Cancelled requests are recycled too. Dropping UserData keeps the free stack from
                // holding on to the caller's object.
                due[i].UserData = null;
                _freeRequests.Push(due[i]);
            }
            // Sits in the finally block so that the take is closed even when a callback throws.
            _requests.EndTake();
        }
    }

    private void CompleteShow(ShowRequest r)
    {
        EntityGroup group = _groups.TryGetValue(r.GroupName, out EntityGroup? g) ? g : CreateGroup(r.GroupName);
        // A pooled object has the same asset and logic type and had its OnInit in an earlier show,
        // so it skips both the build and the first-time branch below.
        HostedEntity? entity = group.TakePooled(r.AssetName, r.LogicType);
        if (entity is null)
        {
            if (!TryBuild(r, group, out entity, out string error))
            {
                Engine.Log.Warning("Show entity '{0}' from '{1}' failure: {2}", r.EntityId, r.AssetName, error);
                EventHub? failHub = Events;
                // By now the id is in neither dictionary, so a listener may ask for the same id
                // again at once.
                failHub?.FireNow(this, ShowEntityFailureEventArgs.Create(failHub.Pool, r.EntityId, r.LogicType, r.AssetName, r.GroupName, error, r.UserData));
                return;
            }
        }
        // All the bookkeeping is done before OnInit and OnShow, so both can already find this
        // entity by its id or attach it to another.
        entity.Id = r.EntityId;
        entity.IsShown = true;
        _entities.Add(r.EntityId, entity);
        _shownOrder.Add(entity);
        group.Add(entity);
        EntityLogic logic = entity.Logic;
        if (!entity.Initialized)
        {
            // The flag stays with the object while it is pooled, which is what limits OnInit to
            // one run per object.
            entity.Initialized = true;
            logic.OnInit(r.UserData);
            // What a new object looks like when its first show begins; every reuse starts from it.
            entity.Built = ObjectSnapshot.Capture(entity.SceneObject);
        }
        logic.OnShow(r.UserData);
        EventHub? hub = Events;
        // The duration runs from the ShowEntity call to this point: asked for at 12.0 and
        // completed at 12.25 reports 0.25 seconds.
        hub?.FireNow(this, ShowEntitySuccessEventArgs.Create(hub.Pool, r.LogicType, entity, (float)(Engine.Clock.RealTime - r.StartTime), r.UserData));
    }

    private bool TryBuild(ShowRequest r, EntityGroup group, out HostedEntity entity, out string error)
    {
        // Not usable until this method returns true; on false the caller has the error text
        // instead.
        entity = null!;
        if (!TryGetTemplate(r.AssetName, out TemplateDescription? template, out error)) return false;
        ComponentRegistry? registry = Registry;
        if (registry is null)
        {
            error = $"Cannot build '{r.AssetName}': no {nameof(ComponentRegistry)} is registered.";
            return false;
        }
        SceneObject obj;
        try
        {
            // The object stays inactive until HostedEntity and the logic are added and linked, so
            // it is not switched on half assembled.
            obj = template.Instantiate(Engine.Scenes.Persistent, registry, activate: false);
        }
        catch (ContentException ex)
        {
            // Bad content ends as a show-failure event. Other exceptions pass through to the
            // caller of Update.
            error = ex.Message;
            return false;
        }
        obj.Transform.SetParent(group.Root.Transform, worldPositionStays: false);
        entity = obj.AddComponent<HostedEntity>();
        entity.EntityAssetName = r.AssetName;
        entity.EntityGroup = group;
        EntityLogic logic = CreateLogic(r.LogicType);
        // The logic and its entity are linked both ways before the logic joins the object.
        logic.Entity = entity;
        entity.Logic = logic;
        obj.AddComponent(logic);
        obj.SetActive(true);
        error = "";
        return true;
    }

    private bool TryGetTemplate(string assetName, out TemplateDescription template, out string error) =>
        _templates.TryGet(assetName, Reader, out template, out error);

    private EntityLogic CreateLogic(Type logicType)
    {
        // Without a factory the type needs a public parameterless constructor, or CreateInstance
        // throws; that is an exception, not a show-failure event.
        if (_factories.TryGetValue(logicType, out Func<EntityLogic>? factory)) return factory();
        return (EntityLogic)(Activator.CreateInstance(logicType)
            ?? throw new InvalidOperationException($"Cannot create entity logic '{logicType.Name}'."));
    }

    private void InternalHide(HostedEntity entity, bool isShutdown, object? userData)
    {
        // Children go first, from last to first, because hiding a child detaches it and so takes
        // it off this list.
        for (int i = entity.Children.Count - 1; i >= 0; i--)
        {
            HostedEntity child = entity.Children[i];
            if (child.IsShown) InternalHide(child, isShutdown, userData);
        }
        if (entity.ParentEntity is not null) InternalDetach(entity, userData);

        // The entity leaves the lookups before OnHide runs, so that callback can already request a
        // new show under the same id.
        _entities.Remove(entity.Id);
        _shownOrder.Remove(entity);
        EntityGroup group = entity.EntityGroup;
        group.Remove(entity);
        entity.IsShown = false;
        EntityLogic logic = entity.Logic;
        logic.OnHide(isShutdown, userData);
        // The pool holds inactive objects under their group root, whatever an override did.
        logic.Available = false;
        logic.Visible = false;
        int id = entity.Id;
        // The object may have been destroyed before or during OnHide. Then there is nothing to
        // pool, but the hide event below is still fired.
        if (!entity.IsDestroyed)
        {
            entity.SceneObject.SetActive(false);
            // An attached entity may sit under another entity's object. Left there, it would share
            // that object's fate instead of waiting in its own pool.
            if (entity.Transform.Parent != group.Root.Transform) entity.Transform.SetParent(group.Root.Transform, worldPositionStays: false);
            logic.OnRecycle();
            // A pooled object must come back exactly as new, whatever its show changed.
            if (group.TryPool(entity)) entity.Built?.PutBack(Engine);
            else entity.SceneObject.Destroy();
        }
        EventHub? hub = Events;
        hub?.FireNow(this, HideEntityCompleteEventArgs.Create(hub.Pool, id, entity.EntityAssetName, group, userData));
    }

    private static void InternalDetach(HostedEntity child, object? userData)
    {
        // Callers make sure that there is a parent: they test ParentEntity or take the child from
        // a parent's list.
        HostedEntity parent = child.ParentEntity!;
        // Both links are cut before the callbacks, so each logic sees the finished state; the
        // parent's logic is told first.
        parent.Children.Remove(child);
        child.ParentEntity = null;
        parent.Logic.OnDetached(child.Logic, userData);
        child.Logic.OnDetachFrom(parent.Logic, userData);
    }

    private EntityGroup CreateGroup(string name)
    {
        AddEntityGroup(name);
        return _groups[name];
    }

    private HostedEntity Require(int entityId, string action)
    {
        // The action completes the message: Require(7, "hide") on an id still in _loading says
        // "Cannot hide entity '7': it is still loading."
        if (_entities.TryGetValue(entityId, out HostedEntity? e)) return e;
        string state = _loading.ContainsKey(entityId) ? "it is still loading" : "no entity with that id is shown (never shown, or hidden already)";
        throw new InvalidOperationException($"Cannot {action} entity '{entityId}': {state}.");
    }

    private static Transform? FindPath(Transform root, string path)
    {
        if (!path.Contains('/')) return root.FindDeep(path);
        Transform? t = root;
        foreach (string part in path.Split('/'))
        {
            t = t.Find(part);
            // One missing step fails the whole path; a partial match is not returned.
            if (t is null) return null;
        }
        return t;
    }

    private static void CheckLogicType(Type logicType)
    {
        ArgumentNullException.ThrowIfNull(logicType);
        // Refused here, at the call, because the logic is created on a later frame, where the
        // mistake would be harder to trace.
        if (!typeof(EntityLogic).IsAssignableFrom(logicType) || logicType.IsAbstract)
            throw new ArgumentException($"Entity logic type '{logicType.Name}' must be a concrete {nameof(EntityLogic)}.", nameof(logicType));
    }
}
