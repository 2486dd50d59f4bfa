using System.Globalization;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>A window's place and size in screen pixels, as stored between runs ("x,y,width,height").</summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    // Enough of the title bar must lie on a monitor for the player to grab it.
    private const int GrabMargin = 48;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}");

    public static WindowPlacement? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string[] parts = text.Split(',');
        if (parts.Length != 4) return null;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i])) return null;
        }
        return v[2] > 0 && v[3] > 0 ? new WindowPlacement(v[0], v[1], v[2], v[3]) : null;
    }

    /// <summary>
    /// The stored placement made visible: no larger than the monitor it is on (and no smaller than
    /// the minimum), and moved onto the first monitor, centred, when its top edge is on none
    /// (a monitor that was unplugged, a resolution that shrank).
    /// </summary>
    public WindowPlacement Clamp(IReadOnlyList<WindowPlacement> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        WindowPlacement? home = null;
        foreach (WindowPlacement m in monitors)
        {
            if (X + GrabMargin <= m.X + m.Width && X + Width - GrabMargin >= m.X && Y >= m.Y && Y + GrabMargin <= m.Y + m.Height)
            {
                home = m;
                break;
            }
        }
        WindowPlacement monitor = home ?? monitors[0];
        int w = Math.Clamp(Width, Math.Min(minWidth, monitor.Width), monitor.Width);
        int h = Math.Clamp(Height, Math.Min(minHeight, monitor.Height), monitor.Height);
        if (home is null) return new WindowPlacement(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
        int x = Math.Clamp(X, monitor.X - w + GrabMargin, monitor.X + monitor.Width - GrabMargin);
        int y = Math.Clamp(Y, monitor.Y, monitor.Y + monitor.Height - GrabMargin);
        return new WindowPlacement(x, y, w, h);
    }
}
