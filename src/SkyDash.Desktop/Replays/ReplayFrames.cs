using System.Numerics;
using System.Text;
using SkyDash.Desktop.Input;

namespace SkyDash.Desktop.Replays;

/// <summary>
/// The frame stream of a replay. Each frame starts with flags (a 7-bit int) saying what changed
/// since the frame before, then only those values, so a frame where nothing changed is one byte:
/// <list type="bullet">
/// <item>0x01 frame time (float), 0x02 screen size (two 7-bit ints), 0x04 mouse position (two floats),</item>
/// <item>0x08 held state (a byte: left, right, middle button, steer left, steer right, pad connected, pad left, pad right),</item>
/// <item>0x10 keys pressed this frame (a 7-bit int: caret left, caret right, enter, space, backspace,
/// back, focus next, focus previous, pad confirm), never carried over,</item>
/// <item>0x20 touch points this frame (count, then id int32 and two floats each),</item>
/// <item>0x40 typed characters this frame (count, then 7-bit code points),</item>
/// <item>0x80 the pad stick's x (float), 0x100 what the host did to the game (a byte of <see cref="HostEvents"/>),</item>
/// <item>0x200 wheel notches turned this frame (float), never carried over.</item>
/// </list>
/// Floats are stored bit for bit: the replay must feed the game exactly what it got.
/// </summary>
internal static class ReplayFrames
{
    public const int MaxTouches = 10;
    public const int MaxTyped = 64;
    public const int MaxScreenSide = 16384;

    /// <summary>A recorded frame time is at most this (the window clamps a stall to a quarter second).</summary>
    public const float MaxFrameSeconds = 1f;

    private const int DtChanged = 0x01, SizeChanged = 0x02, MouseChanged = 0x04, HeldChanged = 0x08,
        KeysPressed = 0x10, TouchesPresent = 0x20, TypedPresent = 0x40, StickChanged = 0x80, HostPresent = 0x100, WheelPresent = 0x200, KnownFlags = 0x3FF;

    private const int KnownPressed = 0xFFFF;

    /// <summary>What the window host did to the game besides passing input on.</summary>
    [Flags]
    public enum HostEvents : byte
    {
        /// <summary>Paused as Esc would, after the frame before (a picture of the pause panel).</summary>
        Back = 0x01,

        /// <summary>Opened the settings panel after the frame before (a picture of it).</summary>
        OpenSettings = 0x02,

        /// <summary>The window lost the focus this frame, after the input.</summary>
        FocusLost = 0x04,

        /// <summary>Opened the level chooser after the frame before (a picture of it).</summary>
        OpenLevels = 0x08,

        BeforeInput = Back | OpenSettings | OpenLevels,
        All = Back | OpenSettings | FocusLost | OpenLevels,
    }

    /// <summary>What the previous frame held; the writer and the reader each keep one.</summary>
    public sealed class State
    {
        public float Dt = float.NaN;
        public int Width = -1;
        public int Height = -1;
        public Vector2 Mouse;
        public bool HasMouse;
        public byte Held;
        public float Stick;

        public void Reset()
        {
            Dt = float.NaN;
            Width = Height = -1;
            Mouse = default;
            HasMouse = false;
            Held = 0;
            Stick = 0f;
        }
    }

    public static void Write(BinaryWriter w, State state, InputSnapshot input, float dt, int width, int height, HostEvents host = 0)
    {
        byte held = Held(input);
        int pressed = Pressed(input);
        int flags = 0;
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(state.Dt)) flags |= DtChanged;
        if (width != state.Width || height != state.Height) flags |= SizeChanged;
        if (!state.HasMouse || !SameBits(input.MousePosition, state.Mouse)) flags |= MouseChanged;
        if (held != state.Held) flags |= HeldChanged;
        if (pressed != 0) flags |= KeysPressed;
        if (input.Touches.Count > 0) flags |= TouchesPresent;
        if (input.Typed.Count > 0) flags |= TypedPresent;
        if (BitConverter.SingleToInt32Bits(input.PadStickX) != BitConverter.SingleToInt32Bits(state.Stick)) flags |= StickChanged;
        if (host != 0) flags |= HostPresent;
        if (input.MouseWheel != 0f) flags |= WheelPresent;

