namespace SkyDash.Platform.Rendering;

/// <summary>A colour of four bytes, 0 to 255 per channel.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color4 ToColor4() => Color4.FromBytes(R, G, B, A);
}
