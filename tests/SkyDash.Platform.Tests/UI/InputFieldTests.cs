using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Platform.Tests.UI;

public sealed class InputFieldTests
{
    private readonly UiFixture _f = new();
    private readonly InputField _field;
    private readonly Label _label;
    private readonly SceneObject _placeholder;
    private readonly List<string> _events = new();

    public InputFieldTests()
    {
        SceneObject root = _f.Layer("Root");
        SceneObject obj = UiFixture.Box("InputField", root, 100, 100, 300, 60);
        _field = (InputField)obj.AddComponent(new InputField());
        _label = (Label)UiFixture.Box("Text", obj, 0, 0, 300, 60).AddComponent(new Label());
        _placeholder = UiFixture.Box("Placeholder", obj, 0, 0, 300, 60);
        _placeholder.AddComponent(new Label { Text = "Name" });
        _field.TextLabel = _label;
        _field.Placeholder = _placeholder.GetComponent<Label>();
        _field.ValueChanged += t => _events.Add($"changed {t}");
        _field.EndEdit += t => _events.Add($"end {t}");
    }

    // At the field's right end, past any text: the caret lands after the last character.
    private void ClickField() => ClickAt(395);

    private void ClickAt(float canvasX) { _f.Ui.PointerDown(UiFixture.At(canvasX, 120), 0); _f.Ui.PointerUp(UiFixture.At(canvasX, 120), 0); }

    // Steps: text to type, or "<" for a backspace.
    [Theory]
    [InlineData(0, "Bob", "Bob")]
    [InlineData(5, "Alexander", "Alexa")]
    [InlineData(5, "Ann|ie!!", "Annie")]
    [InlineData(0, "Bob|<|<|Xi", "BXi")]
    [InlineData(0, "<|<", "")]
    [InlineData(3, "😀😀😀😀|<", "😀😀")]        // one emoji is one character, removed whole
    [InlineData(4, "김민|준아씨", "김민준아")]
    [InlineData(0, "a\nb\tc", "abc")]          // one line: control characters dropped
    public void Typing_goes_in_at_the_caret_up_to_the_limit_and_backspace_removes_one_character(int limit, string steps, string expected)
    {
        _field.CharacterLimit = limit;
        ClickField();
        // The bar separates steps, so it cannot itself be typed by a case. "Bob|<|<|Xi" types Bob,
        // removes two characters, then adds Xi, leaving BXi.
        foreach (string step in steps.Split('|'))
        {
            if (step == "<") _f.Ui.Backspace();
            else _f.Ui.TypeText(step);
        }
        Assert.Equal(expected, _field.Text);
        Assert.Equal(expected, _label.Text);
        // The caret is compared with string.Length, which counts UTF-16 units: two emoji put it at
        // 4, although the character limit counts each as one.
        Assert.Equal(expected.Length, _field.CaretPosition);
        Assert.Equal(expected.Length == 0, _placeholder.ActiveSelf);
    }

    [Fact]
    public void Typing_needs_focus_and_a_press_elsewhere_ends_the_edit()
    {
        // Setting Text from code raises no ValueChanged, which is why the event list at the end
        // starts with "Older".
        _field.Text = "Old";
        _f.Ui.TypeText("x");
        Assert.Equal("Old", _field.Text);
        Assert.False(_f.Ui.IsTextInputActive);

        ClickField();
        Assert.True(_f.Ui.IsTextInputActive);
        _f.Ui.TypeText("er");
        // A press outside the field is enough to end the edit; no release is sent.
        _f.Ui.PointerDown(UiFixture.At(700, 1300), 0);

        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "changed Older", "end Older" }, _events);
    }

    [Fact]
    public void The_caret_moves_by_characters_and_typing_inserts_there()
    {
        ClickField();
        _f.Ui.TypeText("Bb");
        _field.MoveCaret(-1);
        _f.Ui.TypeText("o");
        // Asking for more than the text holds stops the caret at 0.
        _field.MoveCaret(-10);
        _f.Ui.Backspace();                        // nothing before the caret
        Assert.Equal("Bob", _field.Text);
        Assert.Equal(0, _field.CaretPosition);
        Assert.True(_f.Ui.PressDefault());        // Enter ends the edit rather than pressing a button
        Assert.Equal("end Bob", _events[^1]);
    }

    [Theory]
    [InlineData(215f, 0)]   // left of the text
    [InlineData(243f, 2)]   // nearest the boundary after "ab"
    [InlineData(256f, 4)]
    [InlineData(395f, 6)]   // past its end
    public void A_click_puts_the_caret_at_the_nearest_boundary_of_the_centred_text(float canvasX, int caret)
    {
        // Ten canvas units a character: "abcdef" is 60 wide, centred in the 300 wide box from 100, so it starts at 220.
        _f.Ui.MeasureText = static (text, _) => text.Length * 10f;
        _field.Text = "abcdef";
        ClickAt(canvasX);
        Assert.Equal(caret, _field.CaretPosition);
        // A second click, while typing, moves it again.
        ClickAt(275f);
        Assert.Equal(5, _field.CaretPosition);
    }

    [Fact]
    public void The_first_click_into_an_untouched_default_selects_it_all_and_typing_replaces_it()
    {
        _field.Text = "Rookie";
        _field.SelectAllOnFocus = true;
        ClickAt(230f);
        Assert.True(_field.AllSelected);
        _f.Ui.TypeText("Ada");
        Assert.Equal("Ada", _field.Text);
        Assert.False(_field.AllSelected);

        // Selection is once: the next focus places the caret.
        _f.Ui.PressDefault();
        ClickField();
        Assert.False(_field.AllSelected);
        Assert.Equal(3, _field.CaretPosition);
    }

    // Steps: "A" select all, "H" Home, "E" End, "W" Ctrl+Backspace, "<" backspace, "[" caret left; anything else is typed.
    [Theory]
    [InlineData("hello world|W", "hello ", 6)]
    [InlineData("hello   |W", "", 0)]                 // the spaces, then the word before them
    [InlineData("hello world|[|[|W", "hello ld", 6)]  // from the middle of a word, what is before the caret
    [InlineData("ab|A|<", "", 0)]
    [InlineData("ab|A|W", "", 0)]
    [InlineData("ab|A|[|x", "axb", 2)]                // moving the caret drops the selection
    [InlineData("bob|H|x|E|y", "xboby", 5)]
    [InlineData("김민 준|W", "김민 ", 3)]
    public void Editing_keys_select_jump_and_delete_words(string steps, string expected, int caret)
    {
        ClickField();
        foreach (string step in steps.Split('|'))
        {
            switch (step)
            {
                case "A": _field.SelectAll(); break;
                case "H": _field.MoveCaretToEnd(false); break;
                case "E": _field.MoveCaretToEnd(true); break;
                case "W": _field.DeleteWordBack(); break;
                case "<": _f.Ui.Backspace(); break;
                case "[": _field.MoveCaret(-1); break;
                default: _f.Ui.TypeText(step); break;
            }
        }
        Assert.Equal((expected, caret), (_field.Text, _field.CaretPosition));
    }
}
