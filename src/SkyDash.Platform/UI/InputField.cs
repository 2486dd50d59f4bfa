using System.Globalization;
using System.Text;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>
/// A one-line text field. A press on it gives it focus with the caret where it was pressed (or the
/// whole text selected, once, when <see cref="SelectAllOnFocus"/> is set); a press elsewhere, or
/// Enter, ends the edit. Typed text goes in at the caret, replacing a selection, up to the
/// character limit (counted in text elements, so a Korean syllable or an emoji is one); line
/// breaks and control characters are dropped. Setting <see cref="Text"/> from code does not notify.
/// </summary>
public sealed class InputField : Component
{
    private readonly List<string> _endEditCommands = new();
    private string _text = "";
    private int _characterLimit;

    public string Text
    {
        get => _text;
        set
        {
            _text = Truncate(value ?? "", _characterLimit);
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            AllSelected = false;
            RefreshLabels();
        }
    }

    /// <summary>The text elements the field holds now (what its limit counts).</summary>
    public int Length => new StringInfo(_text).LengthInTextElements;

    /// <summary>True while the whole text is selected: typing replaces it, backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>The next focus selects the whole text instead of placing the caret (a default the player will likely replace).</summary>
    public bool SelectAllOnFocus { get; set; }

    /// <summary>Most text elements the field holds; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Text = _text;
        }
    }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>Caret index into <see cref="Text"/> (UTF-16 units, always on a text element boundary).</summary>
    public int CaretPosition { get; private set; }

    /// <summary>Shows the text; kept in sync with it (as plain text).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown only while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>Fired with the new text after each edit by typing or backspace.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Fired with the text when the field loses focus.</summary>
    public event Action<string>? EndEdit;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractableAt(SceneObject);

    public void Focus()
    {
        if (IsFocused || !IsInteractable) return;
        IsFocused = true;
        CaretPosition = _text.Length;
        AllSelected = false;
        if (SelectAllOnFocus)
        {
            SelectAllOnFocus = false;
            SelectAll();
        }
    }

    /// <summary>
    /// Focuses the field for a press at canvas x <paramref name="canvasX"/>: the caret goes to the
    /// text element boundary nearest the press, as the label lays the text out (measured with
    /// <paramref name="measure"/>: width of a text at a font size, in canvas units).
    /// </summary>
    public void FocusAt(float canvasX, Func<string, float, float> measure)
    {
        bool selects = !IsFocused && SelectAllOnFocus;
        Focus();
        if (!IsFocused || selects || TextLabel?.SceneObject.GetComponent<RectTransform>() is not RectTransform rect) return;
        float size = TextLabel.FontSize;
        UiRect box = rect.CanvasRect;
        float width = measure(_text, size);
        float start = TextLabel.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => box.X,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => box.X + box.Width - width,
            _ => box.X + (box.Width - width) / 2f,
        };
        int best = 0;
        float bestDistance = MathF.Abs(canvasX - start);
        for (int i = 0; i < _text.Length;)
        {
            i += StringInfo.GetNextTextElementLength(_text, i);
            float d = MathF.Abs(canvasX - (start + measure(_text[..i], size)));
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        CaretPosition = best;
        AllSelected = false;
    }

    /// <summary>Selects the whole text (Ctrl+A); the caret goes to its end.</summary>
    public void SelectAll()
    {
        if (!IsFocused) return;
        AllSelected = _text.Length > 0;
        CaretPosition = _text.Length;
    }

    /// <summary>Home and End: the caret to the start or the end.</summary>
    public void MoveCaretToEnd(bool end)
    {
        CaretPosition = end ? _text.Length : 0;
        AllSelected = false;
    }

    /// <summary>Ctrl+Backspace: removes the word before the caret (and the spaces after it), or the selection.</summary>
    public bool DeleteWordBack()
    {
        if (!IsFocused) return false;
        if (AllSelected) return ClearSelection();
        if (CaretPosition == 0) return false;
        int start = CaretPosition;
        while (start > 0 && char.IsWhiteSpace(_text[start - 1])) start--;
        while (start > 0 && !char.IsWhiteSpace(_text[start - 1])) start = PreviousBoundary(_text, start);
        _text = _text.Remove(start, CaretPosition - start);
        CaretPosition = start;
        Changed();
        return true;
    }

    private bool ClearSelection()
    {
        _text = "";
        CaretPosition = 0;
        AllSelected = false;
        Changed();
        return true;
    }

    /// <summary>Ends the edit: drops focus and fires <see cref="EndEdit"/> and the "onEndEdit" commands.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        AllSelected = false;
        EndEdit?.Invoke(_text);
        if (IsAttached && !IsDestroyed)
        {
            foreach (string command in _endEditCommands) UiSystem.SendCommand(SceneObject, command, this);
        }
    }

    /// <summary>Inserts typed text at the caret; returns false when nothing fitted.</summary>
    public bool Type(string typed)
    {
        if (!IsFocused || string.IsNullOrEmpty(typed)) return false;
        var clean = new StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (!char.IsControl(c)) clean.Append(c);
        }
        if (clean.Length == 0) return false;
        if (AllSelected)
        {
            _text = "";
            CaretPosition = 0;
            AllSelected = false;
        }
        string insert = clean.ToString();
        if (_characterLimit > 0)
        {
            int room = _characterLimit - new StringInfo(_text).LengthInTextElements;
            if (room <= 0) return false;
            insert = Truncate(insert, room);
        }
        _text = _text.Insert(CaretPosition, insert);
        CaretPosition += insert.Length;
        Changed();
        return true;
    }

    /// <summary>Removes the text element before the caret.</summary>
    public bool Backspace()
    {
        if (!IsFocused) return false;
        if (AllSelected) return ClearSelection();
        if (CaretPosition == 0) return false;
        int start = PreviousBoundary(_text, CaretPosition);
        _text = _text.Remove(start, CaretPosition - start);
        CaretPosition = start;
        Changed();
        return true;
    }

    /// <summary>Moves the caret by whole text elements, clamped to the text.</summary>
    public void MoveCaret(int elements)
    {
        AllSelected = false;
        for (; elements < 0 && CaretPosition > 0; elements++) CaretPosition = PreviousBoundary(_text, CaretPosition);
        for (; elements > 0 && CaretPosition < _text.Length; elements--)
            CaretPosition += StringInfo.GetNextTextElementLength(_text, CaretPosition);
    }

    protected internal override void OnDisable() => Unfocus();

    private void Changed()
    {
        RefreshLabels();
        ValueChanged?.Invoke(_text);
    }

    private void RefreshLabels()
    {
        if (TextLabel is not null)
        {
            TextLabel.RichText = false;
            TextLabel.Text = _text;
        }
        if (Placeholder is not null && Placeholder.IsAttached && !Placeholder.IsDestroyed)
            Placeholder.SceneObject.SetActive(_text.Length == 0);
    }

    private static int PreviousBoundary(string text, int index)
    {
        int last = 0;
        for (int i = 0; i < index;)
        {
            last = i;
            i += StringInfo.GetNextTextElementLength(text, i);
        }
        return last;
    }

    private static string Truncate(string text, int limit)
    {
        if (limit <= 0) return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= limit ? text : info.SubstringByTextElements(0, limit);
    }

    /// <summary>
    /// "InputField": { "text": "", "characterLimit": 0 (0 = none), "interactable": true,
    /// "textLabel": "" (name of a descendant with a Label that shows the text),
    /// "placeholder": "" (name of a descendant shown while the text is empty),
    /// "onEndEdit": ["CommandName", …] }.
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("InputField", static (s, context) =>
        {
            int limit = s.Int("characterLimit", 0, int.MinValue, 1000);
            if (limit < 0) throw s.Error("'characterLimit' must be 0 or more");
            var field = new InputField { CharacterLimit = limit, Interactable = s.Bool("interactable", true) };
            field._text = Truncate(s.String("text", ""), limit);
            field._endEditCommands.AddRange(s.StringList("onEndEdit"));
            string labelName = s.String("textLabel", "");
            string placeholderName = s.String("placeholder", "");
            JsonSettings settings = s;
            context.AfterBuild(() =>
            {
                field.TextLabel = FindLabel(field, labelName, "textLabel", settings);
                field.Placeholder = FindLabel(field, placeholderName, "placeholder", settings);
                field.RefreshLabels();
            });
            return field;
        });

    private static Label? FindLabel(InputField field, string name, string setting, JsonSettings s)
    {
        if (name.Length == 0) return null;
        Transform? t = field.Transform.FindDeep(name);
        if (t is null) throw s.Error($"'{setting}': no descendant named '{name}' under '{field.Name}'");
        return t.SceneObject.GetComponent<Label>() ?? throw s.Error($"'{setting}': '{name}' has no Label");
    }
}
