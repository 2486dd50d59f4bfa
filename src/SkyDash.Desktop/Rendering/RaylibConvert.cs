/*
 * Turns float colours into Raylib's byte colours, clamping before the cast so 1.2 (306) gives 255
 * instead of wrapping to 50.
 */
using Raylib_cs;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Rendering;

internal static class RaylibConvert
{
    public static Color ToColor(this Color4 c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
