using System.Numerics;
using System.Text;
using SkyDash.Platform.Input;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Input;

/// <summary>
/// Turns device state into the platform's input, once per frame in the input phase:
/// <list type="bullet">
/// <item>the mouse is the UI pointer (left button 0, right 1, middle 2) and, while the left
/// button is held, finger -1;</item>
/// <item>touch points are fingers 0, 1, … (lowest free index, kept while the touch lasts);</item>
/// <item>held arrows or A / D drag finger -1 sideways at a steady number of pixels per second
/// (the same turn rate at any window size), started at a spot that is not over the UI; with the
/// mouse held too, both movements add up;</item>
/// <item>typed characters, backspace, Ctrl+Backspace, Ctrl+A, Home and End go to the focused input
/// field (arrows then move its caret and do not steer; Tab leaves it); Enter, or Space outside a
/// field, presses the focused or else the default button;</item>
/// <item>a click pressed and released between two frames (a tap-to-click) still reaches the UI as a press and a release;</item>
/// <item>a pad's left stick (past a dead zone) or d-pad steers through the same path as the keys, at
/// the same rate at full tilt; its A presses like Enter; Tab, Up / Down and the d-pad move the focus;</item>
/// <item>with <see cref="PointerSteering"/>, the pointer's place across the window steers as a held key
/// does, harder toward the edges (a band around the middle goes straight), no button needed;</item>
/// <item>the wheel scrolls what is under the mouse;</item>
/// <item>Esc or Start is <see cref="BackRequested"/> for the host (while typing it ends the edit instead).</item>
/// </list>
/// </summary>
internal sealed class InputMapper
{
    /// <summary>How fast a held steering key turns the character, at any window size.</summary>
    public const float KeyTurnDegreesPerSecond = 120f;

    /// <summary>
    /// The key's drag speed: a drag turns a fixed angle per pixel, so a key must drag a fixed
    /// number of pixels per second (not a share of the window) to turn at one rate in a small
    /// window and in fullscreen alike.
    /// </summary>
    public const float KeyDragPixelsPerSecond = KeyTurnDegreesPerSecond / MyPlayerEntity.DragDegreesPerPixel;

    /// <summary>Stick travel ignored around the centre, as a share of full tilt.</summary>
    public const float PadDeadZone = 0.25f;

    private readonly bool[] _wasDown = new bool[InputSnapshot.PointerButtons];
    private readonly List<(int Id, int Finger)> _touchFingers = new(4);
    private readonly List<int> _releasedTouches = new(4);
    private readonly List<(int Id, Vector2 Position)> _lastTouches = new(4);
    private readonly StringBuilder _typed = new(16);
    private bool _fingerDown;
    private Vector2 _fingerPosition;
    private Vector2 _lastMouse;
    private bool _hasMouse;

    /// <summary>The player's steering sensitivity: mouse drags and the keys' drag speed are scaled by it.</summary>
    public float SteeringScale { get; set; } = 1f;

    /// <summary>Steer by where the pointer is across the window (a stored choice for players who find dragging tiring).</summary>
    public bool PointerSteering { get; set; }

    /// <summary>The middle share of the window, either side of the centre, where the pointer steers straight.</summary>
    public const float PointerDeadZone = 0.1f;

    /// <summary>The steering from the pointer's x: -1 at the left edge, 1 at the right, 0 in the middle band or off the window.</summary>
    public static float PointerSteer(float x, int width)
    {
        if (width <= 0 || !float.IsFinite(x) || x < 0f || x > width) return 0f;
        float off = (x - width * 0.5f) / (width * 0.5f);
        float a = MathF.Abs(off);
        return a <= PointerDeadZone ? 0f : MathF.Sign(off) * MathF.Min(1f, (a - PointerDeadZone) / (1f - PointerDeadZone));
    }

    /// <summary>False while the game is paused: steering stops (a held drag is released) and nothing reaches the race.</summary>
    public bool SteeringEnabled { get; set; } = true;

    /// <summary>Esc or a pad's Start was pressed this frame (and did not just end a text edit).</summary>
    public bool BackRequested { get; private set; }

