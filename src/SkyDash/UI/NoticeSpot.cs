using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// Where a notice can sit without hiding what the forms below show: a button, a line of text or
/// the controls hint. It starts at its own edge of the window and, while it would cover something,
/// moves just past it, so on a crowded screen it ends up in the open band between.
/// </summary>
public static class NoticeSpot
{
    /// <summary>
    /// The top of a <paramref name="width"/> x <paramref name="height"/> box centred across the
    /// window, as near the top (or the bottom) as it can be with nothing under it; where no place is
    /// free, its place at that edge. <paramref name="own"/>'s objects never count as covered.
    /// </summary>
    public static float Top(IReadOnlyList<UiDrawItem>? items, float screenWidth, float screenHeight, float width, float height, float margin, bool fromTop, SceneObject? own = null)
    {
        float edge = fromTop ? margin : screenHeight - margin - height;
        return TryTop(items, screenWidth, screenHeight, width, height, margin, fromTop, own, out float top) ? top : edge;
    }

    /// <summary>As <see cref="Top"/>, false where no place is free.</summary>
    public static bool TryTop(IReadOnlyList<UiDrawItem>? items, float screenWidth, float screenHeight, float width, float height, float margin, bool fromTop, SceneObject? own, out float top)
    {
        top = fromTop ? margin : screenHeight - margin - height;
        if (items is null) return true;
        float left = (screenWidth - width) * 0.5f;
        // Each move passes at least one item for good, so this ends within one pass per item.
        for (int pass = 0; pass <= items.Count; pass++)
        {
            if (fromTop ? top + height > screenHeight : top < 0f) return false;
            int hit = FirstUnder(items, left, top, width, height, own);
            if (hit < 0) return true;
            UiRect r = items[hit].ScreenRect;
            top = fromTop ? r.Y + r.Height + margin : r.Y - margin - height;
        }
        return false;
    }

    /// <summary>True when <paramref name="item"/> is something a notice must not hide.</summary>
    public static bool Keeps(in UiDrawItem item, SceneObject? own)
    {
        if (item.Alpha <= 0.05f || item.ScreenRect.Width <= 0f || item.ScreenRect.Height <= 0f) return false;
        SceneObject o = item.Widget.SceneObject;
        if (own is not null && o.Transform.IsChildOf(own.Transform)) return false;
        if (item.Widget is Label label) return label.Text.Length > 0;
        return o.GetComponent<Button>() is not null || o.GetComponent<InputField>() is not null || o.GetComponent<ControlsHint>() is not null;
    }

    private static int FirstUnder(IReadOnlyList<UiDrawItem> items, float x, float y, float width, float height, SceneObject? own)
    {
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            UiRect r = item.ScreenRect;
            if (r.X >= x + width || r.X + r.Width <= x || r.Y >= y + height || r.Y + r.Height <= y) continue;
            if (Keeps(item, own)) return i;
        }
        return -1;
    }
}
