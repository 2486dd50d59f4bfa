using SkyDash.Platform.UI;
using UiImage = SkyDash.Platform.UI.Image;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// Which parts of the screen the interface covers, for the 3D labels drawn before it: a name
/// half under a text field or a button reads as clutter, so a label touching any visible widget
/// is left out whole.
/// </summary>
internal static class UiCover
{
    // A dim veil this faint still lets the world through; anything stronger covers it.
    private const float VisibleAlpha = 0.05f;

    public static bool Hides(UiRect label, IReadOnlyList<UiDrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            if (Covers(item) && Overlap(label, item.ScreenRect)) return true;
        }
        return false;
    }

    /// <summary>Visible images, and labels with something to show.</summary>
    public static bool Covers(UiDrawItem item) => item.Alpha > VisibleAlpha && item.Widget switch
    {
        UiImage => true,
        Label label => label.Runs.Count > 0,
        _ => false,
    };

    public static bool Overlap(UiRect a, UiRect b) =>
        a.Width > 0f && a.Height > 0f && b.Width > 0f && b.Height > 0f &&
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
