using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>
/// Something the UI draws in its object's rect (labels, images). A widget counts for hit testing
/// and "over UI" only when it is marked as a pointer target.
/// </summary>
public abstract class UiWidget : Component
{
    public Color4 Color { get; set; } = Color4.White;

    public bool PointerTarget { get; set; }

    /// <summary>The widget's rect in screen pixels from the last layout pass.</summary>
    public UiRect ScreenRect { get; internal set; }
}
