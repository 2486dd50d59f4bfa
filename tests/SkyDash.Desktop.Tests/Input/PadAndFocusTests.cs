/*
 * Tests how one frame of keyboard, mouse and pad state turns into steering touches, button focus,
 * clicks and back requests. A private Rig joins an engine, UI system, touch input and input
 * mapper; its Step fills a snapshot, lets the mapper apply it, delivers the touches and then
 * rebuilds the UI draw list. Tests read the outcome from the rig's two logs, one of finger events
 * and one of button clicks, or ask the mapper and UI directly. Drags and focus live on between
 * steps of one rig, so tests that compare two inputs build a fresh rig for each.
 */
using System.Numerics;
using SkyDash.Desktop.Input;
using SkyDash.Platform.Core;
using SkyDash.Platform.Input;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Tests.Input;

public sealed class PadAndFocusTests
{
    private const int Width = 750, Height = 1334;
    private const float Frame = 1f / 60f;

    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly UiSystem Ui;
        public readonly TouchInput Touch = new();
        public readonly InputMapper Mapper = new();
        public readonly InputSnapshot Input = new();
        public readonly List<string> Events = new();
        public readonly List<string> Clicks = new();

        public Rig()
        {
            Ui = UiSystem.Install(Engine, Width, Height);
            Touch.OverUiTest = Ui;
            // Tests compare these texts whole or parse them: the first word is the kind of event,
            // and the second word of an update is its horizontal delta rounded to three decimals.
            Touch.OnFingerDown += f => Events.Add($"down {f.ScreenPosition.X:0} {f.ScreenPosition.Y:0}");
            Touch.OnFingerUpdate += f => Events.Add($"update {f.ScreenDelta.X:0.###}");
            Touch.OnFingerUp += _ => Events.Add("up");
        }

