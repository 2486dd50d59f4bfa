using System.Diagnostics;
using SkyDash.Desktop.Hosting;

namespace SkyDash.Desktop.Diagnostics;

/// <summary>
/// Logs once how long after the process started the first frame was drawn and the home form
/// came up (the loading screen gone), so start-up time can be read off any run's log.
/// </summary>
internal sealed class StartupTimes
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private double _firstFrame = -1;
    private bool _done;

    /// <summary>Call after each frame (drawn, in the window).</summary>
    public void AfterFrame(Session session, bool window)
    {
        if (_done) return;
        double now = (DateTime.Now - _processStart).TotalSeconds;
        if (_firstFrame < 0) _firstFrame = now;
        if (session.Game?.LoadingScreen is not { IsShowing: false }) return;
        _done = true;
        if (window) session.Log.Info("Start-up: first frame after {0:0.000} s, home form after {1:0.000} s.", _firstFrame, now);
        else session.Log.Info("Start-up: home form after {0:0.000} s.", now);
    }
}
