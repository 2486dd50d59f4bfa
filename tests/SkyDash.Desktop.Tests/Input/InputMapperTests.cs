/*
 * Drives InputMapper frame by frame with hand-filled input snapshots and checks what comes out:
 * finger events from TouchInput, and clicks, focus, scrolling and text in the UI. Most tests build
 * a Rig, which wires an engine, a canvas, touch input and a mapper together and logs finger events
 * as short strings. A frame clears the snapshot, fills it, applies the mapper and then delivers
 * the touches, in that order. The mapper compares a frame with earlier ones, so a press, drag or
 * release takes a sequence of frames, and the tests count them exactly.
 */
using System.Numerics;
using SkyDash.Desktop.Input;
using SkyDash.Platform.Core;
using SkyDash.Platform.Input;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Tests.Input;

public sealed class InputMapperTests
{
    /// <summary>
    /// Screen y runs down and canvas y up, so one is 1334 minus the other: screen y 194 is canvas y
    /// 1140.
    /// </summary>
    private const int Width = 750, Height = 1334;
    private const float Frame = 1f / 60f;

    /// <summary>A window the size of the reference canvas (so canvas and screen differ only in y), a UI and touch input.</summary>
    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly UiSystem Ui;
        public readonly TouchInput Touch = new();
        public readonly InputMapper Mapper = new();
        public readonly InputSnapshot Input = new();
        public readonly List<string> Events = new();
        public readonly SceneObject Layer;

        public Rig()
        {
            Ui = UiSystem.Install(Engine, Width, Height);
            // The UI itself answers whether a finger is over it, which is what adds " ui" to a
            // logged down event.
            Touch.OverUiTest = Ui;
            Touch.OnFingerDown += f => Events.Add($"down {f.Index} {f.ScreenPosition.X:0} {f.ScreenPosition.Y:0}{(f.IsOverUi ? " ui" : "")}");
            // Only the sideways part of a move is logged, to one decimal, so expected strings must
            // be formatted with the same "0.#" and vertical movement does not show.
            Touch.OnFingerUpdate += f => Events.Add($"update {f.Index} {f.ScreenDelta.X:0.#}");
            Touch.OnFingerUp += f => Events.Add($"up {f.Index}");
            Layer = new SceneObject(Engine, "Form");
            Layer.AddComponent(new Canvas());
        }

        public Button AddButton(string name, float x, float y, float w, float h, bool isDefault = false)
        {
            SceneObject o = Box(name, x, y, w, h);
            return (Button)o.AddComponent(new Button { IsDefault = isDefault });
        }

        public InputField AddField(int limit)
        {
            // Canvas y 1100 to 1180 is screen y 154 to 234, which is where a test has to click to
            // focus the field.
            SceneObject o = Box("Field", 100, 1100, 500, 80);
            var field = (InputField)o.AddComponent(new InputField { CharacterLimit = limit });
            return field;
        }

        /// <summary>Runs one frame: the mapper feeds, then touch input delivers as the engine's update phase would.</summary>
        public void Step(Action<InputSnapshot>? set = null, float dt = Frame)
        {
            // Clearing drops keys, typed text, touches, wheel turns and click flags, so a held key
            // must be set again in each step. The mouse position and held mouse buttons outlast
            // it, which is why MouseAt may be called before Step.
            Input.ClearFrame();
            set?.Invoke(Input);
            Mapper.Apply(Input, dt, Width, Height, Touch, Ui);
            Touch.Deliver(dt);
        }

        /// <summary>
        /// Writes both buttons on each call, so a call that names neither of them releases what was
        /// held.
        /// </summary>
        public void MouseAt(float x, float y, bool left = false, bool right = false)
        {
            Input.MousePosition = new Vector2(x, y);
            Input.MouseDown[0] = left;
            Input.MouseDown[1] = right;
        }

