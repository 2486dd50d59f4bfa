using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SkyDash.Desktop.Audio;

/// <summary>
/// Stops libasound from printing its own error lines on stderr (a machine without a sound card
/// would otherwise print dozens while the device is probed). Linux only; a no-op elsewhere.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // The old handler it returns is ALSA's default printer, which we never want back.
            _ = SetHandler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: raylib will not use it either.
        }
    }

    // The real handler is variadic; a callee that ignores the extra arguments is safe on the SysV ABI.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
