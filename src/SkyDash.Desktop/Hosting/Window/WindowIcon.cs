/*
 * Gathers the icon PNGs whose real pixel size matches the size in their file name and passes them
 * to raylib in one call, unloading rejected and used images alike.
 */
using Raylib_cs;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>The window's icon, from the content's icon set: the desktop picks the size it shows.</summary>
internal static class WindowIcon
{
    /// <summary>
    /// Each size is also part of a file name; a size with no file is skipped.
    /// </summary>
    private static readonly int[] s_sizes = [16, 24, 32, 48, 64, 128, 256];

    public static unsafe void Set(string contentFolder, Log log)
    {
        var images = new List<Image>(s_sizes.Length);
        foreach (int size in s_sizes)
        {
            string path = Path.Combine(contentFolder, "Icons", $"SkyDash_{size}.png");
            if (!File.Exists(path)) continue;
            Image image = Raylib.LoadImage(path);
            // A PNG raylib cannot decode comes back with zero width and height, so it fails this
            // test too.
            if (image.Width == size && image.Height == size)
            {
                // The window system takes 8-bit RGBA.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            else
            {
                Raylib.UnloadImage(image);
            }
        }
        if (images.Count == 0)
        {
            log.Warning("No window icon: '{0}' holds none of its PNGs.", Path.Combine(contentFolder, "Icons"));
            return;
        }
        Image[] all = images.ToArray();
        // Pinned because raylib reads the array through a raw pointer; the window system copies
        // the pixels, so the images can be unloaded straight after.
        fixed (Image* first = all) Raylib.SetWindowIcons(first, all.Length);
        foreach (Image image in all) Raylib.UnloadImage(image);
    }
}
