using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Forms;

/// <summary>
/// Base of a form's behaviour, on the root object of its template. Hook order:
/// <list type="number">
/// <item>First open of this object only: it is built and becomes active (components wake), then <see cref="HostedLogic.OnInit"/>.</item>
/// <item>Every open: <see cref="OnOpen"/> (the base makes the form available and visible); then the
/// group refresh, which calls <see cref="OnDepthChanged"/> on every form of the group (top form
/// deepest), and <see cref="OnResume"/> / <see cref="OnReveal"/> or <see cref="OnCover"/> /
/// <see cref="OnPause"/> as forms come to the top or are covered (a form opened with
/// pauseCoveredUIForm pauses those beneath it; the base hides a paused form).</item>
/// <item>Every frame while not paused, in the host's update: <see cref="HostedLogic.OnUpdate"/>.</item>
/// <item>Refocus: the form moves to the top, the group refreshes, then <see cref="OnRefocus"/>.</item>
/// <item>Close: <see cref="OnCover"/> and <see cref="OnPause"/> if it was uncovered or running,
/// <see cref="OnClose"/> (the base hides it), the group refresh, then <see cref="HostedLogic.OnRecycle"/> as the
/// object is kept for the next open of the same asset.</item>
/// </list>
/// An override calls the base operation first.
/// </summary>
public abstract class UIFormLogic : HostedLogic
{
    private UIGroup? _group;

    public int SerialId { get; internal set; }
    public string UIFormAssetName { get; internal set; } = "";
    public UIGroup UIGroup { get => _group ?? throw new InvalidOperationException($"{GetType().Name} has not been opened by a FormHost."); internal set => _group = value; }
    public bool PauseCoveredUIForm { get; internal set; }

    /// <summary>Place in the group: 1 for the bottom form, the group's form count for the top one.</summary>
    public int DepthInUIGroup { get; internal set; }

    protected internal virtual void OnOpen(object? userData) => BecomeAvailable();

    protected internal virtual void OnClose(bool isShutdown, object? userData) => BecomeUnavailable();

    protected internal virtual void OnPause() => Visible = false;

    protected internal virtual void OnResume() => Visible = true;

    protected internal virtual void OnCover() { }

    protected internal virtual void OnReveal() { }

    protected internal virtual void OnRefocus(object? userData) { }

    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }
}
