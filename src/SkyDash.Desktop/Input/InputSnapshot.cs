using System.Numerics;

namespace SkyDash.Desktop.Input;

/// <summary>One frame of raw device state, as the window host read it (screen pixels, y down).</summary>
internal sealed class InputSnapshot
{
    public const int PointerButtons = 3;

    public Vector2 MousePosition;

    /// <summary>Held state of the left, right and middle buttons (UI button ids 0, 1, 2).</summary>
    public readonly bool[] MouseDown = new bool[PointerButtons];

    /// <summary>Touch points by their device id (not counting the mouse).</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new(4);

    public bool SteerLeftHeld;
    public bool SteerRightHeld;

    /// <summary>Left / right arrow presses, key repeat included (caret moves while typing).</summary>
    public bool CaretLeftPressed;
    public bool CaretRightPressed;

    public bool EnterPressed;
    public bool SpacePressed;
    public bool BackspacePressed;

    /// <summary>Characters typed this frame, as Unicode scalar values.</summary>
    public readonly List<int> Typed = new(8);

    public void ClearFrame()
    {
        Touches.Clear();
        Typed.Clear();
        SteerLeftHeld = SteerRightHeld = CaretLeftPressed = CaretRightPressed = false;
        EnterPressed = SpacePressed = BackspacePressed = false;
    }
}
