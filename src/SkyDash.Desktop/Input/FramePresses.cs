using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyDash.Desktop.Input;

/// <summary>
/// Presses that began and ended between two frames. Raylib keeps only each key's and button's state
/// at the end of its event poll, so a laptop's tap-to-click or a quick key, pressed and released
/// inside one frame, reads as never pressed. Keys come from raylib's queue of pressed keys, which
/// holds every press; mouse buttons from a hook on the window's button callback, chained in front
/// of raylib's own (Linux, where the native library carries the symbols to find it; elsewhere a
/// one-frame click is still missed).
/// </summary>
internal static unsafe class FramePresses
{
    private const int MaxKeys = 32;
    private static readonly int[] s_keys = new int[MaxKeys];
    private static int s_keyCount;
    private static readonly int[] s_buttonPresses = new int[InputSnapshot.PointerButtons];
    private static delegate* unmanaged<nint, int, int, int, void> s_raylibCallback;
    private static bool s_hooked;

    /// <summary>The first key pressed this frame, as raylib numbers keys, or 0.</summary>
    public static int FirstKey => s_keyCount > 0 ? s_keys[0] : 0;

    /// <summary>True once the window's mouse buttons are watched between frames.</summary>
    public static bool WatchesMouse => s_hooked;

    /// <summary>Takes this frame's presses; call once per frame, before anything asks about them.</summary>
    public static void Poll()
    {
        s_keyCount = 0;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (s_keyCount < MaxKeys) s_keys[s_keyCount++] = key;
        }
    }

    /// <summary>Whether <paramref name="key"/> went down this frame, also when it is already up again.</summary>
    public static bool KeyPressed(KeyboardKey key)
    {
        if (Raylib.IsKeyPressed(key)) return true;
        for (int i = 0; i < s_keyCount; i++)
        {
            if (s_keys[i] == (int)key) return true;
        }
        return false;
    }

    /// <summary>Copies whether each mouse button went down since the last call, then forgets it.</summary>
    public static void TakeButtonPresses(bool[] into)
    {
        for (int b = 0; b < into.Length && b < s_buttonPresses.Length; b++)
        {
            into[b] = s_buttonPresses[b] > 0;
            s_buttonPresses[b] = 0;
        }
    }

    /// <summary>Puts the hook on the open window's mouse buttons, where the platform allows it.</summary>
    public static void WatchMouse()
    {
        if (s_hooked || !OperatingSystem.IsLinux()) return;
        try
        {
            if (NativeSymbols.Find("libraylib.so", "glfwGetCurrentContext", "glfwSetMouseButtonCallback") is not { } found) return;
            var current = (delegate* unmanaged<nint>)found[0];
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)found[1];
            nint window = current();
            if (window == 0) return;
            s_raylibCallback = set(window, &OnButton);
            s_hooked = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Without the hook a one-frame click is missed, as before.
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW's press is 1; raylib's buttons 0, 1, 2 are GLFW's left, right, middle.
        if (action == 1 && (uint)button < (uint)s_buttonPresses.Length) s_buttonPresses[button]++;
        if (s_raylibCallback is not null) s_raylibCallback(window, button, action, mods);
    }
}
