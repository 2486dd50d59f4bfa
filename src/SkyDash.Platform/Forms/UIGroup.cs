/*
 * Orders the open forms of one group and tells each when it is paused, resumed, covered or
 * revealed. Add, Remove and Refocus change the list; Refresh then compares the state each form
 * should have with the flags in its FormInfo and calls hooks only for differences. FormHost must
 * therefore call Refresh after each of these changes. Hooks may change the group while it is being
 * walked, so the loops here work on a copy or check their place again.
 */
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Forms;

/// <summary>
/// A stack of open forms with a depth. The most recently opened (or refocused) form is on top;
/// every change refreshes the group: depths, pause and cover states.
/// </summary>
public sealed class UIGroup
{
    /// <summary>
    /// The flags record what the form was last told, so a hook fires only on a change.
    /// </summary>
    private sealed class FormInfo
    {
        public UIFormLogic Form = null!;
        public bool Paused;
        public bool Covered;
    }

    // Top form first.
    private readonly List<FormInfo> _forms = new();
    /// <summary>
    /// Copy of the running forms, so that an OnUpdate may open, close or refocus forms without
    /// disturbing the loop.
    /// </summary>
    private readonly List<UIFormLogic> _updateBuffer = new();
    private int _depth;
    private bool _pause;

    internal UIGroup(string name, int depth, SceneObject root, UIGroupHelper helper)
    {
        Name = name;
        Root = root;
        Helper = helper;
        _depth = depth;
        helper.SetDepth(depth);
    }

    public string Name { get; }
    public SceneObject Root { get; }
    public UIGroupHelper Helper { get; }

    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            // The helper gets the new depth before the refresh passes it to the forms through
            // OnDepthChanged.
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>A paused group pauses and covers every form in it.</summary>
    public bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            Refresh();
        }
    }

    public int UIFormCount => _forms.Count;

    public UIFormLogic? CurrentUIForm => _forms.Count > 0 ? _forms[0].Form : null;

    public bool HasUIForm(int serialId) => GetUIForm(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    public UIFormLogic? GetUIForm(int serialId)
    {
        foreach (FormInfo f in _forms)
        {
            if (f.Form.SerialId == serialId) return f.Form;
        }
        return null;
    }

    public UIFormLogic? GetUIForm(string uiFormAssetName)
    {
        foreach (FormInfo f in _forms)
        {
            if (f.Form.UIFormAssetName == uiFormAssetName) return f.Form;
        }
        return null;
    }

    public void GetUIForms(string uiFormAssetName, List<UIFormLogic> results)
    {
        foreach (FormInfo f in _forms)
        {
            if (f.Form.UIFormAssetName == uiFormAssetName) results.Add(f.Form);
        }
    }

    /// <summary>Open forms, top first.</summary>
    public void GetAllUIForms(List<UIFormLogic> results)
    {
        foreach (FormInfo f in _forms) results.Add(f.Form);
    }

    /// <summary>
    /// Starting as paused and covered makes the next Refresh send OnResume and OnReveal if the form
    /// is to run on top.
    /// </summary>
    internal void Add(UIFormLogic form) => _forms.Insert(0, new FormInfo { Form = form, Paused = true, Covered = true });

    internal void Remove(UIFormLogic form)
    {
        int i = IndexOf(form);
        if (i < 0) throw new InvalidOperationException($"UI group '{Name}' has no form '{form.SerialId}'.");
        FormInfo info = _forms[i];
        if (!info.Covered)
        {
            // The flag is set before the hook, so a refresh started inside the hook does not send
            // OnCover again.
            info.Covered = true;
            form.OnCover();
        }
        if (!info.Paused)
        {
            info.Paused = true;
            form.OnPause();
        }
        // Looked up again because the hooks above may have moved or removed entries, leaving the
        // first index stale.
        int j = IndexOf(form);
        if (j >= 0) _forms.RemoveAt(j);
    }

    internal void Refocus(UIFormLogic form)
    {
        int i = IndexOf(form);
        if (i < 0) throw new InvalidOperationException($"UI group '{Name}' has no form '{form.SerialId}'.");
        FormInfo info = _forms[i];
        _forms.RemoveAt(i);
        // The same FormInfo moves, flags included, so the form hears only of real changes in the
        // next Refresh.
        _forms.Insert(0, info);
    }

    /// <summary>
    /// From the top down: each form gets its depth; below a paused group or a form that pauses what
    /// it covers, forms are covered and paused; otherwise they run, and all but the top are covered.
    /// </summary>
    internal void Refresh()
    {
        // Example with A on top, then B opened with pauseCoveredUIForm, then C: depths are 3, 2
        // and 1. A runs uncovered, B runs covered, and C is covered and paused.
        bool pause = _pause;
        bool cover = false;
        int depth = _forms.Count;
        for (int i = 0; i < _forms.Count; i++)
        {
            FormInfo info = _forms[i];
            info.Form.DepthInUIGroup = depth;
            info.Form.OnDepthChanged(_depth, depth--);
            if (i >= _forms.Count || _forms[i] != info) return; // a hook changed the group; its own refresh has run
            if (pause)
            {
                if (!info.Covered)
                {
                    info.Covered = true;
                    info.Form.OnCover();
                }
                if (!info.Paused)
                {
                    info.Paused = true;
                    info.Form.OnPause();
                }
                continue;
            }
            // Resume comes before reveal on the way up, the reverse of cover before pause on the
            // way down.
            if (info.Paused)
            {
                info.Paused = false;
                info.Form.OnResume();
            }
            // Set only after this form's own pause check, so it affects the forms below and not
            // the form itself.
            if (info.Form.PauseCoveredUIForm) pause = true;
            if (cover)
            {
                if (!info.Covered)
                {
                    info.Covered = true;
                    info.Form.OnCover();
                }
            }
            else
            {
                if (info.Covered)
                {
                    info.Covered = false;
                    info.Form.OnReveal();
                }
                // Only the first form reached can stay uncovered.
                cover = true;
            }
        }
    }

    internal void Update(float elapseSeconds, float realElapseSeconds)
    {
        _updateBuffer.Clear();
        foreach (FormInfo f in _forms)
        {
            if (!f.Paused) _updateBuffer.Add(f.Form);
        }
        for (int i = 0; i < _updateBuffer.Count; i++)
        {
            UIFormLogic form = _updateBuffer[i];
            // An earlier OnUpdate in this pass may have closed this form. One that was merely
            // paused meanwhile still gets this last update.
            if (form.Available) form.OnUpdate(elapseSeconds, realElapseSeconds);
        }
        _updateBuffer.Clear();
    }

    /// <summary>
    /// Compares references and returns -1 when the form is not in the group.
    /// </summary>
    private int IndexOf(UIFormLogic form)
    {
        for (int i = 0; i < _forms.Count; i++)
        {
            if (_forms[i].Form == form) return i;
        }
        return -1;
    }
}
