using SkyDash.Platform.Core;

namespace SkyDash.Desktop.Hosting.Batch;

/// <summary>Runs a session without a window: frames of 1/60 s as fast as they go. Touches no Raylib type.</summary>
internal static class HeadlessRunner
{
    public static int Run(Session session)
    {
        var host = new HeadlessHost(session.Engine);
        session.Engine.FramesAreDrawn = false;
        var driver = new FrameDriver(session);
        var startup = new Diagnostics.StartupTimes();
        while (true)
        {
            driver.RunFrame(null, host.FrameSeconds, Session.DefaultScreenWidth, Session.DefaultScreenHeight);
            startup.AfterFrame(session, window: false);
            if (session.CheckExit() is int code) return code;
        }
    }
}
