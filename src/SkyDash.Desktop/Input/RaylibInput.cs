/*
 * Fills one caller-owned snapshot in place, so the code that uses it need not ask raylib itself.
 * Read clears the snapshot, takes the mouse, touches and keyboard, then hands over to ReadPad,
 * which merges the first gamepad into the same fields. Key and button presses come mostly from
 * FramePresses, held state straight from raylib or through the bindings. Later steps use earlier
 * results, so the order matters.
 */
using System.Numerics;
using Raylib_cs;

namespace SkyDash.Desktop.Input;

/// <summary>Reads this frame's device state from raylib into an <see cref="InputSnapshot"/>, through the player's key and pad bindings.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// The order fixes the indices of MouseDown: 0 is the left button, which the touch test in Read
    /// relies on.
    /// </summary>
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    public static void Read(InputSnapshot s, BoundKeys bound)
    {
        // Must come first: touches and typed characters are only appended below, and the Space and
        // Enter flags are only ever set to true.
        s.ClearFrame();
        FramePresses.Poll();
        s.MousePosition = Raylib.GetMousePosition();
        for (int b = 0; b < s_buttons.Length; b++) s.MouseDown[b] = Raylib.IsMouseButtonDown(s_buttons[b]);
        FramePresses.TakeButtonPresses(s.MouseClicked);
        float wheel = Raylib.GetMouseWheelMove();
        // Clamp would let NaN through, so a non-finite wheel value counts as no movement.
        s.MouseWheel = float.IsFinite(wheel) ? Math.Clamp(wheel, -InputSnapshot.MaxWheel, InputSnapshot.MaxWheel) : 0f;

        // On the desktop raylib reports the held mouse as touch point 0 as well; that one is the mouse, not a finger.
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            Vector2 p = Raylib.GetTouchPosition(i);
            // Needs the mouse state read above. Only a lone point under one pixel away is dropped:
            // an offset of (0.6, 0.6) gives 0.72 and is skipped, (1, 0) gives 1 and is kept.
            if (touches == 1 && s.MouseDown[0] && Vector2.DistanceSquared(p, s.MousePosition) < 1f) break;
            s.Touches.Add((Raylib.GetTouchPointId(i), p));
        }

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        s.SteerLeftHeld = bound.Down(InputAction.SteerLeft);
        s.SteerRightHeld = bound.Down(InputAction.SteerRight);
        s.CaretLeftPressed = Pressed(KeyboardKey.Left);
        s.CaretRightPressed = Pressed(KeyboardKey.Right);
        // Space types a space in a text field, so it stays apart from the other press keys.
        foreach (KeyboardKey k in bound.Keys(InputAction.Press))
        {
            // Keypad Enter counts only while Enter itself is bound to Press.
            if (!FramePresses.KeyPressed(k) && !(k == KeyboardKey.Enter && FramePresses.KeyPressed(KeyboardKey.KpEnter))) continue;
            // Space registers even with Alt held; the other press keys do not, so Alt+Enter
            // confirms nothing.
            if (k == KeyboardKey.Space) s.SpacePressed = true;
            else if (!alt) s.EnterPressed = true;
        }
        int key = FramePresses.FirstKey;
        s.PressedKey = key == 0 ? null : BoundKeys.KeyName(key);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool backspace = Pressed(KeyboardKey.Backspace);
        s.BackspacePressed = backspace && !ctrl;
        s.DeleteWordPressed = backspace && ctrl;
        // No auto-repeat here, unlike the editing keys that go through Pressed.
        s.SelectAllPressed = ctrl && FramePresses.KeyPressed(KeyboardKey.A);
        s.HomePressed = Pressed(KeyboardKey.Home);
        s.EndPressed = Pressed(KeyboardKey.End);
        // Each call takes one character off raylib's queue and 0 means empty, so several typed
        // within a frame all arrive in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) s.Typed.Add(c);

        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool tab = Pressed(KeyboardKey.Tab);
        s.BackPressed = bound.Pressed(InputAction.Pause);
        s.FocusNextPressed = (tab && !shift) || Pressed(KeyboardKey.Down);
        s.FocusPreviousPressed = (tab && shift) || Pressed(KeyboardKey.Up);
        ReadPad(s, bound);
    }

    // The first connected pad; raylib polls for pads every frame, so one plugged in later is picked up.
    private static void ReadPad(InputSnapshot s, BoundKeys bound)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return;
        s.PadConnected = true;
        s.PadStickX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        s.PadLeftHeld = bound.PadDown(pad, InputAction.SteerLeft);
        s.PadRightHeld = bound.PadDown(pad, InputAction.SteerRight);
        s.PadConfirmPressed = bound.PadPressed(pad, InputAction.Press);
        // Merged with |= because Read has already stored the keyboard's result, which a plain
        // assignment would erase.
        s.BackPressed |= bound.PadPressed(pad, InputAction.Pause);
        int button = Raylib.GetGamepadButtonPressed();
        s.PressedPadButton = button == 0 ? null : BoundKeys.ButtonName(button);
        s.FocusNextPressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceDown);
        s.FocusPreviousPressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceUp);
    }

    /// <summary>
    /// True on the first press and again on each auto-repeat, so a held key keeps moving the caret,
    /// deleting or changing focus.
    /// </summary>
    private static bool Pressed(KeyboardKey key) => FramePresses.KeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
