namespace SkyDash.Platform.UI;

/// <summary>One widget to draw this frame, in drawing order.</summary>
public readonly record struct UiDrawItem(UiWidget Widget, UiRect ScreenRect, float Alpha, int SortOrder);
