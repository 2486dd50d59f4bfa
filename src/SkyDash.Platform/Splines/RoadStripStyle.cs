using SkyDash.Platform.Rendering;

namespace SkyDash.Platform.Splines;

/// <summary>
/// Shape and colours of a road strip. With <see cref="Checkered"/> the top between the edge
/// stripes alternates square tiles of the top and stripe colours (the end road).
/// </summary>
public readonly record struct RoadStripStyle(float Width, float Thickness, Color4 TopColor, Color4 SideColor, Color4 StripeColor, bool Checkered = false)
{
    public static readonly Color4 DefaultTop = Color4.FromBytes(0xFF, 0x8A, 0x7A);

    /// <summary>The default look: a coral top, sides a darker shade of it, white stripes.</summary>
    public static RoadStripStyle Default(float width = 10f, float thickness = 2f) =>
        new(width, thickness, DefaultTop, Darker(DefaultTop), Color4.White);

    public static Color4 Darker(Color4 c) => new(c.R * 0.65f, c.G * 0.65f, c.B * 0.65f, c.A);

    /// <summary>Widest strip; a road here is 7 to 14 units wide, and the checker's tile count grows with width.</summary>
    public const float MaxWidth = 100f;

    /// <summary>Narrowest strip: below this the checker's tiles shrink toward nothing and their rows multiply.</summary>
    public const float MinWidth = 0.5f;

    public const float MaxThickness = 100f;

    public void Validate()
    {
        if (!(Width > 0f) || !float.IsFinite(Width)) throw new ArgumentException($"'width' must be a positive number, not {Width}");
        if (!(Thickness > 0f) || !float.IsFinite(Thickness)) throw new ArgumentException($"'thickness' must be a positive number, not {Thickness}");
        if (Width < MinWidth || Width > MaxWidth) throw new ArgumentException($"'width' is {Width}; it must be from {MinWidth} to {MaxWidth}");
        if (Thickness > MaxThickness) throw new ArgumentException($"'thickness' is {Thickness}; it must be at most {MaxThickness}");
    }
}
