using System.Numerics;

namespace SkyDash.Platform.Input;

/// <summary>
/// One finger on the screen, as handlers see it. The mouse is index -1, touches 0, 1, 2, ….
/// Instances are pooled by <see cref="TouchInput"/>: read what you need inside the handler.
/// </summary>
public sealed class Finger
{
    public const int MouseIndex = -1;

    internal Finger() { }

    public int Index { get; internal set; }

    /// <summary>Where the finger is now, in screen pixels (y down).</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where the finger was when the previous frame's events were delivered.</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>True when the finger's latest position lies over a UI pointer target.</summary>
    public bool IsOverUi { get; internal set; }

    /// <summary>True while the finger touches the screen (false in its finger-up event).</summary>
    public bool IsSet { get; internal set; }

    /// <summary>Seconds since the finger went down (real time).</summary>
    public float Age { get; internal set; }

    internal bool WentDown;
    internal bool WentUp;
}
