/*
 * Reads the back buffer into an image and exports it as a file, creating the folder first; file
 * errors are logged and returned as false rather than thrown.
 */
using Raylib_cs;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Diagnostics;

/// <summary>Saves what the window shows. Call between drawing and EndDrawing, while the back buffer holds the frame.</summary>
internal static class Screenshots
{
    public static bool Save(string path, Log log)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Raylib batches its draws; without this flush, shapes and text still queued would be
            // missing from the picture.
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            // The save hook compares paths exactly, so SaveOwn and ExportImage must get the same
            // string.
            bool saved = RaylibBridge.SaveOwn(full, () => Raylib.ExportImage(image, full));
            Raylib.UnloadImage(image);
            if (saved) log.Info("Screenshot saved to '{0}'.", full);
            else log.Error("Could not save the screenshot to '{0}'.", full);
            return saved;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("Could not save the screenshot to '{0}': {1}", path, ex.Message);
            return false;
        }
    }
}
