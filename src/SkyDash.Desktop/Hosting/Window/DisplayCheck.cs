using System.Runtime.InteropServices;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>
/// Finds out, before raylib is asked for a window, whether there is an X display to open it on:
/// raylib's Linux build speaks only X11, and when GLFW cannot start it crashes instead of failing.
/// The check opens a connection with libX11 itself and asks for the GLX extension. It keeps that
/// connection until the window is open: an X server that loses its last client resets, and a
/// window asked for during the reset fails exactly as if there were no display.
/// </summary>
internal sealed class DisplayCheck : IDisposable
{
    private const string UseHeadless = "use --headless to run without a window";

    private nint _library;
    private nint _connection;
    private unsafe delegate* unmanaged<nint, int> _close;

    private DisplayCheck()
    {
    }

    /// <summary>Null when a window can be opened (or the platform is not X11); otherwise what is missing, as one line.</summary>
    public string? Problem { get; private set; }

    /// <summary>Checks the display now; dispose the result once the window is open (or was not opened).</summary>
    public static DisplayCheck Run()
    {
        var check = new DisplayCheck();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            check.Problem = Decide(Environment.GetEnvironmentVariable("DISPLAY"), check.TryOpen);
        return check;
    }

    /// <summary>The decision, with the X connection attempt passed in so it can be tested without one.</summary>
    public static string? Decide(string? display, Func<string, string?> open)
    {
        if (string.IsNullOrWhiteSpace(display))
            return $"Cannot open a window: no display (DISPLAY is not set); {UseHeadless}.";
        return open(display) is string why ? $"Cannot open a window on display '{display}': {why}; {UseHeadless}." : null;
    }

    public unsafe void Dispose()
    {
        if (_connection != 0) _close(_connection);
        _connection = 0;
        if (_library != 0) NativeLibrary.Free(_library);
        _library = 0;
    }

    private unsafe string? TryOpen(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out _library) && !NativeLibrary.TryLoad("libX11.so", out _library))
            return "libX11 is not installed";
        if (!NativeLibrary.TryGetExport(_library, "XOpenDisplay", out nint openExport)
            || !NativeLibrary.TryGetExport(_library, "XCloseDisplay", out nint closeExport)
            || !NativeLibrary.TryGetExport(_library, "XQueryExtension", out nint queryExport))
            return "libX11 lacks XOpenDisplay";
        var open = (delegate* unmanaged<nint, nint>)openExport;
        var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)queryExport;
        _close = (delegate* unmanaged<nint, int>)closeExport;
        _connection = open(0);
        if (_connection == 0) return "the X server does not answer";
        int opcode, firstEvent, firstError;
        byte* name = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
        return query(_connection, name, &opcode, &firstEvent, &firstError) == 0 ? "the X server has no OpenGL (GLX) support" : null;
    }
}
