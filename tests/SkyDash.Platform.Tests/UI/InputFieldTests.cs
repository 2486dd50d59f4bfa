/*
 * Drives an InputField through UiSystem as a window would: a click gives it focus, then typed text
 * and backspaces sent to the UI reach the focused field. The constructor builds the field with its
 * text label and placeholder, and records ValueChanged and EndEdit in one list, so tests can check
 * what was raised and in which order.
 */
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

    /// <summary>
    /// Canvas point (150, 120) lies inside the field's box, which spans 100 to 400 across and 100
    /// to 160 up.
    /// </summary>
    private void ClickField() { _f.Ui.PointerDown(UiFixture.At(150, 120), 0); _f.Ui.PointerUp(UiFixture.At(150, 120), 0); }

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
}
