using Raylib_cs;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.UI;

/// <summary>The start-up progress bar, drawn over the game's loading screen below its title and error text.</summary>
internal static class LoadingBar
{
    // On the reference canvas (y up from the bottom): centred, below the error text's box.
    private const float CentreY = 230f;
    private const float Width = 440f;
    private const float Height = 22f;

    private static readonly Color s_track = new(255, 255, 255, 90);
    private static readonly Color s_fill = new(255, 176, 32, 255);
    private static readonly Color s_rim = new(26, 64, 115, 200);

    public static void Draw(float progress, UiSystem ui)
    {
        float scale = ui.Scale;
        float w = Width * scale, h = Height * scale;
        float x = (ui.ScreenWidth - w) * 0.5f;
        float y = ui.ScreenHeight - CentreY * scale - h * 0.5f;
        var track = new Rectangle(x, y, w, h);
        Raylib.DrawRectangleRounded(track, 1f, 12, s_track);
        float filled = Math.Clamp(progress, 0f, 1f) * w;
        // Never thinner than it is tall, so the rounded ends stay round at the very start.
        if (filled > 0f) Raylib.DrawRectangleRounded(new Rectangle(x, y, MathF.Max(filled, h), h), 1f, 12, s_fill);
        Raylib.DrawRectangleRoundedLinesEx(track, 1f, 12, MathF.Max(1f, 2f * scale), s_rim);
    }
}