        // Bottom-left corner and size in canvas units (y up).
        private SceneObject Box(string name, float x, float y, float w, float h)
        {
            var o = new SceneObject(name, Layer);
            // With anchors and pivot at zero, AnchoredPosition is the distance from the canvas's
            // bottom-left corner to the box's own.
            o.AddComponent(new RectTransform
            {
                AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
                AnchoredPosition = new Vector2(x, y), SizeDelta = new Vector2(w, h),
            });
            return o;
        }
    }

    private sealed class WheelCounter : Component, IScrollHandler
    {
        /// <summary>
        /// A sum rather than a last value, so a turn delivered twice shows: -2 would become -4.
        /// </summary>
        public float Notches;
        public void OnScroll(float notches) => Notches += notches;
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_mouse_and_is_read_once_per_frame()
    {
        var rig = new Rig();
        Button list = rig.AddButton("List", 0, 0, 400, 400);
        WheelCounter counter = list.SceneObject.AddComponent<WheelCounter>();

        // Screen y 1234 is canvas y 100, inside the 400 x 400 list.
        rig.Step(i => { rig.MouseAt(100, Height - 100); i.MouseWheel = -2f; });
        rig.Step(i => rig.MouseAt(100, Height - 100));   // a frame without turning scrolls nothing
        rig.Step(i => { rig.MouseAt(600, 100); i.MouseWheel = 1f; });   // away from the list
        // The turn of 1 away from the list would have made this -1, and a wheel value left over
        // from the first frame would have made it -4.
        Assert.Equal(-2f, counter.Notches);
    }

    [Fact]
    public void The_left_button_is_finger_minus_one_and_the_ui_pointer_at_once()
    {
        var rig = new Rig();
        Button button = rig.AddButton("Play", 275, 100, 200, 100); // screen y 1134..1234
        int clicks = 0;
        button.AddListener(() => clicks++);

        // Screen y 1180 is canvas y 154, inside the button, so the same press has to serve both
        // the finger and the click.
        rig.MouseAt(375, 1180, left: true);
        rig.Step();
        rig.MouseAt(385, 1180, left: true);
        rig.Step();
        rig.MouseAt(385, 1180);
        rig.Step();

        // The frame that puts the finger down also sends an update with no movement; the frame
        // that lifts it sends only the up.
        Assert.Equal(new[] { "down -1 375 1180 ui", "update -1 0", "update -1 10", "up -1" }, rig.Events);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_still_presses_the_button()
    {
        var rig = new Rig();
        Button button = rig.AddButton("Play", 275, 100, 200, 100);
        int clicks = 0;
        button.AddListener(() => clicks++);

        // A tap-to-click: the frame sees the button up, and that it went down since the last frame.
        rig.Step(s => { s.MousePosition = new Vector2(375, 1180); s.MouseClicked[0] = true; });
        Assert.Equal(1, clicks);
        // The button is up and the click flag is cleared, so the tap must not count a second time.
        rig.Step(s => s.MousePosition = new Vector2(375, 1180));
        Assert.Equal(1, clicks);

        // Held, then released and pressed again inside one frame, then released: two clicks.
        rig.Step(s => { s.MousePosition = new Vector2(375, 1180); s.MouseDown[0] = true; });
        rig.Step(s => { s.MousePosition = new Vector2(375, 1180); s.MouseDown[0] = true; s.MouseClicked[0] = true; });
        // The first press was completed by the release hidden inside this frame; the new press is
        // still held and counts only once it is let go.
        Assert.Equal(2, clicks);
        rig.Step(s => { s.MousePosition = new Vector2(375, 1180); s.MouseDown[0] = false; });
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Tab_reaches_the_text_field_after_the_last_button_and_leaves_it_for_the_first()
    {
        var rig = new Rig();
        // The field is created before the buttons but is reached after both, so the order of Tab
        // does not simply follow creation.
        InputField field = rig.AddField(limit: 12);
        field.Text = "Rookie";
        Button play = rig.AddButton("Play", 275, 100, 200, 100, isDefault: true);
        Button gear = rig.AddButton("Gear", 600, 1200, 100, 100);
        rig.Step(s => s.FocusNextPressed = true);
        Assert.Same(play, rig.Ui.FocusedButton);
        rig.Step(s => s.FocusNextPressed = true);
        Assert.Same(gear, rig.Ui.FocusedButton);
        rig.Step(s => s.FocusNextPressed = true);
        Assert.True(field.IsFocused);
        Assert.Null(rig.Ui.FocusedButton);

        // Typing keys edit the field there: all of it replaced, then a word taken back.
        rig.Step(s => s.SelectAllPressed = true);
        rig.Step(s => s.Typed.AddRange("Ada Lo".Select(c => (int)c)));
        rig.Step(s => s.DeleteWordPressed = true);
        rig.Step(s => s.HomePressed = true);
        rig.Step(s => s.Typed.Add('!'));
        // "Ada Lo" loses its last word and becomes "Ada " with the space kept; Home moves the
        // caret to 0, and the "!" typed there leaves it at 1.
        Assert.Equal(("!Ada ", 1), (field.Text, field.CaretPosition));

        // The field is the last stop, so the next Tab wraps round to the default button.
        rig.Step(s => s.FocusNextPressed = true);
        Assert.False(field.IsFocused);
        Assert.Same(play, rig.Ui.FocusedButton);
    }

    [Fact]
    public void Other_buttons_reach_the_ui_with_their_id_and_move_no_finger()
    {
        var rig = new Rig();
        // Covers the whole window, so the pointer is over it wherever the mouse is.
        SceneObject target = rig.AddButton("Target", 0, 0, 750, 1334).SceneObject;
        var seen = new List<int>();
        target.AddComponent(new PointerSpy(seen));

        rig.MouseAt(100, 100, right: true);
        rig.Step();
        rig.MouseAt(100, 100);
        rig.Step();

        // One entry for the press and one for the release, both with the index of the right button
        // in MouseDown.
        Assert.Equal(new[] { 1, 1 }, seen);
        Assert.Empty(rig.Events);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void Held_steering_keys_drag_finger_minus_one_steadily_from_a_spot_off_the_ui(bool right, float sign)
    {
        var rig = new Rig();
        rig.AddButton("CentreButton", 275, 567, 200, 200); // covers the window centre
        // The mouse rests far from where the finger is expected, which shows that the keys do not
        // start their drag at the mouse.
        rig.MouseAt(10, 10);

        // The first of the 31 frames only puts the finger down, which leaves the 30 moves counted
        // below; the step after the loop holds no key and lifts it.
        for (int i = 0; i < 31; i++) rig.Step(s => { s.SteerRightHeld = right; s.SteerLeftHeld = !right; });
        rig.Step();

        // The centre is at y 667 and the button reaches down to 767, so y 867 is clear of it by
        // 100 pixels.
        Assert.Equal($"down -1 375 867", rig.Events[0]);      // the first spot below the centre, not over the button
        float step = InputMapper.KeyDragPixelsPerSecond * Frame;
        // Event 0 is the down and event 1 its update without movement, so the first real move is
        // event 2.
        Assert.Equal($"update -1 {sign * step:0.#}", rig.Events[2]);
        Assert.Equal("up -1", rig.Events[^1]);
        Assert.Equal(30, rig.Events.Count(e => e == $"update -1 {sign * step:0.#}"));
    }

    /// <summary>
    /// The middle tenth of each half, 337.5 to 412.5, steers straight, and the rest rises evenly to
    /// 1 at the edge. At 600 the pointer is 225 / 375 = 0.6 of the way out, which gives (0.6 - 0.1)
    /// / 0.9 = 0.5556. Both edges, 0 and 750, still count as inside the window.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(150f, -0.555556f)]
    [InlineData(340f, 0f)]
    [InlineData(410f, 0f)]
    [InlineData(600f, 0.555556f)]
    [InlineData(750f, 1f)]
    [InlineData(751f, 0f)]
    public void The_pointer_steers_by_its_place_across_the_window_straight_in_the_middle_band_and_not_at_all_off_it(float x, float steer)
    {
        Assert.Equal(steer, InputMapper.PointerSteer(x, Width), 4);
    }

    [Fact]
    public void With_pointer_steering_on_the_pointer_drags_finger_minus_one_like_a_held_key_but_not_over_the_ui_or_when_off()
    {
        var rig = new Rig();
        rig.AddButton("Corner", 650, 1234, 100, 100);
        float step = InputMapper.KeyDragPixelsPerSecond * Frame;

        // At the right edge the pointer steers with the full 1, so its drag per frame equals that
        // of a held key.
        rig.MouseAt(750, 600);
        rig.Step();
        // Pointer steering is off until it is switched on, so a resting mouse must move nothing.
        Assert.Empty(rig.Events);

        rig.Mapper.PointerSteering = true;
        rig.Step();
        rig.Step();
        Assert.StartsWith("down -1", rig.Events[0]);
        Assert.Equal($"update -1 {step:0.#}", rig.Events[^1]);

        // Over a button the pointer is choosing, not steering; in the middle it goes straight.
        rig.MouseAt(700, 50);
        rig.Step();
        Assert.Equal("up -1", rig.Events[^1]);
        // 380 lies in the straight middle band, so no new finger goes down and the earlier lift
        // stays the last event.
        rig.MouseAt(380, 600);
        rig.Step();
        Assert.Equal("up -1", rig.Events[^1]);
    }

    [Fact]
    public void Keys_and_a_mouse_drag_add_up_on_the_same_finger()
    {
        var rig = new Rig();
        rig.MouseAt(300, 600, left: true);
        rig.Step();
        rig.MouseAt(310, 600, left: true);
        rig.Step(s => s.SteerRightHeld = true);

        float step = InputMapper.KeyDragPixelsPerSecond * Frame;
        // The mouse moved 10 pixels in the frame in which the key added its own step, and both
        // arrive as a single update.
        Assert.Equal($"update -1 {10 + step:0.#}", rig.Events[^1]);
        Assert.Single(rig.Events, e => e.StartsWith("down", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1920, 1080, 2f)]
    public void A_held_key_turns_the_same_degrees_per_second_at_any_window_width_and_the_sensitivity_scales_keys_and_mouse_alike(int width, int height, float scale)
    {
        var touch = new TouchInput();
        var mapper = new InputMapper { SteeringScale = scale };
        var input = new InputSnapshot();
        float pixels = 0f;
        touch.OnFingerUpdate += f => pixels += f.ScreenDelta.X;
        for (int frame = 0; frame <= 60; frame++)
        {
            input.ClearFrame();
            input.SteerRightHeld = true;
            // Without a UI no spot is covered and no field can take the keys, so the window size
            // and the scale are all that varies.
            mapper.Apply(input, Frame, width, height, touch, ui: null);
            touch.Deliver(Frame);
        }
        // The first frame puts the finger down; the next sixty make one second of turning.
        Assert.Equal(InputMapper.KeyTurnDegreesPerSecond * scale, pixels * MyPlayerEntity.DragDegreesPerPixel, 1);

        // A mouse drag stays a drag of so many pixels, whatever the window.
        pixels = 0f;
        // A frame without keys lifts the finger they were dragging, so the mouse press below
        // starts a drag of its own.
        input.ClearFrame();
        mapper.Apply(input, Frame, width, height, touch, ui: null);
        touch.Deliver(Frame);
        // The snapshot is not cleared from here on, so the button stays held while only the
        // position changes.
        input.MousePosition = new Vector2(100, 100);
        input.MouseDown[0] = true;
        mapper.Apply(input, Frame, width, height, touch, ui: null);
        touch.Deliver(Frame);
        input.MousePosition = new Vector2(140, 130);
        mapper.Apply(input, Frame, width, height, touch, ui: null);
        touch.Deliver(Frame);
        // From x 100 to 140 is 40 pixels, so 20 at scale 0.5 and 80 at scale 2; the 30 pixels
        // downward are not summed.
        Assert.Equal(40f * scale, pixels, 3);
    }

    [Fact]
    public void Touch_points_become_fingers_from_zero_up_reusing_freed_indices()
    {
        var rig = new Rig();
        rig.Step(s => s.Touches.Add((101, new Vector2(100, 100))));
        rig.Step(s => { s.Touches.Add((101, new Vector2(100, 110))); s.Touches.Add((202, new Vector2(500, 500))); });
        // A touch ends by missing from the list: 101 is gone here, which lifts finger 0 and frees
        // its index.
        rig.Step(s => s.Touches.Add((202, new Vector2(505, 500))));
        rig.Step(s => { s.Touches.Add((202, new Vector2(505, 500))); s.Touches.Add((303, new Vector2(50, 50))); });

        string[] downs = rig.Events.Where(e => e.StartsWith("down", StringComparison.Ordinal)).ToArray();
        // The last down is finger 0 again although its touch id is 303: the lowest free index is
        // taken, not the next new one.
        Assert.Equal(new[] { "down 0 100 100", "down 1 500 500", "down 0 50 50" }, downs);
        Assert.Contains("up 0", rig.Events);
        Assert.Contains("update 1 5", rig.Events);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("down -1", StringComparison.Ordinal));
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_and_keys_then_edit_instead_of_steering()
    {
        var rig = new Rig();
        InputField field = rig.AddField(limit: 5);
        Button play = rig.AddButton("Play", 275, 100, 200, 100, isDefault: true);
        int clicks = 0;
        play.AddListener(() => clicks++);
        rig.MouseAt(300, 194, left: true);   // canvas y 1140: on the field
        rig.Step();
        rig.MouseAt(300, 194);
        rig.Step();
        Assert.True(field.IsFocused);
        // Drops the events of the click that focused the field, so the check for no events below
        // covers the typing alone.
        rig.Events.Clear();

        // Typed holds whole code points, since the emoji does not fit in one char. Space arrives
        // both as text and as a key press, and must only be typed, not press the default button.
        rig.Step(s => { s.Typed.AddRange(new int[] { 'K', ' ', 0xD55C, 0x1F600 }); s.SpacePressed = true; s.SteerRightHeld = true; });
        rig.Step(s => s.Typed.AddRange(new int[] { 'x', 'y', 'z' }));
        Assert.Equal("K 한😀x", field.Text);    // five text elements at most
        // Backspace has to act before the caret moves: the other way round it would delete the
        // emoji and keep the x.
        rig.Step(s => { s.BackspacePressed = true; s.CaretLeftPressed = true; });
        Assert.Equal("K 한😀", field.Text);
        // The caret counts chars, and one step left crosses both chars of the emoji, from 5 to 3.
        Assert.Equal("K 한".Length, field.CaretPosition);
        Assert.Empty(rig.Events);            // the held D key did not steer

        rig.Step(s => s.EnterPressed = true);
        Assert.False(field.IsFocused);
        Assert.Equal(0, clicks);              // Enter ended the edit; it did not press the button
        // With no field focused any more, the same key presses the default button.
        rig.Step(s => s.SpacePressed = true);
        Assert.Equal(1, clicks);
    }

    private sealed class PointerSpy(List<int> seen) : Component, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEventData e) => seen.Add(e.Button);
        public void OnPointerUp(PointerEventData e) => seen.Add(e.Button);
    }
}
