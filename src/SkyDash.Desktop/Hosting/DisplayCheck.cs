using System.Runtime.InteropServices;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// Finds out, before raylib is asked for a window, whether there is an X display to open it on:
/// raylib's Linux build speaks only X11, and when GLFW cannot start it crashes instead of failing.
/// The check opens and closes a connection with libX11 itself and asks for the GLX extension.
/// </summary>
internal static class DisplayCheck
{
    private const string UseHeadless = "use --headless to run without a window";

    /// <summary>Null when a window can be opened (or the platform is not X11); otherwise what is missing, as one line.</summary>
    public static string? Problem() => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
        ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), TryOpen)
        : null;

    /// <summary>The decision, with the X connection attempt passed in so it can be tested without one.</summary>
    public static string? Problem(string? display, Func<string, string?> open)
    {
        if (string.IsNullOrWhiteSpace(display))
            return $"Cannot open a window: no display (DISPLAY is not set); {UseHeadless}.";
        return open(display) is string why ? $"Cannot open a window on display '{display}': {why}; {UseHeadless}." : null;
    }

    private static string? TryOpen(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "libX11 is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint openExport)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint closeExport)
                || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out nint queryExport))
                return "libX11 lacks XOpenDisplay";
            unsafe
            {
                var open = (delegate* unmanaged<nint, nint>)openExport;
                var close = (delegate* unmanaged<nint, int>)closeExport;
                var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)queryExport;
                nint connection = open(0);
                if (connection == 0) return "the X server does not answer";
                try
                {
                    int opcode, firstEvent, firstError;
                    byte* name = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
                    return query(connection, name, &opcode, &firstEvent, &firstError) == 0 ? "the X server has no OpenGL (GLX) support" : null;
                }
                finally
                {
                    close(connection);
                }
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
