using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>
/// Layout of a UI object inside its parent's rect, in reference-canvas units with y up: anchors
/// (fractions of the parent rect), a pivot (fraction of its own rect), the pivot's offset from the
/// anchors and the size beyond the anchors' span. An object without one fills its parent. The
/// computed rects are refreshed by each <see cref="UiSystem"/> layout pass.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rect from the last layout pass, in canvas units (origin bottom-left, y up).</summary>
    public UiRect CanvasRect { get; internal set; }

    /// <summary>The rect from the last layout pass, in screen pixels (origin top-left, y down).</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Own size before scale, from the last layout pass.</summary>
    public Vector2 Size { get; internal set; }

    internal Vector2 ParentSize { get; set; }
    internal Vector2 ParentPivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// The pivot's position relative to the parent's pivot (what a "local position" of a UI object
    /// means); uses the parent size of the last layout pass.
    /// </summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() - ParentSize * ParentPivot + AnchoredPosition;
        set => AnchoredPosition = value - (AnchorReference() - ParentSize * ParentPivot);
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        if (axis is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(axis), "Axis is 0 (horizontal) or 1 (vertical).");
        Vector2 d = SizeDelta;
        if (axis == 0) d.X = size - (AnchorMax.X - AnchorMin.X) * ParentSize.X;
        else d.Y = size - (AnchorMax.Y - AnchorMin.Y) * ParentSize.Y;
        SizeDelta = d;
    }

    /// <summary>Anchors (0, 0)-(1, 1), zero position and size delta: fills the parent.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Size and pivot point inside a parent rect of <paramref name="parentSize"/> whose corner is the origin.</summary>
    internal void Compute(Vector2 parentSize, out Vector2 pivotPoint, out Vector2 size)
    {
        Vector2 a0 = parentSize * AnchorMin;
        Vector2 a1 = parentSize * AnchorMax;
        size = a1 - a0 + SizeDelta;
        pivotPoint = a0 + (a1 - a0) * Pivot + AnchoredPosition;
    }

    private Vector2 AnchorReference() => ParentSize * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);

    /// <summary>
    /// "RectTransform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5],
    /// "anchoredPosition": [0, 0], "sizeDelta": [100, 100] } (canvas units, y up).
    /// </summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("RectTransform", static (s, _) => new RectTransform
        {
            AnchorMin = s.Vector2("anchorMin", new Vector2(0.5f, 0.5f)),
            AnchorMax = s.Vector2("anchorMax", new Vector2(0.5f, 0.5f)),
            Pivot = s.Vector2("pivot", new Vector2(0.5f, 0.5f)),
            AnchoredPosition = s.Vector2("anchoredPosition", Vector2.Zero),
            SizeDelta = s.Vector2("sizeDelta", new Vector2(100f, 100f)),
        });
}
