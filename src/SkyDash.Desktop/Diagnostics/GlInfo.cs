using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyDash.Desktop.Diagnostics;

/// <summary>Names the GL driver behind the window (software or hardware), for benchmark lines.</summary>
internal static partial class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;

    /// <summary>"vendor renderer" of the current context, or raylib's GL version where the library cannot be reached.</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return Rlgl.GetVersion().ToString();
        try
        {
            string vendor = Marshal.PtrToStringUTF8(GetString(GlVendor)) ?? "";
            string renderer = Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? "";
            return $"{vendor} {renderer}".Trim();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Rlgl.GetVersion().ToString();
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);
}
