using System.Diagnostics;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>
/// How fast the window draws. A race runs at the monitor's refresh rate when vsync really paces
/// the swaps, else at the stored cap (60 unless the player chose 30, 120, 144 or no limit); the
/// forms around it (home, results, pause, levels) need no more than <see cref="FormFps"/>, and a
/// window the player is not looking at draws at <see cref="BackgroundFps"/>. The wait sleeps
/// rather than spins, so a capped frame costs no CPU while it waits.
/// </summary>
internal sealed class FramePacer
{
    public const int FormFps = 30;

    /// <summary>A form that stands still (home waiting for PLAY, the pause panel) with nobody touching anything.</summary>
    public const int StillFormFps = 12;

    // How long after the last input a still form keeps the form rate, so a pointer moving over
    // buttons answers at once.
    private const double StillAfterSeconds = 1.0;
    public const int BackgroundFps = 10;

    // Frames the vsync check looks at, and how close to the refresh period a paced frame comes.
    private const int ProbeFrames = 24;
    private const double PacedShare = 0.75;

    private readonly Stopwatch _clock;
    private bool? _vsyncPaces;
    private int _probed, _paced;

    public FramePacer(Stopwatch clock) => _clock = clock;

    /// <summary>True once the check found vsync pacing the swaps, false once it found it did not, null while it looks.</summary>
    public bool? VSyncPaces => _vsyncPaces;

    /// <summary>
    /// The frames per second to draw at, or 0 for as fast as it goes. <paramref name="cap"/> is the
    /// stored cap (0: none); <paramref name="refresh"/> the monitor's rate (0 when unknown);
    /// <paramref name="vsyncPaces"/> null while that is being checked, when the swaps alone set the pace.
    /// </summary>
    public static int Wanted(int cap, bool? vsyncPaces, int refresh, bool racing, bool inView, bool still = false)
    {
        if (vsyncPaces is null) return 0;
        bool paced = vsyncPaces.Value;
        int rate = paced && refresh > 0 ? (cap > 0 ? Math.Min(cap, refresh) : refresh) : cap;
        // Vsync that paces the swaps needs no wait of ours at the refresh rate itself.
        if (paced && rate == refresh) rate = 0;
        if (!inView) return rate == 0 ? BackgroundFps : Math.Min(rate, BackgroundFps);
        if (racing) return rate;
        int form = still ? StillFormFps : FormFps;
        return rate == 0 ? form : Math.Min(rate, form);
    }

    private double _lastInput;
    private System.Numerics.Vector2 _lastMouse;

    /// <summary>True when nothing came from the player for a second up to <paramref name="now"/>.</summary>
    public bool NoInputSince(Input.InputSnapshot input, double now)
    {
        bool any = input.MousePosition != _lastMouse || input.MouseWheel != 0f || input.Touches.Count > 0 || input.Typed.Count > 0
            || input.SteerLeftHeld || input.SteerRightHeld || input.EnterPressed || input.SpacePressed || input.BackspacePressed
            || input.BackPressed || input.FocusNextPressed || input.FocusPreviousPressed || input.CaretLeftPressed || input.CaretRightPressed
            || input.PadLeftHeld || input.PadRightHeld || input.PadConfirmPressed || input.PadStickX != 0f
            || Array.IndexOf(input.MouseDown, true) >= 0;
        _lastMouse = input.MousePosition;
        if (any) _lastInput = now;
        return now - _lastInput >= StillAfterSeconds;
    }

    /// <summary>Starts looking again whether vsync paces the swaps (it was switched, or the window moved or went fullscreen).</summary>
    public void Recheck()
    {
        _vsyncPaces = null;
        _probed = _paced = 0;
    }

    /// <summary>
    /// Feeds one frame's time from its start to the end of its swap, waits not included, while
    /// vsync is asked for. A paced swap makes most frames last about one refresh period; a
    /// driver that ignores vsync (a software renderer, a virtual display) lets them run short.
    /// </summary>
    public void Observe(double frameSeconds, int refresh)
    {
        if (_vsyncPaces is not null) return;
        double period = 1.0 / (refresh > 0 ? refresh : 60);
        _probed++;
        if (frameSeconds >= period * PacedShare) _paced++;
        if (_probed < ProbeFrames) return;
        _vsyncPaces = _paced * 4 >= _probed * 3;
    }

    /// <summary>Vsync is off: it paces nothing, and nothing needs checking.</summary>
    public void VSyncOff() => _vsyncPaces = false;

    /// <summary>Sleeps until <paramref name="frameStart"/> (seconds on the clock) plus one frame at <paramref name="fps"/>.</summary>
    public void WaitFrom(double frameStart, int fps)
    {
        if (fps <= 0) return;
        double until = frameStart + 1.0 / fps;
        double left = until - _clock.Elapsed.TotalSeconds;
        // Sleep to within a millisecond and spin the rest: a sleep can overshoot by about that much.
        if (left > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (_clock.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
    }
}