    /// <summary>The steering this frame from keys and pad together, -1 (left) to 1 (right).</summary>
    public static float Steer(InputSnapshot input, bool typing)
    {
        if (typing) return 0f;
        float keys = (input.SteerRightHeld ? 1f : 0f) - (input.SteerLeftHeld ? 1f : 0f);
        float pad = (input.PadRightHeld ? 1f : 0f) - (input.PadLeftHeld ? 1f : 0f);
        if (pad == 0f && input.PadConnected) pad = StickSteer(input.PadStickX);
        return Math.Clamp(keys + pad, -1f, 1f);
    }

    /// <summary>The stick's x past the dead zone, rescaled so the edge of the zone is 0 and full tilt 1.</summary>
    public static float StickSteer(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        float a = MathF.Abs(x);
        if (a <= PadDeadZone) return 0f;
        return MathF.Sign(x) * MathF.Min(1f, (a - PadDeadZone) / (1f - PadDeadZone));
    }

    public void Apply(InputSnapshot input, float realDeltaSeconds, int screenWidth, int screenHeight, TouchInput? touch, UiSystem? ui)
    {
        bool typing = ui?.IsTextInputActive ?? false;
        BackRequested = input.BackPressed && !typing;
        if (input.BackPressed && typing) ui?.PressDefault();
        PointerToUi(input, ui);
        MouseFinger(input, realDeltaSeconds, screenWidth, screenHeight, typing, touch, ui);
        TouchFingers(input, touch);
        Keys(input, ui, typing);
        for (int b = 0; b < InputSnapshot.PointerButtons; b++) _wasDown[b] = input.MouseDown[b];
        _lastMouse = input.MousePosition;
        _hasMouse = true;
    }

    private void PointerToUi(InputSnapshot input, UiSystem? ui)
    {
        if (ui is null) return;
        if (!_hasMouse || input.MousePosition != _lastMouse) ui.PointerMove(input.MousePosition);
        for (int b = 0; b < InputSnapshot.PointerButtons; b++)
        {
            bool down = input.MouseDown[b], was = _wasDown[b], clicked = input.MouseClicked[b];
            if (down && !was) ui.PointerDown(input.MousePosition, b);
            else if (!down && was) ui.PointerUp(input.MousePosition, b);
            // Pressed and released (or released and pressed again) between two frames: the whole click, in order.
            else if (clicked && !down)
            {
                ui.PointerDown(input.MousePosition, b);
                ui.PointerUp(input.MousePosition, b);
            }
            else if (clicked && was)
            {
                ui.PointerUp(input.MousePosition, b);
                ui.PointerDown(input.MousePosition, b);
            }
        }
        if (input.MouseWheel != 0f) ui.Scroll(input.MousePosition, input.MouseWheel);
    }

    private void MouseFinger(InputSnapshot input, float dt, int width, int height, bool typing, TouchInput? touch, UiSystem? ui)
    {
        bool mouseHeld = input.MouseDown[0] && SteeringEnabled;
        float steer = SteeringEnabled ? Steer(input, typing) : 0f;
        // Over the interface the pointer is choosing a button, not steering.
        if (PointerSteering && SteeringEnabled && !mouseHeld && !typing && steer == 0f && !(ui?.IsOverUi(input.MousePosition) ?? false)
            && input.MousePosition.Y >= 0f && input.MousePosition.Y <= height)
            steer = PointerSteer(input.MousePosition.X, width);
        bool keysHeld = steer != 0f;
        bool active = mouseHeld || keysHeld;

        if (active && !_fingerDown)
        {
            _fingerDown = true;
            _fingerPosition = mouseHeld ? input.MousePosition : SteeringStart(width, height, ui);
            touch?.FingerDown(Finger.MouseIndex, _fingerPosition);
            return;
        }
        if (!_fingerDown) return;
        if (mouseHeld && _wasDown[0])
        {
            Vector2 moved = input.MousePosition - _lastMouse;
            _fingerPosition += new Vector2(moved.X * SteeringScale, moved.Y);
        }
        _fingerPosition.X += steer * KeyDragPixelsPerSecond * SteeringScale * Math.Max(0f, dt);
        if (active) touch?.FingerMove(Finger.MouseIndex, _fingerPosition);
        else
        {
            touch?.FingerUp(Finger.MouseIndex, _fingerPosition);
            _fingerDown = false;
        }
    }

