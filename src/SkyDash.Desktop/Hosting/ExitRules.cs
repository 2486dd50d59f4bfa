using SkyDash.Desktop.Hosting.Options;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// The rules that end a run, checked after every frame in this order: a failed write the run
/// depends on, a stop signal, a replay played to its end, a headless start-up that cannot go on,
/// the attempts asked for, the game time allowed.
/// </summary>
internal sealed class ExitRules
{
    // Set by a write the run depends on that failed; the run then ends with ExitUnexpected.
    private string? _failure;

    // Set from a signal handler's thread; read by the frame loop.
    private volatile string? _stopSignal;

    public void Fail(string message) => _failure ??= message;

    public void RequestStop(string signal) => _stopSignal ??= signal;

    /// <summary>The exit code once <paramref name="session"/> is over, or null to go on.</summary>
    public int? Check(Session session, string? logPath)
    {
        if (_failure is not null) return Session.ExitUnexpected;
        if (_stopSignal is string signal)
        {
            session.Log.Info("Stopped by {0}.", signal);
            return Session.ExitStopped;
        }
        GameSession? game = session.Game;
        HostOptions options = session.Options;
        if (game?.LoadingScreen.Errors.Count > 0) session.SaveErrorReplay("start-up error");
        if (options.Headless && session.Player is { Finished: true }) return Session.ExitDone;
        // Without a window nobody reads the loading screen: a start-up that cannot go on ends here.
        if (options.Headless && game?.LoadingScreen.Failure is string failure)
        {
            Console.Error.WriteLine($"SkyDash: start-up cannot finish: {failure}" + (logPath is null ? "" : $" (log: {logPath})"));
            return Session.ExitUnexpected;
        }
        double time = session.Engine.Clock.Time;
        if (game is not null && options.Attempts is int attempts && game.CompletedAttempts >= attempts)
        {
            session.Log.Info("Completed {0} attempts.", attempts);
            session.Log.Info("Played {0:0.00} s of game time.", time);
            return Session.ExitDone;
        }
        if (options.MaxSeconds is float max && time >= max - 1e-6)
        {
            session.Log.Info("Gave up after {0} seconds of game time.", max);
            return Session.ExitOutOfTime;
        }
        return null;
    }
}
