/*
 * Records which lifecycle hooks run, and in what order, as plain strings. The form appends to a
 * list handed in by its creator, so several forms given the same list produce one interleaved
 * history. The group helper keeps its own list of depths instead. Most hooks that have an explicit
 * base call make it before recording, so an entry means the base step returned without throwing.
 */
using SkyDash.Platform.Forms;

namespace SkyDash.Platform.Tests.Forms;

/// <summary>A form logic that writes every hook to a shared log, tagged with its asset's short name.</summary>
internal sealed class RecordingForm : UIFormLogic
{
    private readonly List<string> _log;

    public RecordingForm(List<string> log) => _log = log;

    public int InitCount { get; private set; }
    public float UpdatedSeconds { get; private set; }

    /// <summary>
    /// Built anew for each entry from the current asset name and serial id: "UI/Menu.prefab" with
    /// serial 3 gives "Menu#3", which tells two instances of one asset apart.
    /// </summary>
    private string Tag => $"{Path.GetFileNameWithoutExtension(UIFormAssetName)}#{SerialId}";

    protected internal override void OnInit(object? userData)
    {
        base.OnInit(userData);
        InitCount++;
        _log.Add($"{Tag} init");
    }

    protected internal override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _log.Add($"{Tag} open {userData}");
    }

    protected internal override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        _log.Add($"{Tag} close");
    }

    protected internal override void OnPause()
    {
        base.OnPause();
        _log.Add($"{Tag} pause");
    }

    protected internal override void OnResume()
    {
        base.OnResume();
        _log.Add($"{Tag} resume");
    }

    protected internal override void OnCover() => _log.Add($"{Tag} cover");

    protected internal override void OnReveal() => _log.Add($"{Tag} reveal");

    protected internal override void OnRefocus(object? userData) => _log.Add($"{Tag} refocus");

    protected internal override void OnRecycle() => _log.Add($"{Tag} recycle");

    /// <summary>
    /// Adds up real time and writes no entry, so frames that run between two hooks leave the log
    /// unchanged.
    /// </summary>
    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds) => UpdatedSeconds += realElapseSeconds;

    protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) => _log.Add($"{Tag} depth {uiGroupDepth}/{depthInUIGroup}");
}

/// <summary>A group helper that records the depths it is given.</summary>
internal sealed class RecordingGroupHelper : UIGroupHelper
{
    public List<int> Depths { get; } = new();

    public override void SetDepth(int depth)
    {
        base.SetDepth(depth);
        Depths.Add(depth);
    }
}
