/*
 * Holds the components of one node and passes changes of its active state on to them. SetActive
 * compares ActiveInHierarchy before and after the change, and only a real difference travels down
 * the tree through PropagateActive, which runs the component hooks. AddComponent and Destroy run
 * hooks directly. Parent and child links live in Transform, so each walk up or down goes through
 * it.
 */
using SkyDash.Platform.Core;

namespace SkyDash.Platform.Scenes;

/// <summary>
/// An object of the scene graph: a name, an active flag, a layer (0-31), a transform with ordered
/// children, and components. Deactivating an object disables its components (and so its
/// colliders and renderers) and those of its descendants.
/// </summary>
public sealed class SceneObject
{
    /// <summary>
    /// In the order of adding, which lookups and activation follow. This class does not take out a
    /// component destroyed on its own, so lookups have to skip those.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private Scene _scene;

    /// <summary>Creates a root object in <paramref name="scene"/>, or in the engine's active scene.</summary>
    public SceneObject(Engine engine, string name, Scene? scene = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        _scene = scene ?? engine.Scenes.ActiveScene;
        // Checked before AddRoot, so an unloaded scene does not get the object into its root list.
        if (!_scene.IsLoaded) throw new InvalidOperationException($"Scene '{_scene.Name}' is unloaded.");
        _scene.AddRoot(this);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject parent)
    {
        Engine = parent.Engine;
        Name = name;
        Transform = new Transform(this);
        _scene = parent.Scene;
        _scene.AddRoot(this);
        Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Copied once through the field: a later change of the parent's layer does not follow, and
        // LayerVersion is not raised as the property would do.
        _layer = parent.Layer;
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene => _scene;
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} is outside 0-31.");
            if (_layer == value) return;
            _layer = value;
            // Counts real changes only; setting the same layer again returns earlier.
            Engine.LayerVersion++;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out on each read by walking to the root, so the cost grows with depth. One ancestor
    /// switched off is enough for false.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Has to be read before the flag changes. Under an inactive parent, switching a child on
        // gives false before and false after, so no hook runs until the parent is activated.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a freshly constructed component (one that belongs to no object yet).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' is destroyed.");
        // Attach comes first because it throws for a component that already has an owner, before
        // any list has changed.
        component.Attach(this);
        _components.Add(component);
        Engine.Register(component);
        // Runs last, so that Awake finds the component listed and registered. On an inactive
        // object Awake waits until activation.
        if (ActiveInHierarchy) component.RunAwakeAndEnable();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which GetComponentsInChildren relies on to gather a
    /// whole tree.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Looks at the whole chain of parents: an object whose own flag is on still gives null
        // under an inactive parent.
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child.ActiveSelf) continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child.ActiveSelf) continue;
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and, unlike the search in children, does not look at active
    /// flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys this object, its components and its descendants, at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        // Read while the object still counts as active; RunDestroy needs it to decide whether
        // OnDisable runs before OnDestroy.
        bool wasActive = ActiveInHierarchy;
        // Children go first, while their parent chain is intact, so each can still tell whether it
        // was active. Counting down keeps the remaining indexes valid as children detach.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.Destroy();
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].RunDestroy(wasActive);
        IsDestroyed = true;
        // Must come before the detach, while Parent still tells a root from a child.
        if (Transform.Parent is null) _scene.RemoveRoot(this);
        Transform.DetachForDestroy();
    }

    public override string ToString() => $"SceneObject({Name})";

    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// The caller passes the state from before its change. Equal states end here, so hooks do not
    /// run twice.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now, isOrigin: true);
    }

    /// <summary>
    /// The origin skips the flag test because its own flag has just changed: on deactivation it is
    /// already false, and the walk would stop before disabling anything.
    /// </summary>
    private void PropagateActive(bool active, bool isOrigin = false)
    {
        // Descendants whose own flag is off were inactive before and stay inactive.
        if (!isOrigin && !_activeSelf) return;
        if (active)
        {
            // Loops by index, since a hook may add a component to this list, which would make a
            // foreach throw.
            for (int i = 0; i < _components.Count; i++) _components[i].RunAwakeAndEnable();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].RunDisable();
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.PropagateActive(active);
    }
}
