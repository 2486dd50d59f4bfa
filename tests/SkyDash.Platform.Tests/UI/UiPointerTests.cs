/*
 * Checks how the UI system turns pointer positions and button numbers into hits, clicks, commands
 * and bubbled events. Tests build a fresh fixture, lay out boxes on layers, feed pointer moves,
 * presses and releases through the fixture's Ui, then compare a counter, a log or the drawn alpha
 * with what is expected. Order matters within a test, because a release is judged against the
 * press before it and a move against the object entered earlier. The Recorder component supplies
 * the log for bubbling and commands.
 */
using System.Numerics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Platform.Tests.UI;

public sealed class UiPointerTests
{
    /// <summary>
    /// Implements the handler interfaces on one component and writes to one list, so a test can
    /// compare the order of different kinds of event as well as their number.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IUiCommandReceiver
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add($"enter {Name}");
        public void OnPointerExit(PointerEventData e) => Log.Add($"exit {Name}");
        public void OnPointerDown(PointerEventData e) => Log.Add($"down {Name} {e.Button}");
        public void OnPointerUp(PointerEventData e) => Log.Add($"up {Name} {e.Button}");
        public void OnUiCommand(string command, Component source) => Log.Add($"command {command} from {source.Name}");
    }

    [Fact]
    public void Hit_testing_takes_the_top_most_pointer_target_and_ignores_plain_widgets()
    {
        var f = new UiFixture();
        SceneObject low = f.Layer("Low", 0);
        SceneObject high = f.Layer("High", 10);
        UiFixture.Box("LowButton", low, 0, 0, 200, 200).AddComponent<Button>();
        UiFixture.Box("HighImage", high, 100, 100, 200, 200).AddComponent(new Image { PointerTarget = true });
        // This image and the label after it cover the whole 750 by 1334 area on the higher layer,
        // so if either counted as a target, the lookups on the low layer would return it instead.
        UiFixture.Box("Decor", high, 0, 0, 750, 1334).AddComponent<Image>();          // not a target
        UiFixture.Box("Label", high, 0, 0, 750, 1334).AddComponent(new Label { Text = "hi" });
        SceneObject glass = UiFixture.Box("Glass", high, 0, 500, 300, 100);
        // Glass spans x 0 to 300 and y 500 to 600 and holds a button, so (50, 550) would hit it if
        // the group did not let the pointer through. LowButton ends at y 200, so nothing lies
        // beneath and the result is null.
        glass.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        glass.AddComponent<Button>();
        SceneObject field = UiFixture.Box("Field", low, 400, 400, 200, 50);
        field.AddComponent<InputField>();
        // The child's box is relative to Field, so it covers x and y from 400 to 450. The point
        // (410, 420) is inside it, while (500, 420) is past its right edge and still inside Field.
        UiFixture.Box("FieldChild", field, 0, 0, 50, 50).AddComponent(new Image { PointerTarget = true });

        // Reduces a hit to its object's name, with null standing for no hit.
        string? At(float x, float y) => f.Ui.HitTest(UiFixture.At(x, y))?.Name;

        Assert.Equal("LowButton", At(50, 50));
        Assert.Equal("HighImage", At(150, 150));   // higher layer wins where they overlap
        Assert.Null(At(700, 1300));                  // only decoration and a label there
        Assert.Null(At(50, 550));                    // the group lets the pointer through
        Assert.Equal("Field", At(500, 420));
        Assert.Equal("FieldChild", At(410, 420));    // a child draws over its parent
        Assert.False(f.Ui.IsOverUi(UiFixture.At(700, 1300)));
        Assert.True(f.Ui.IsOverUi(UiFixture.At(50, 50)));
    }

    /// <summary>
    /// The press is at (50, 50), inside the 100 by 100 button, in each case; the data varies the
    /// release point, the pointer button and the expected click count.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, 0, 1)]     // press and release over the button
    [InlineData(300f, 300f, 0, 0)]   // released elsewhere
    [InlineData(50f, 50f, 1, 0)]     // right button
    public void A_click_needs_a_left_press_and_release_over_the_same_button(float upX, float upY, int pointerButton, int clicks)
    {
        var f = new UiFixture();
        SceneObject root = f.Layer("Root");
        var button = (Button)UiFixture.Box("Button", root, 0, 0, 100, 100).AddComponent(new Button());
        int count = 0;
        button.AddListener(() => count++);

        f.Ui.PointerDown(UiFixture.At(50, 50), pointerButton);
        // The pressed state is checked between press and release, since it must be set for button
        // 0 alone and is gone again by the end, even when the release lands elsewhere.
        Assert.Equal(pointerButton == 0, button.IsPressed);
        f.Ui.PointerUp(UiFixture.At(upX, upY), pointerButton);

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Pressing_elsewhere_then_releasing_over_a_button_does_not_click_it()
    {
        var f = new UiFixture();
        SceneObject root = f.Layer("Root");
        var a = (Button)UiFixture.Box("A", root, 0, 0, 100, 100).AddComponent(new Button());
        var b = (Button)UiFixture.Box("B", root, 200, 0, 100, 100).AddComponent(new Button());
        int clicks = 0;
        a.AddListener(() => clicks++);
        b.AddListener(() => clicks++);

        // Two sequences share one counter. The first presses empty space and releases over A; the
        // second presses B, which starts at x 200, and releases over A. A zero total shows that
        // neither the pressed nor the released button clicks when the two differ.
        f.Ui.PointerDown(UiFixture.At(500, 500), 0);
        f.Ui.PointerUp(UiFixture.At(50, 50), 0);
        f.Ui.PointerDown(UiFixture.At(250, 50), 0);
        f.Ui.PointerUp(UiFixture.At(50, 50), 0);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Pointer_events_reach_the_hit_object_and_bubble_to_the_nearest_handler()
    {
        var f = new UiFixture();
        SceneObject root = f.Layer("Root");
        SceneObject card = UiFixture.Box("Card", root, 0, 0, 300, 300);
        // The recorder sits on Card, while the hits land on its children Icon and Body, so an
        // entry in the log must have bubbled up from a child.
        var rec = (Recorder)card.AddComponent(new Recorder());
        UiFixture.Box("Icon", card, 0, 0, 100, 100).AddComponent(new Image { PointerTarget = true });
        UiFixture.Box("Body", card, 100, 0, 200, 300).AddComponent(new Image { PointerTarget = true });

        f.Ui.PointerMove(UiFixture.At(50, 50));     // enters Icon (and Card above it)
        f.Ui.PointerMove(UiFixture.At(150, 50));    // Icon → Body: Card stays entered
        f.Ui.PointerDown(UiFixture.At(150, 50), 2);
        f.Ui.PointerUp(UiFixture.At(150, 50), 2);
        f.Ui.PointerMove(UiFixture.At(600, 600));   // leaves

        // One enter and one exit for the whole path show that crossing from Icon to Body at x 100
        // does not leave their common parent. Button 2 also shows that down and up events are not
        // limited to the left button.
        Assert.Equal(new[] { "enter Card", "down Card 2", "up Card 2", "exit Card" }, rec.Log);
    }

    [Fact]
    public void A_click_sends_the_buttons_commands_to_receivers_above_it_and_hover_changes_its_alpha()
    {
        var f = new UiFixture();
        SceneObject form = f.Layer("Form");
        var receiver = (Recorder)form.AddComponent(new Recorder());
        SceneObject obj = UiFixture.Box("Play", form, 0, 0, 100, 100);
        // Gives the button something to draw; this image is the one entry that AlphaNow reads.
        obj.AddComponent<Image>();
        var button = (Button)obj.AddComponent(new Button { HoverAlpha = 0.7f, PressedAlpha = 0.6f });
        button.Commands.Add("BtnStartOnClick");

        // Single throws unless the draw list has exactly one entry, so adding another drawn widget
        // to this form would break the helper.
        float AlphaNow() => f.Ui.BuildDrawList().Single().Alpha;

        Assert.Equal(1f, AlphaNow());
        f.Ui.PointerMove(UiFixture.At(50, 50));
        Assert.Equal(0.7f, AlphaNow(), 4);
        f.Ui.PointerDown(UiFixture.At(50, 50), 0);
        // The pressed alpha replaces the hover alpha and does not multiply it: 0.6 is expected,
        // not 0.7 times 0.6, which is 0.42.
        Assert.Equal(0.6f, AlphaNow(), 4);
        f.Ui.PointerUp(UiFixture.At(50, 50), 0);

        // Keeps the command entries only, because the recorder on the form can also log pointer
        // events that bubble from the button.
        Assert.Equal(new[] { "command BtnStartOnClick from Play" }, receiver.Log.Where(l => l.StartsWith("command")));
    }

    [Fact]
    public void A_non_interactable_group_keeps_its_buttons_from_clicking()
    {
        var f = new UiFixture();
        SceneObject root = f.Layer("Root");
        var group = (CanvasGroup)root.AddComponent(new CanvasGroup { Interactable = false });
        var button = (Button)UiFixture.Box("B", root, 0, 0, 100, 100).AddComponent(new Button { IsDefault = true });
        int clicks = 0;
        button.AddListener(() => clicks++);

        f.Ui.PointerDown(UiFixture.At(50, 50), 0);
        f.Ui.PointerUp(UiFixture.At(50, 50), 0);
        // Neither the pointer click nor the default key gets through while the group is not
        // interactable, and PressDefault reports that by returning false. The single click counted
        // at the end therefore comes from the call made after Interactable is set to true.
        Assert.False(f.Ui.PressDefault());
        group.Interactable = true;
        Assert.True(f.Ui.PressDefault());

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_default_key_presses_the_top_most_default_button()
    {
        var f = new UiFixture();
        SceneObject low = f.Layer("Low", 0);
        SceneObject high = f.Layer("High", 5);
        var lowButton = (Button)UiFixture.Box("LowDefault", low, 0, 0, 10, 10).AddComponent(new Button { IsDefault = true });
        SceneObject highObj = UiFixture.Box("HighDefault", high, 0, 0, 10, 10);
        var highButton = (Button)highObj.AddComponent(new Button { IsDefault = true });
        var pressed = new List<string>();
        lowButton.AddListener(() => pressed.Add("low"));
        highButton.AddListener(() => pressed.Add("high"));

        f.Ui.PressDefault();
        // With the higher button's object inactive, the second call must fall through to the
        // default button on the lower layer, which gives "high" and then "low".
        highObj.SetActive(false);
        f.Ui.PressDefault();

        Assert.Equal(new[] { "high", "low" }, pressed);
    }
}