        w.Write7BitEncodedInt(flags);
        if ((flags & DtChanged) != 0) w.Write(dt);
        if ((flags & SizeChanged) != 0)
        {
            w.Write7BitEncodedInt(width);
            w.Write7BitEncodedInt(height);
        }
        if ((flags & MouseChanged) != 0)
        {
            w.Write(input.MousePosition.X);
            w.Write(input.MousePosition.Y);
        }
        if ((flags & HeldChanged) != 0) w.Write(held);
        if ((flags & KeysPressed) != 0) w.Write7BitEncodedInt(pressed);
        if ((flags & TouchesPresent) != 0)
        {
            int n = Math.Min(input.Touches.Count, MaxTouches);
            w.Write((byte)n);
            for (int i = 0; i < n; i++)
            {
                (int id, Vector2 p) = input.Touches[i];
                w.Write(id);
                w.Write(p.X);
                w.Write(p.Y);
            }
        }
        if ((flags & TypedPresent) != 0)
        {
            int n = Math.Min(input.Typed.Count, MaxTyped);
            w.Write((byte)n);
            for (int i = 0; i < n; i++) w.Write7BitEncodedInt(input.Typed[i]);
        }
        if ((flags & StickChanged) != 0) w.Write(input.PadStickX);
        if ((flags & HostPresent) != 0) w.Write((byte)host);
        if ((flags & WheelPresent) != 0) w.Write(input.MouseWheel);
        state.Dt = dt;
        state.Width = width;
        state.Height = height;
        state.Mouse = input.MousePosition;
        state.HasMouse = true;
        state.Held = held;
        state.Stick = input.PadStickX;
    }

    /// <summary>Reads one frame into <paramref name="input"/>; false with a reason when the bytes are not a valid frame.</summary>
    public static bool TryRead(BinaryReader r, State state, InputSnapshot input, out float dt, out int width, out int height, out HostEvents host, out string problem)
    {
        input.ClearFrame();
        host = 0;
        dt = 0f;
        width = height = 0;
        problem = "";
        try
        {
            int flags = r.Read7BitEncodedInt();
            if ((flags & ~KnownFlags) != 0) return Fail("unknown frame flags", out problem);
            if ((flags & DtChanged) != 0)
            {
                float value = r.ReadSingle();
                if (!float.IsFinite(value) || value < 0f || value > MaxFrameSeconds) return Fail($"frame time {value} is out of range", out problem);
                state.Dt = value;
            }
            if (float.IsNaN(state.Dt)) return Fail("the first frame has no frame time", out problem);
            if ((flags & SizeChanged) != 0)
            {
                int w = r.Read7BitEncodedInt(), h = r.Read7BitEncodedInt();
                if (w is < 1 or > MaxScreenSide || h is < 1 or > MaxScreenSide) return Fail($"screen size {w} x {h} is out of range", out problem);
                state.Width = w;
                state.Height = h;
            }
            if (state.Width < 0) return Fail("the first frame has no screen size", out problem);
            if ((flags & MouseChanged) != 0)
            {
                var m = new Vector2(r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(m.X) || !float.IsFinite(m.Y)) return Fail("the mouse position is not a number", out problem);
                state.Mouse = m;
                state.HasMouse = true;
            }
            if ((flags & HeldChanged) != 0)
            {
                state.Held = r.ReadByte();
            }
            int pressed = 0;
            if ((flags & KeysPressed) != 0)
            {
                pressed = r.Read7BitEncodedInt();
                if (pressed == 0 || (pressed & ~KnownPressed) != 0) return Fail("unknown pressed keys", out problem);
            }
            if ((flags & TouchesPresent) != 0)
            {
                int n = r.ReadByte();
                if (n is 0 or > MaxTouches) return Fail($"{n} touch points", out problem);
                for (int i = 0; i < n; i++)
                {
                    int id = r.ReadInt32();
                    var p = new Vector2(r.ReadSingle(), r.ReadSingle());
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return Fail("a touch position is not a number", out problem);
                    input.Touches.Add((id, p));
                }
            }
            if ((flags & TypedPresent) != 0)
            {
                int n = r.ReadByte();
                if (n is 0 or > MaxTyped) return Fail($"{n} typed characters", out problem);
                for (int i = 0; i < n; i++)
                {
                    int cp = r.Read7BitEncodedInt();
                    if (!Rune.IsValid(cp)) return Fail($"typed character {cp} is not a character", out problem);
                    input.Typed.Add(cp);
                }
            }
            if ((flags & StickChanged) != 0)
            {
                float x = r.ReadSingle();
                if (!float.IsFinite(x) || MathF.Abs(x) > 1.5f) return Fail($"pad stick {x} is out of range", out problem);
                state.Stick = x;
            }
            if ((flags & HostPresent) != 0)
            {
                var events = (HostEvents)r.ReadByte();
                if (events == 0 || (events & ~HostEvents.All) != 0) return Fail("unknown host events", out problem);
                host = events;
            }
            if ((flags & WheelPresent) != 0)
            {
                float notches = r.ReadSingle();
                if (!float.IsFinite(notches) || notches == 0f || MathF.Abs(notches) > InputSnapshot.MaxWheel) return Fail($"wheel turn {notches} is out of range", out problem);
                input.MouseWheel = notches;
            }
            dt = state.Dt;
            width = state.Width;
            height = state.Height;
            input.MousePosition = state.Mouse;
            input.PadStickX = state.Stick;
            Unpack(state.Held, pressed, input);
            return true;
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException)
        {
            problem = "a frame is cut short";
            return false;
        }
    }

    private static bool Fail(string reason, out string problem)
    {
        problem = reason;
        return false;
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static byte Held(InputSnapshot s) => (byte)(
        (s.MouseDown[0] ? 0x01 : 0) | (s.MouseDown[1] ? 0x02 : 0) | (s.MouseDown[2] ? 0x04 : 0) |
        (s.SteerLeftHeld ? 0x08 : 0) | (s.SteerRightHeld ? 0x10 : 0) |
        (s.PadConnected ? 0x20 : 0) | (s.PadLeftHeld ? 0x40 : 0) | (s.PadRightHeld ? 0x80 : 0));

    private static int Pressed(InputSnapshot s) =>
        (s.CaretLeftPressed ? 0x01 : 0) | (s.CaretRightPressed ? 0x02 : 0) | (s.EnterPressed ? 0x04 : 0) |
        (s.SpacePressed ? 0x08 : 0) | (s.BackspacePressed ? 0x10 : 0) | (s.BackPressed ? 0x20 : 0) |
        (s.FocusNextPressed ? 0x40 : 0) | (s.FocusPreviousPressed ? 0x80 : 0) | (s.PadConfirmPressed ? 0x100 : 0) |
        (s.MouseClicked[0] ? 0x200 : 0) | (s.MouseClicked[1] ? 0x400 : 0) | (s.MouseClicked[2] ? 0x800 : 0) |
        (s.SelectAllPressed ? 0x1000 : 0) | (s.HomePressed ? 0x2000 : 0) | (s.EndPressed ? 0x4000 : 0) | (s.DeleteWordPressed ? 0x8000 : 0);

    private static void Unpack(byte held, int pressed, InputSnapshot s)
    {
        s.PadConnected = (held & 0x20) != 0;
        s.PadLeftHeld = (held & 0x40) != 0;
        s.PadRightHeld = (held & 0x80) != 0;
        s.BackPressed = (pressed & 0x20) != 0;
        s.FocusNextPressed = (pressed & 0x40) != 0;
        s.FocusPreviousPressed = (pressed & 0x80) != 0;
        s.PadConfirmPressed = (pressed & 0x100) != 0;
        for (int b = 0; b < InputSnapshot.PointerButtons; b++) s.MouseClicked[b] = (pressed & (0x200 << b)) != 0;
        s.SelectAllPressed = (pressed & 0x1000) != 0;
        s.HomePressed = (pressed & 0x2000) != 0;
        s.EndPressed = (pressed & 0x4000) != 0;
        s.DeleteWordPressed = (pressed & 0x8000) != 0;
        s.MouseDown[0] = (held & 0x01) != 0;
        s.MouseDown[1] = (held & 0x02) != 0;
        s.MouseDown[2] = (held & 0x04) != 0;
        s.SteerLeftHeld = (held & 0x08) != 0;
        s.SteerRightHeld = (held & 0x10) != 0;
        s.CaretLeftPressed = (pressed & 0x01) != 0;
        s.CaretRightPressed = (pressed & 0x02) != 0;
        s.EnterPressed = (pressed & 0x04) != 0;
        s.SpacePressed = (pressed & 0x08) != 0;
        s.BackspacePressed = (pressed & 0x10) != 0;
    }
}
