using System.Runtime.InteropServices;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into a clean stop: the first asks the session to end after
/// the current frame (the frame loop then closes the window, the report and the log as on any
/// other ending); a second one, for a run that does not get back to its loop, closes the log and
/// exits at once. Either way the exit code is <see cref="Session.ExitStopped"/>.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private Session? _session;
    private volatile string? _first;
    private int _count;

    public StopSignals()
    {
        _registrations = new[] { PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal) };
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
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        string name = context.Signal == PosixSignal.SIGINT ? "SIGINT (Ctrl+C)" : context.Signal.ToString();
        if (Interlocked.Increment(ref _count) == 1)
        {
            _first = name;
            _session?.RequestStop(name);
            return;
        }
        if (_session?.StopNow(name) ?? true) Environment.Exit(Session.ExitStopped);
    }
}
