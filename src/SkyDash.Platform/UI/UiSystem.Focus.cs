namespace SkyDash.Platform.UI;

/// <summary>
/// Keyboard and pad focus: Tab, the arrows or a d-pad step through the buttons of the top-most
/// layer that has any (so a panel over a form keeps the focus to itself), in drawing order; Enter
/// or a pad's A then presses the focused button instead of the default one. The host draws it.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<(Button Button, int LayerOrder)> _focusable = new(16);
    private readonly List<(InputField Field, int LayerOrder)> _focusableFields = new(2);
    private readonly List<Button> _focusScratch = new(16);
    private Button? _focusedButton;

    /// <summary>The focused button while it can still be pressed on the top-most layer, else null.</summary>
    public Button? FocusedButton
    {
        get
        {
            if (_focusedButton is null) return null;
            if (_focusedButton.IsDestroyed || !_focusedButton.IsInteractable)
            {
                _focusedButton = null;
                return null;
            }
            TopButtons(_focusScratch);
            bool onTop = _focusScratch.Contains(_focusedButton);
            _focusScratch.Clear();
            return onTop ? _focusedButton : null;
        }
    }

    /// <summary>Moves the focus <paramref name="step"/> buttons on (wrapping); the first step lands on the default button or the first one.</summary>
    public void MoveFocus(int step)
    {
        Layout();
        TopButtons(_focusScratch);
        // A text field on the top layer is one more stop, after the last button (and before the first).
        InputField? field = TopField();
        if (FocusedField is not null)
        {
            FocusField(null);
            _focusedButton = _focusScratch.Count == 0 ? null : _focusScratch[step >= 0 ? 0 : _focusScratch.Count - 1];
            _focusScratch.Clear();
            return;
        }
        int at = _focusedButton is null ? -1 : _focusScratch.IndexOf(_focusedButton);
        if (field is not null && at >= 0 && (step > 0 ? at == _focusScratch.Count - 1 : at == 0))
        {
            _focusScratch.Clear();
            FocusField(field);
            return;
        }
        if (_focusScratch.Count == 0)
        {
            _focusedButton = null;
            return;
        }
        int i = _focusedButton is null ? -1 : _focusScratch.IndexOf(_focusedButton);
        if (i < 0)
        {
            int d = _defaultButton is null ? -1 : _focusScratch.IndexOf(_defaultButton);
            _focusedButton = _focusScratch[d >= 0 ? d : step >= 0 ? 0 : _focusScratch.Count - 1];
        }
        else
        {
            int n = _focusScratch.Count;
            _focusedButton = _focusScratch[((i + step) % n + n) % n];
        }
        _focusScratch.Clear();
    }

    public void ClearFocus() => _focusedButton = null;

    /// <summary>Puts the focus on <paramref name="button"/> (a list that scrolled keeps it on the same item).</summary>
    public void Focus(Button? button) => _focusedButton = button;

    private void AddFocusable(Button button, int layerOrder) => _focusable.Add((button, layerOrder));

    private void AddFocusable(InputField field, int layerOrder) => _focusableFields.Add((field, layerOrder));

    private InputField? TopField()
    {
        int top = int.MinValue;
        foreach ((_, int order) in _focusable) top = Math.Max(top, order);
        foreach ((InputField f, int order) in _focusableFields) top = Math.Max(top, order);
        foreach ((InputField f, int order) in _focusableFields)
        {
            if (order == top) return f;
        }
        return null;
    }

    private void TopButtons(List<Button> into)
    {
        int top = int.MinValue;
        foreach ((_, int order) in _focusable) top = Math.Max(top, order);
        foreach ((Button b, int order) in _focusable)
        {
            if (order == top) into.Add(b);
        }
    }
}