        public SceneObject Layer(int order)
        {
            var layer = new SceneObject(Engine, "Layer" + order);
            layer.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = order });
            return layer;
        }

        /// <summary>
        /// Anchors and pivot at zero make y count upward from the lower left, so a button with a
        /// larger y sits higher.
        /// </summary>
        public Button AddButton(SceneObject layer, string name, float y, bool isDefault = false)
        {
            var o = new SceneObject(name, layer);
            o.AddComponent(new RectTransform
            {
                AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
                AnchoredPosition = new Vector2(100, y), SizeDelta = new Vector2(200, 80),
            });
            var b = (Button)o.AddComponent(new Button { IsDefault = isDefault });
            b.AddListener(() => Clicks.Add(name));
            return b;
        }

        /// <summary>
        /// The snapshot is cleared first, so a caller has to set held keys and PadConnected again
        /// on each step; a step without an action is a frame in which nothing is held.
        /// </summary>
        public void Step(Action<InputSnapshot>? set = null)
        {
            Input.ClearFrame();
            set?.Invoke(Input);
            Mapper.Apply(Input, Frame, Width, Height, Touch, Ui);
            Touch.Deliver(Frame);
            Ui.BuildDrawList();
        }

        /// <summary>
        /// The closing empty step lets go of the input, so the log covers the release too. The
        /// result is the rig's live list, not a copy.
        /// </summary>
        public List<string> Steer(int frames, Action<InputSnapshot> hold)
        {
            for (int i = 0; i < frames; i++) Step(hold);
            Step();
            return Events;
        }
    }

    [Theory]
    [InlineData("stick full right", 1f, false, false, true)]
    [InlineData("stick full left", -1f, false, false, false)]
    [InlineData("d-pad right", 0f, false, true, true)]
    [InlineData("d-pad left", 0f, true, false, false)]
    public void The_pad_steers_through_the_keys_path_at_the_keys_rate(string what, float stick, bool padLeft, bool padRight, bool right)
    {
        // Keys and pad each get their own rig and 20 held frames. The whole logs must match, so
        // the place of the touch and its release count as well as the speed.
        List<string> keys = new Rig().Steer(20, s => { s.SteerRightHeld = right; s.SteerLeftHeld = !right; });
        List<string> pad = new Rig().Steer(20, s => { s.PadConnected = true; s.PadStickX = stick; s.PadLeftHeld = padLeft; s.PadRightHeld = padRight; });
        Assert.True(keys.SequenceEqual(pad), $"{what}: {string.Join(", ", pad.Take(4))} vs keys {string.Join(", ", keys.Take(4))}");
    }

    /// <summary>
    /// The values fit a straight ramp from a dead zone edge of 0.25 up to 1: a tilt of 0.625 gives
    /// (0.625 - 0.25) / 0.75 = 0.5, with the sign kept. Tilts past 1 are capped, and NaN counts as
    /// no steering.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(-0.625f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_stick_has_a_dead_zone_and_reaches_full_rate_at_full_tilt(float x, float steer) =>
        Assert.Equal(steer, InputMapper.StickSteer(x), 4);

    [Fact]
    public void A_half_tilted_stick_steers_half_as_fast_and_a_resting_pad_touches_nothing()
    {
        List<string> full = new Rig().Steer(5, s => { s.PadConnected = true; s.PadStickX = 1f; });
        List<string> half = new Rig().Steer(5, s => { s.PadConnected = true; s.PadStickX = 0.625f; });
        // Entry 0 is the touch going down, so entry 2 is an update from the middle of the drag.
        // Two decimals are compared because the logged deltas are themselves rounded.
        float f = float.Parse(full[2].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        float h = float.Parse(half[2].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(f / 2, h, 2);
        // A tilt of 0.1 is inside the dead zone, so not even a touch down may be logged.
        Assert.Empty(new Rig().Steer(5, s => { s.PadConnected = true; s.PadStickX = 0.1f; }));
    }

    [Fact]
    public void A_pad_plugged_in_mid_run_steers_at_once_and_unplugging_it_mid_turn_lets_go()
    {
        var rig = new Rig();
        rig.Step();
        rig.Step(s => s.PadStickX = 1f);                    // no pad yet: a stale axis value means nothing
        Assert.Empty(rig.Events);
        rig.Step(s => { s.PadConnected = true; s.PadStickX = 1f; });
        rig.Step(s => { s.PadConnected = true; s.PadStickX = 1f; });
        Assert.StartsWith("down", rig.Events[0], StringComparison.Ordinal);
        rig.Step();                                         // unplugged
        Assert.Equal("up", rig.Events[^1]);
    }

    [Fact]
    public void Paused_steering_releases_a_held_drag_and_ignores_keys_and_pad()
    {
        var rig = new Rig();
        rig.Step(s => s.SteerRightHeld = true);
        // The drag begun one step earlier is still held here. The next step has to end it although
        // the key stays down, and the pad step after it must not begin another, which leaves one
        // "down" and a final "up".
        rig.Mapper.SteeringEnabled = false;
        rig.Step(s => s.SteerRightHeld = true);
        rig.Step(s => { s.PadConnected = true; s.PadStickX = 1f; });
        Assert.Equal("up", rig.Events[^1]);
        Assert.Single(rig.Events, e => e.StartsWith("down", StringComparison.Ordinal));
    }

    [Fact]
    public void Focus_steps_through_the_top_layer_only_and_Enter_or_A_press_the_focused_button()
    {
        var rig = new Rig();
        // Here home is the lower layer that holds Play, while the button named "Home" sits on the
        // panel above it.
        SceneObject home = rig.Layer(0), panel = rig.Layer(100);
        rig.AddButton(home, "Play", 100, isDefault: true);
        rig.AddButton(panel, "Resume", 700, isDefault: true);
        rig.AddButton(panel, "Settings", 500);
        rig.AddButton(panel, "Home", 300);
        rig.Step();

        rig.Step(s => s.FocusNextPressed = true);
        Assert.Equal("Resume", rig.Ui.FocusedButton?.SceneObject.Name);   // the first step lands on the default
        rig.Step(s => s.FocusNextPressed = true);
        rig.Step(s => s.FocusNextPressed = true);
        Assert.Equal("Home", rig.Ui.FocusedButton?.SceneObject.Name);
        rig.Step(s => s.FocusNextPressed = true);
        Assert.Equal("Resume", rig.Ui.FocusedButton?.SceneObject.Name);   // wraps, never reaching Play below
        // Focus steps back from Resume to Home, wrapping the other way. Enter and the pad's
        // confirm button then press it once each, hence two "Home" clicks.
        rig.Step(s => s.FocusPreviousPressed = true);
        rig.Step(s => s.EnterPressed = true);
        rig.Step(s => { s.PadConnected = true; s.PadConfirmPressed = true; });
        Assert.Equal(new[] { "Home", "Home" }, rig.Clicks);

        panel.SetActive(false);
        rig.Step();
        Assert.Null(rig.Ui.FocusedButton);                              // a closed panel takes its focus with it
        // With nothing focused, Enter falls to the default button of the layer that is now on top,
        // which is Play.
        rig.Step(s => s.EnterPressed = true);
        Assert.Equal("Play", rig.Clicks[^1]);
    }

    [Fact]
    public void Esc_is_a_back_request_except_while_typing_where_it_ends_the_edit()
    {
        var rig = new Rig();
        rig.Step(s => s.BackPressed = true);
        Assert.True(rig.Mapper.BackRequested);
        // The request lasts for one frame only: a step without the key takes it back.
        rig.Step();
        Assert.False(rig.Mapper.BackRequested);

        var o = new SceneObject("Field", rig.Layer(0));
        o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(100, 600), SizeDelta = new Vector2(400, 100) });
        var field = (InputField)o.AddComponent(new InputField());
        // The field spans 600 to 700 from the bottom, while the mouse counts from the top, so
        // Height - 650 hits its middle. The button is down in this step and no longer in the next,
        // and focus is checked after both.
        rig.Step(s => { s.MousePosition = new Vector2(300, Height - 650); s.MouseDown[0] = true; });
        rig.Step(s => s.MousePosition = new Vector2(300, Height - 650));
        Assert.True(field.IsFocused);
        rig.Step(s => s.BackPressed = true);
        Assert.False(rig.Mapper.BackRequested);
        Assert.False(field.IsFocused);
    }
}
