using System.Numerics;

namespace SkyDash.Desktop.Input;

/// <summary>One frame of raw device state, as the window host read it (screen pixels, y down).</summary>
internal sealed class InputSnapshot
{
    public const int PointerButtons = 3;

    public Vector2 MousePosition;

    /// <summary>Held state of the left, right and middle buttons (UI button ids 0, 1, 2).</summary>
    public readonly bool[] MouseDown = new bool[PointerButtons];

    /// <summary>The button went down since the last frame, even if it is up again already (a tap-to-click).</summary>
    public readonly bool[] MouseClicked = new bool[PointerButtons];

    /// <summary>Wheel notches turned this frame, positive away from the player, at most <see cref="MaxWheel"/> either way.</summary>
    public float MouseWheel;

    public const float MaxWheel = 100f;

    /// <summary>Touch points by their device id (not counting the mouse).</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new(4);

    public bool SteerLeftHeld;
    public bool SteerRightHeld;

    /// <summary>Left / right arrow presses, key repeat included (caret moves while typing).</summary>
    public bool CaretLeftPressed;
    public bool CaretRightPressed;

    public bool EnterPressed;

    /// <summary>Ctrl+A, Home, End and Ctrl+Backspace, for the focused text field.</summary>
    public bool SelectAllPressed;
    public bool HomePressed;
    public bool EndPressed;
    public bool DeleteWordPressed;

    public bool SpacePressed;
    public bool BackspacePressed;

    /// <summary>Esc or a pad's Start.</summary>
    public bool BackPressed;

    /// <summary>Tab, Down or a d-pad's down (next) and Shift+Tab, Up or d-pad up (previous).</summary>
    public bool FocusNextPressed;
    public bool FocusPreviousPressed;

    /// <summary>A pad is connected; its left stick's x (-1 left .. 1 right, raw) and d-pad left / right.</summary>
    public bool PadConnected;
    public float PadStickX;
    public bool PadLeftHeld;
    public bool PadRightHeld;

    /// <summary>A pad's A (bottom face button).</summary>
    public bool PadConfirmPressed;

    /// <summary>The first key and pad button pressed this frame by the names bindings store (for rebinding; not in replays).</summary>
    public string? PressedKey;
    public string? PressedPadButton;

    /// <summary>Characters typed this frame, as Unicode scalar values.</summary>
    public readonly List<int> Typed = new(8);

    /// <summary>Drops this frame's key and button presses (held steering stays), as when a key went to rebinding.</summary>
    public void ClearPresses()
    {
        EnterPressed = SpacePressed = BackspacePressed = BackPressed = false;
        FocusNextPressed = FocusPreviousPressed = PadConfirmPressed = false;
        CaretLeftPressed = CaretRightPressed = false;
        SelectAllPressed = HomePressed = EndPressed = DeleteWordPressed = false;
        Array.Clear(MouseClicked);
        Typed.Clear();
    }

    public void ClearFrame()
    {
        Touches.Clear();
        Typed.Clear();
        SteerLeftHeld = SteerRightHeld = CaretLeftPressed = CaretRightPressed = false;
        EnterPressed = SpacePressed = BackspacePressed = false;
        SelectAllPressed = HomePressed = EndPressed = DeleteWordPressed = false;
        Array.Clear(MouseClicked);
        BackPressed = FocusNextPressed = FocusPreviousPressed = false;
        PadConnected = PadLeftHeld = PadRightHeld = PadConfirmPressed = false;
        PadStickX = 0f;
        PressedKey = PressedPadButton = null;
        MouseWheel = 0f;
    }
}