    /// <summary>Where a keyboard drag starts: the centre, or the first of a few spots that is not over the UI.</summary>
    private static Vector2 SteeringStart(int width, int height, UiSystem? ui)
    {
        ReadOnlySpan<Vector2> spots = [new(0.5f, 0.5f), new(0.5f, 0.65f), new(0.5f, 0.35f), new(0.5f, 0.8f), new(0.5f, 0.2f), new(0.15f, 0.5f), new(0.85f, 0.5f)];
        foreach (Vector2 s in spots)
        {
            var p = new Vector2(s.X * width, s.Y * height);
            if (ui is null || !ui.IsOverUi(p)) return p;
        }
        return new Vector2(0.5f * width, 0.5f * height);
    }

    private void TouchFingers(InputSnapshot input, TouchInput? touch)
    {
        _releasedTouches.Clear();
        foreach ((int id, int finger) in _touchFingers)
        {
            if (!Contains(input, id)) _releasedTouches.Add(id);
        }
        foreach (int id in _releasedTouches)
        {
            int i = IndexOfTouch(id);
            touch?.FingerUp(_touchFingers[i].Finger, LastPosition(id));
            _touchFingers.RemoveAt(i);
        }
        foreach ((int id, Vector2 position) in input.Touches)
        {
            int i = IndexOfTouch(id);
            if (i >= 0)
            {
                touch?.FingerMove(_touchFingers[i].Finger, position);
                continue;
            }
            int finger = LowestFreeFinger();
            _touchFingers.Add((id, finger));
            touch?.FingerDown(finger, position);
        }
        _lastTouches.Clear();
        _lastTouches.AddRange(input.Touches);
    }

    private Vector2 LastPosition(int id)
    {
        foreach ((int i, Vector2 p) in _lastTouches)
        {
            if (i == id) return p;
        }
        return default;
    }

    private static bool Contains(InputSnapshot input, int id)
    {
        foreach ((int i, _) in input.Touches)
        {
            if (i == id) return true;
        }
        return false;
    }

    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < _touchFingers.Count; i++)
        {
            if (_touchFingers[i].Id == id) return i;
        }
        return -1;
    }

    private int LowestFreeFinger()
    {
        for (int f = 0; ; f++)
        {
            bool used = false;
            foreach ((_, int finger) in _touchFingers) used |= finger == f;
            if (!used) return f;
        }
    }

    private void Keys(InputSnapshot input, UiSystem? ui, bool typing)
    {
        if (ui is null) return;
        if (typing)
        {
            if (input.Typed.Count > 0)
            {
                _typed.Clear();
                Span<char> utf16 = stackalloc char[2];
                foreach (int cp in input.Typed)
                {
                    if (Rune.IsValid(cp)) _typed.Append(utf16[..new Rune(cp).EncodeToUtf16(utf16)]);
                }
                ui.TypeText(_typed.ToString());
            }
            InputField? field = ui.FocusedField;
            if (input.BackspacePressed) ui.Backspace();
            if (input.DeleteWordPressed) field?.DeleteWordBack();
            if (input.SelectAllPressed) field?.SelectAll();
            if (input.HomePressed) field?.MoveCaretToEnd(false);
            if (input.EndPressed) field?.MoveCaretToEnd(true);
            if (input.CaretLeftPressed) field?.MoveCaret(-1);
            if (input.CaretRightPressed) field?.MoveCaret(1);
            if (input.EnterPressed) ui.PressDefault();
            // Tab leaves the field for the buttons, as it reached it.
            else if (input.FocusNextPressed && !input.CaretRightPressed) ui.MoveFocus(1);
            else if (input.FocusPreviousPressed && !input.CaretLeftPressed) ui.MoveFocus(-1);
            return;
        }
        if (input.FocusNextPressed) ui.MoveFocus(1);
        if (input.FocusPreviousPressed) ui.MoveFocus(-1);
        if (input.EnterPressed || input.SpacePressed || input.PadConfirmPressed) ui.PressDefault();
    }
}
