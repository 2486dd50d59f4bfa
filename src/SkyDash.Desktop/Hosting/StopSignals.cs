using System.Runtime.InteropServices;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// Turns Ctrl+C (SIGINT), SIGTERM, SIGHUP (the terminal closed) and SIGQUIT into a clean stop: the
/// first asks the session to end after the current frame (the frame loop then closes the window,
/// the report and the log as on any other ending). A second one, or a run that has not got back to
/// its loop a few seconds later (it waits on a file, or is still starting), closes the log and
/// exits at once. Either way the exit code is <see cref="Session.ExitStopped"/>.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>How long the first signal waits for the frame loop before the run is stopped at once.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly PosixSignalRegistration[] _registrations;
    private Session? _session;
    private volatile string? _first;
    private int _count;
    private Timer? _watchdog;

    public StopSignals()
    {
        _registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT }
            .Select(s => PosixSignalRegistration.Create(s, OnSignal)).ToArray();
    }

    /// <summary>The first signal's name once one came (a --jobs worker checks it between attempts).</summary>
    public string? Received => _first;

    /// <summary>From now on a signal stops <paramref name="session"/>; one that came before it was made stops it now.</summary>
    public void Attach(Session session)
    {
        _session = session;
        if (_first is string signal) session.RequestStop(signal);
    }

    public void Dispose()
    {
        _watchdog?.Dispose();
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        string name = context.Signal == PosixSignal.SIGINT ? "SIGINT (Ctrl+C)" : context.Signal.ToString();
        if (context.Signal == PosixSignal.SIGHUP) LetGoOfTerminal();
        if (Interlocked.Increment(ref _count) == 1)
        {
            _first = name;
            _session?.RequestStop(name);
            _watchdog = new Timer(_ => StopNow($"{name}, which the run did not act on within {Patience.TotalSeconds:0} s"), null, Patience, Timeout.InfiniteTimeSpan);
            return;
        }
        StopNow($"a second {name}");
    }

    // The terminal closed: writing to it now fails, and there is nobody to read it. A console sent
    // to a file or a pipe stays.
    private static void LetGoOfTerminal()
    {
        if (!Console.IsOutputRedirected) Console.SetOut(TextWriter.Null);
        if (!Console.IsErrorRedirected) Console.SetError(TextWriter.Null);
    }

    private void StopNow(string why)
    {
        Session? session = _session;
        if (session is null) Console.Error.WriteLine($"SkyDash: stopped at once by {why}, before the run had started.");
        if (session?.StopNow(why) ?? true) Environment.Exit(Session.ExitStopped);
    }
}
