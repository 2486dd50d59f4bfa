using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>
/// The X server going away mid-run: Xlib calls its fatal error handler and then ends the process
/// itself, inside whatever drawing call noticed, so no exception ever reaches the frame loop. The
/// handler set here lets the session close as any failure does (log, --record, the error replay)
/// before Xlib exits.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    private static Action? s_onLoss;

    /// <summary>Calls <paramref name="onLoss"/> once if the display connection breaks; false where there is no Xlib.</summary>
    public static bool Install(Action onLoss)
    {
        if (!OperatingSystem.IsLinux()) return false;
        s_onLoss = onLoss;
        try
        {
            SetIOErrorHandler(&OnIOError);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIOError(nint display)
    {
        Action? onLoss = Interlocked.Exchange(ref s_onLoss, null);
        try
        {
            onLoss?.Invoke();
        }
        catch (Exception ex)
        {
            // Nothing may unwind into Xlib; it exits right after this returns.
            Console.Error.WriteLine($"SkyDash: closing after the display went away failed: {ex.Message}");
        }
        return 0;
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XSetIOErrorHandler")]
    private static partial nint SetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
