namespace SkyDash.Platform.Scenes;

/// <summary>
/// What an entity's and a form's behaviour share: a host shows and hides the object (an entity
/// shown, a form open), and only a shown one can be made visible.
/// </summary>
public abstract class HostedLogic : Component
{
    private Transform? _cachedTransform;
    private bool _visible;

    /// <summary>The object's transform, set by <see cref="OnInit"/>.</summary>
    public Transform CachedTransform => _cachedTransform ?? Transform;

    /// <summary>The object's name, writable.</summary>
    public new string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True while the host shows it: an entity between show and hide, a form between open and close.</summary>
    public bool Available { get; internal set; }

    /// <summary>Whether the object is shown on screen (active); only an available one can be made visible.</summary>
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

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    /// <summary>Shows or hides the object; the default activates or deactivates it.</summary>
    protected virtual void InternalSetVisible(bool visible) => SceneObject.SetActive(visible);

    // Shown or opened: available, and visible even if the object was left hidden.
    private protected void BecomeAvailable()
    {
        Available = true;
        _visible = false;
        Visible = true;
    }

    private protected void BecomeUnavailable()
    {
        Visible = false;
        Available = false;
    }
}
