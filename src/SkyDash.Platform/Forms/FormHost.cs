/*
 * Keeps the open forms of all UI groups and carries each one from request to reuse. OpenUIForm
 * only queues a request; Update later takes the due ones, and CompleteOpen finds the group, takes
 * a pooled form or builds one from its template, runs the hooks and fires the event. _loading and
 * _forms, both keyed by serial id, tell the stage of an id: it moves from the first to the second,
 * and a close removes it from whichever holds it. InternalClose takes the form out of its group,
 * then pools it by asset name or destroys it.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Forms;

/// <summary>
/// Opens forms from object templates into UI groups and closes them. An open returns its serial
/// id (1, 2, 3…) at once and completes on a later frame, in this component's update, with an
/// open-success or open-failure event. A closed form's object is kept and reused by the next open
/// of the same asset, without another OnInit, put back as it stood after its first OnInit
/// (<see cref="ObjectSnapshot"/>). The template's root must carry a
/// <see cref="UIFormLogic"/> component (a registered content type).
/// </summary>
public sealed class FormHost : Component
{
    public const string RootName = "UI Form Instances";
    public const string GroupRootNamePrefix = "UI Group - ";
    public const int DefaultInstanceCapacity = 4;

    /// <summary>
    /// Carries the arguments of one open until the frame that completes it. Instances go back to
    /// _freeRequests afterwards, so OpenUIForm must set every field again.
    /// </summary>
    private sealed class OpenRequest
    {
        public int SerialId;
        public string AssetName = "";
        public string GroupName = "";
        public int Priority;
        public bool PauseCovered;
        public object? UserData;
        public double StartTime;
    }

    private readonly Dictionary<string, UIGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<UIGroup> _groupOrder = new();
    /// <summary>
    /// Open forms by serial id. An entry is added before OnInit and OnOpen run, so those hooks can
    /// already find their form by id.
    /// </summary>
    private readonly Dictionary<int, UIFormLogic> _forms = new();
    /// <summary>
    /// Being listed here is what keeps a request alive: a cancel only removes the id, while the
    /// request stays in _requests until its turn and is skipped there.
    /// </summary>
    private readonly Dictionary<int, OpenRequest> _loading = new();
    private readonly DeferredRequests<OpenRequest> _requests = new();
    // Requests are reused: a form opened mid-race (the result, a pause panel) allocates nothing.
    private readonly Stack<OpenRequest> _freeRequests = new();
    /// <summary>
    /// Holds a copy of the open forms while they are closed, since each close changes the list of
    /// its group.
    /// </summary>
    private readonly List<UIFormLogic> _closeBuffer = new();
    /// <summary>
    /// Closed forms by asset name; the one closed last is reused first.
    /// </summary>
    private readonly Dictionary<string, Stack<UIFormLogic>> _pool = new(StringComparer.Ordinal);
    /// <summary>
    /// Forms whose OnInit has run, by reference. A pooled form stays listed, which is how its reuse
    /// skips OnInit.
    /// </summary>
    private readonly HashSet<UIFormLogic> _initialised = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UIFormLogic, ObjectSnapshot> _built = new(ReferenceEqualityComparer.Instance);
    private readonly TemplateCache _templates = new();
    private SceneObject? _root;
    private IAssetReader? _reader;
    private ComponentRegistry? _registry;
    private EventHub? _events;
    private int _serial;
    private int _instanceCapacity = DefaultInstanceCapacity;

    /// <summary>
    /// A value set here wins; otherwise the service is looked up on every read, so one registered
    /// later is still found. Registry and Events work the same way.
    /// </summary>
    public IAssetReader? Reader { get => _reader ?? Engine.Services.Find<IAssetReader>(); set => _reader = value; }
    public ComponentRegistry? Registry { get => _registry ?? Engine.Services.Find<ComponentRegistry>(); set => _registry = value; }
    public EventHub? Events { get => _events ?? Engine.Services.Find<EventHub>(); set => _events = value; }

    /// <summary>Makes the helper of each new group when none is given (the game's group helper); null gives a plain one.</summary>
    public Func<UIGroupHelper>? GroupHelperFactory { get; set; }

    /// <summary>Closed objects kept per asset for reuse; extra ones are destroyed.</summary>
    public int InstanceCapacity
    {
        get => _instanceCapacity;
        // With zero, closed forms are destroyed at once. Lowering the value does not trim stacks
        // that are already fuller, as the count is checked only when a form closes.
        set => _instanceCapacity = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Instance capacity cannot be negative.");
    }

    /// <summary>The persistent object that holds every group root.</summary>
    public SceneObject Root => _root is { IsDestroyed: false } ? _root : _root = new SceneObject(Engine, RootName, Engine.Scenes.Persistent);

    public int UIGroupCount => _groups.Count;

    protected internal override void Awake() => Engine.Services.Add(this);

    /// <summary>Adds a group at a depth; false when one of that name exists. The helper is added to the group's root object.</summary>
    public bool AddUIGroup(string uiGroupName, int depth = 0, UIGroupHelper? helper = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        // The existing group keeps its depth and helper; the helper passed in is not used.
        if (_groups.ContainsKey(uiGroupName)) return false;
        var root = new SceneObject(GroupRootNamePrefix + uiGroupName, Root);
        // The helper argument comes first, then the factory's, then a plain one, which also covers
        // a factory that returns null.
        helper ??= GroupHelperFactory?.Invoke() ?? new UIGroupHelper();
        // The helper joins the root object before the UIGroup constructor makes the first SetDepth
        // call on it.
        root.AddComponent(helper);
        var group = new UIGroup(uiGroupName, depth, root, helper);
        _groups.Add(uiGroupName, group);
        // Fixes the order in which groups are searched, listed and updated, which the dictionary
        // does not promise.
        _groupOrder.Add(group);
        return true;
    }

    public bool HasUIGroup(string uiGroupName) => _groups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) => _groups.GetValueOrDefault(uiGroupName);

    /// <summary>
    /// Appends to results without clearing it, as do the other methods here that fill a list.
    /// </summary>
    public void GetAllUIGroups(List<UIGroup> results) => results.AddRange(_groupOrder);

    /// <summary>Starts opening a form and returns its serial id; the open completes on a later frame.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        // The group is not looked up yet: an unknown name still returns a serial id and ends in a
        // failure event when the open completes, so a group added in between is in time.
        ArgumentNullException.ThrowIfNull(uiGroupName);
        OpenRequest r = _freeRequests.Count > 0 ? _freeRequests.Pop() : new OpenRequest();
        r.SerialId = ++_serial;
        r.AssetName = uiFormAssetName;
        r.GroupName = uiGroupName;
        r.Priority = priority;
        r.PauseCovered = pauseCoveredUIForm;
        r.UserData = userData;
        r.StartTime = Engine.Clock.RealTime;
        // From here IsLoadingUIForm is true for the id, while HasUIForm stays false until the open
        // completes.
        _loading.Add(r.SerialId, r);
        _requests.Enqueue(r, priority, Engine.Clock.FrameCount);
        return r.SerialId;
    }

    public bool IsLoadingUIForm(int serialId) => _loading.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName)
    {
        foreach (OpenRequest r in _loading.Values)
        {
            if (r.AssetName == uiFormAssetName) return true;
        }
        return false;
    }

    public bool HasUIForm(int serialId) => _forms.ContainsKey(serialId);

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    public UIFormLogic? GetUIForm(int serialId) => _forms.GetValueOrDefault(serialId);

    /// <summary>An open form of that asset, searching the groups in the order they were added.</summary>
    public UIFormLogic? GetUIForm(string uiFormAssetName)
    {
        foreach (UIGroup g in _groupOrder)
        {
            UIFormLogic? form = g.GetUIForm(uiFormAssetName);
            if (form is not null) return form;
        }
        return null;
    }

    public void GetUIForms(string uiFormAssetName, List<UIFormLogic> results)
    {
        foreach (UIGroup g in _groupOrder) g.GetUIForms(uiFormAssetName, results);
    }

    public void GetAllLoadedUIForms(List<UIFormLogic> results)
    {
        foreach (UIGroup g in _groupOrder) g.GetAllUIForms(results);
    }

    public void GetAllLoadingUIFormSerialIds(List<int> results) => results.AddRange(_loading.Keys);

    /// <summary>Closes an open form, or cancels one still loading so that it never opens.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        // Nothing has been built for a loading id, so no hook runs and no event is fired.
        if (_loading.Remove(serialId)) return;
        if (!_forms.TryGetValue(serialId, out UIFormLogic? form))
            throw new InvalidOperationException($"Cannot close UI form '{serialId}': no form with that serial id is open (never opened, or closed already).");
        InternalClose(form, isShutdown: false, userData);
    }

    public void CloseUIForm(UIFormLogic uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        // A closed form's id has left _forms, so a second close through the same reference throws
        // here instead of putting the object in the pool twice.
        if (!_forms.TryGetValue(uiForm.SerialId, out UIFormLogic? open) || open != uiForm)
            throw new InvalidOperationException($"Cannot close UI form '{uiForm.SerialId}' ({uiForm.UIFormAssetName}): it is not open.");
        InternalClose(uiForm, isShutdown: false, userData);
    }

    public void CloseAllLoadedUIForms(object? userData = null)
    {
        _closeBuffer.Clear();
        foreach (UIGroup g in _groupOrder) g.GetAllUIForms(_closeBuffer);
        foreach (UIFormLogic form in _closeBuffer)
        {
            // A hook run by an earlier close in this loop may have closed this form already.
            if (_forms.ContainsKey(form.SerialId)) InternalClose(form, isShutdown: false, userData);
        }
        _closeBuffer.Clear();
    }

    /// <summary>Cancels every open still loading; none of them will open or report.</summary>
    public void CloseAllLoadingUIForms() => _loading.Clear();

    /// <summary>Brings an open form to the top of its group.</summary>
    public void RefocusUIForm(UIFormLogic uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (!_forms.TryGetValue(uiForm.SerialId, out UIFormLogic? open) || open != uiForm)
            throw new InvalidOperationException($"Cannot refocus UI form '{uiForm.SerialId}': it is not open.");
        UIGroup group = uiForm.UIGroup;
        // Only the order changes here; the refresh then works out depths and states from it. With
        // A on top of B and C, refocusing C gives C depth 3, A depth 2 and B depth 1.
        group.Refocus(uiForm);
        group.Refresh();
        uiForm.OnRefocus(userData);
    }

    public void ClearTemplateCache() => _templates.Clear();

    protected internal override void Update()
    {
        // Opens complete before the groups update, so a form opened in this frame gets its first
        // OnUpdate in the same frame unless it is paused.
        CompleteReadyOpens();
        float dt = Engine.Clock.DeltaTime;
        float realDt = Engine.Clock.RealDeltaTime;
        // Indexed with a live count, so an OnUpdate that adds a group does not break the loop.
        for (int i = 0; i < _groupOrder.Count; i++) _groupOrder[i].Update(dt, realDt);
    }

    protected internal override void OnDestroy()
    {
        // Shutdown calls OnClose alone: no form leaves its group, is recycled or pooled, and no
        // close event is fired.
        _loading.Clear();
        _closeBuffer.Clear();
        foreach (UIGroup g in _groupOrder) g.GetAllUIForms(_closeBuffer);
        foreach (UIFormLogic form in _closeBuffer)
        {
            if (!form.IsDestroyed) form.OnClose(isShutdown: true, null);
        }
        _closeBuffer.Clear();
        _forms.Clear();
    }

    private void CompleteReadyOpens()
    {
        if (_requests.PendingCount == 0) return;
        IReadOnlyList<OpenRequest> due = _requests.BeginTake(Engine.Clock.FrameCount);
        try
        {
            for (int i = 0; i < due.Count; i++)
            {
                OpenRequest r = due[i];
                // A close while loading removed it.
                if (!_loading.Remove(r.SerialId)) continue;
                CompleteOpen(r);
            }
        }
        finally
        {
            // Requests go back only after the whole batch, cancelled ones included. An OpenUIForm
            // called from a hook above therefore cannot be handed a request that this loop is
            // still reading.
            for (int i = 0; i < due.Count; i++)
            {
                // A waiting request must not keep the caller's object alive.
                due[i].UserData = null;
                _freeRequests.Push(due[i]);
            }
            _requests.EndTake();
        }
    }

    private void CompleteOpen(OpenRequest r)
    {
        if (!_groups.TryGetValue(r.GroupName, out UIGroup? group))
        {
            Fail(r, $"UI group '{r.GroupName}' does not exist.");
            return;
        }
        // A pooled form needs neither template nor registry, so those are consulted only when the
        // pool has none.
        UIFormLogic? form = TakePooled(r.AssetName);
        if (form is null && !TryBuild(r, group, out form, out string error))
        {
            Fail(r, error);
            return;
        }
        // A form just built already has this parent; a pooled one may last have been open in
        // another group.
        if (form.Transform.Parent != group.Root.Transform) form.Transform.SetParent(group.Root.Transform, worldPositionStays: false);
        form.SerialId = r.SerialId;
        form.UIFormAssetName = r.AssetName;
        form.UIGroup = group;
        form.PauseCoveredUIForm = r.PauseCovered;
        form.DepthInUIGroup = 0;
        _forms.Add(r.SerialId, form);
        // Add returns true only for a form not yet listed, so OnInit runs once per object. The
        // form is not in the group's list yet at that point.
        if (_initialised.Add(form))
        {
            form.OnInit(r.UserData);
            // What a new form looks like when its first open begins; every reuse starts from it.
            _built[form] = ObjectSnapshot.Capture(form.SceneObject);
        }
        // The group takes the form in as paused and covered, so the refresh after OnOpen is what
        // sends its first OnResume and OnReveal.
        group.Add(form);
        form.OnOpen(r.UserData);
        group.Refresh();
        // Read once, because the property may look the service up each time. Without a hub the
        // form opens all the same, with no event.
        EventHub? hub = Events;
        hub?.FireNow(this, OpenUIFormSuccessEventArgs.Create(hub.Pool, form, (float)(Engine.Clock.RealTime - r.StartTime), r.UserData));
    }

    /// <summary>
    /// Gives an active object under the group's root, or false with the reason in error. A
    /// ContentException becomes such a reason; other exceptions pass through to the caller.
    /// </summary>
    private bool TryBuild(OpenRequest r, UIGroup group, out UIFormLogic form, out string error)
    {
        form = null!;
        if (!TryGetTemplate(r.AssetName, out TemplateDescription template, out error)) return false;
        ComponentRegistry? registry = Registry;
        if (registry is null)
        {
            error = $"Cannot build '{r.AssetName}': no {nameof(ComponentRegistry)} is registered.";
            return false;
        }
        SceneObject obj;
        try
        {
            // Built inactive, so that the check for form logic and the move under the group come
            // before its components wake.
            obj = template.Instantiate(Engine.Scenes.Persistent, registry, activate: false);
        }
        catch (ContentException ex)
        {
            error = ex.Message;
            return false;
        }
        UIFormLogic? logic = obj.GetComponent<UIFormLogic>();
        if (logic is null)
        {
            // The object already exists in the persistent scene and would stay there if it were
            // only dropped.
            obj.Destroy();
            error = $"{r.AssetName}: the root object '{obj.Name}' has no form logic component.";
            return false;
        }
        obj.Transform.SetParent(group.Root.Transform, worldPositionStays: false);
        obj.SetActive(true);
        form = logic;
        return true;
    }

    private bool TryGetTemplate(string assetName, out TemplateDescription template, out string error) =>
        _templates.TryGet(assetName, Reader, out template, out error);

    /// <summary>
    /// Reports an open that cannot complete. Its id has already left _loading and was never put in
    /// _forms, so both lookups answer false by the time listeners run.
    /// </summary>
    private void Fail(OpenRequest r, string error)
    {
        Engine.Log.Warning("Open UI form '{0}' ({1}) failure: {2}", r.SerialId, r.AssetName, error);
        EventHub? hub = Events;
        hub?.FireNow(this, OpenUIFormFailureEventArgs.Create(hub.Pool, r.SerialId, r.AssetName, r.GroupName, r.PauseCovered, error, r.UserData));
    }

    private void InternalClose(UIFormLogic form, bool isShutdown, object? userData)
    {
        UIGroup group = form.UIGroup;
        // Group and id are copied first, because the event that needs them is fired after the
        // hooks have run.
        int serialId = form.SerialId;
        // The id goes before any hook runs, so a hook that tries to close this form again gets the
        // exception rather than a nested close.
        _forms.Remove(serialId);
        group.Remove(form);
        form.OnClose(isShutdown, userData);
        // Kept objects are inactive, whatever an override did.
        form.Available = false;
        form.Visible = false;
        if (!form.IsDestroyed) form.SceneObject.SetActive(false);
        // Runs after OnClose, so the forms beneath are resumed or revealed only once this one is
        // hidden.
        group.Refresh();
        EventHub? hub = Events;
        hub?.FireNow(this, CloseUIFormCompleteEventArgs.Create(hub.Pool, serialId, form.UIFormAssetName, group, userData));
        // A form destroyed by a hook or a listener is neither recycled nor pooled.
        if (form.IsDestroyed) return;
        form.OnRecycle();
        if (!_pool.TryGetValue(form.UIFormAssetName, out Stack<UIFormLogic>? stack))
        {
            stack = new Stack<UIFormLogic>();
            _pool.Add(form.UIFormAssetName, stack);
        }
        // With the default capacity of 4, a fifth closed form of the same asset finds Count at 4
        // and is destroyed.
        if (stack.Count < _instanceCapacity)
        {
            stack.Push(form);
            // The object is put back at close time, so it already waits in the pool in its
            // first-open state.
            if (_built.TryGetValue(form, out ObjectSnapshot? built)) built.PutBack(Engine);
        }
        else
        {
            // Both collections hold strong references and would keep the destroyed form in memory.
            _initialised.Remove(form);
            _built.Remove(form);
            form.SceneObject.Destroy();
        }
    }

    /// <summary>
    /// Pops the newest closed form of the asset, discarding those destroyed while they waited; null
    /// tells CompleteOpen to build one.
    /// </summary>
    private UIFormLogic? TakePooled(string assetName)
    {
        if (!_pool.TryGetValue(assetName, out Stack<UIFormLogic>? stack)) return null;
        while (stack.Count > 0)
        {
            UIFormLogic form = stack.Pop();
            if (!form.IsDestroyed) return form;
            _initialised.Remove(form);
            _built.Remove(form);
        }
        return null;
    }
}
