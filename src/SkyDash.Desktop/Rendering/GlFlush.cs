using System.Runtime.InteropServices;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// glFlush, which raylib does not wrap. Mesa's software renderer bins triangles on the calling thread
/// and rasterises a batch on its own threads only once it is flushed, so a flush part way through a
/// frame lets both work at once; on a GPU driver it only submits the commands queued so far.
/// </summary>
internal static partial class GlFlush
{
    private static bool s_missing;

    /// <summary>Flushes the GL commands issued so far; call with raylib's batch already drawn.</summary>
    public static void Now()
    {
        if (s_missing) return;
        try
        {
            Flush();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libGL.so.1 by that name (not Linux): the frame is the same without the early flush.
            s_missing = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void Flush();
}
