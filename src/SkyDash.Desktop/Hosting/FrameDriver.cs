using SkyDash.Desktop.Input;
using SkyDash.Desktop.Replays;
using SkyDash.Platform.Input;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// The input phase and the engine's frame, the same for the window, the headless loop and a
/// replay: the device input (live, or the replay's next frame) reaches the game through the
/// <see cref="InputMapper"/> on the screen size it had, with what the host itself did to the game
/// (Esc's pause, a lost focus, a panel opened for a picture), then the engine runs the frame time.
/// Live frames are recorded as they are fed, so a replay gives the game the very same frames.
/// </summary>
internal sealed class FrameDriver
{
    private readonly Session _session;
    private readonly InputMapper _mapper = new();
    private readonly InputSnapshot _replayInput = new();

    // What the host did to the game after the last frame ran; it is recorded with the next frame,
    // where a replay does it again before that frame's input: nothing runs in between.
    private ReplayFrames.HostEvents _afterFrame;

    public FrameDriver(Session session) => _session = session;

    /// <summary>True while the frames come from a replay.</summary>
    public bool Replaying => _session.Player is { Finished: false };

    /// <summary>
    /// Runs one frame. <paramref name="live"/> is null for the headless loop, which has no devices:
    /// its frames are only a frame time.
    /// </summary>
    public void RunFrame(InputSnapshot? live, float dt, int width, int height, bool focusLost = false)
    {
        // Before the input: a click lands where the player saw the button.
        if (_session.Engine.Services.Find<UiSystem>() is { } ui) ui.InterfaceScale = ComfortSettings.InterfacePercent / 100f;
        if (_session.Player is { Finished: false } player)
        {
            if (player.TryNext(_replayInput, out float replayDt, out int replayWidth, out int replayHeight, out ReplayFrames.HostEvents events))
            {
                if ((events & (ReplayFrames.HostEvents.OpenSettings | ReplayFrames.HostEvents.OpenLevels)) != 0 && _session.Game is { CanOpenForms: false })
                {
                    string what = (events & ReplayFrames.HostEvents.OpenSettings) != 0 ? "OpenSettings" : "OpenLevels";
                    throw new ReplayRefusedException($"--replay: '{_session.Options.ReplayPath}' cannot be played: frame {player.FramesPlayed} asks for the host event {what} before the game can open a panel.");
                }
                Do(events & ReplayFrames.HostEvents.BeforeInput);
                if (player.Header.DeviceInput) Feed(_replayInput, replayDt, replayWidth, replayHeight);
                Do(events & ReplayFrames.HostEvents.FocusLost);
                _session.Engine.RunFrame(replayDt);
                if (player.Finished) _session.ReplayEnded();
                _session.Ghosts.Poll(wait: _session.Options.Headless);
                return;
            }
        }
        ReplayFrames.HostEvents recorded = _afterFrame | (focusLost ? ReplayFrames.HostEvents.FocusLost : 0);
        _afterFrame = 0;
        _session.Recorder?.Record(live, dt, width, height, recorded);
        if (live is not null) Feed(live, dt, width, height);
        Do(recorded & ReplayFrames.HostEvents.FocusLost);
        _session.Engine.RunFrame(dt);
        // Without a window nothing draws meanwhile, and the race must not start before the ghost is in.
        _session.Ghosts.Poll(wait: _session.Options.Headless);
    }

    /// <summary>Pauses as Esc would (the window's --pause-at picture).</summary>
    public void Back() => After(ReplayFrames.HostEvents.Back);

    /// <summary>Opens the settings panel (the window's --settings-at picture).</summary>
    public void OpenSettings() => After(ReplayFrames.HostEvents.OpenSettings);

    /// <summary>Opens the level chooser (the window's --levels-at picture).</summary>
    public void OpenLevels() => After(ReplayFrames.HostEvents.OpenLevels);

    // A replay already holds what its run did; nothing new joins it.
    private void After(ReplayFrames.HostEvents e)
    {
        if (Replaying) return;
        _afterFrame |= e;
        Do(e);
    }

    private void Do(ReplayFrames.HostEvents events)
    {
        if (events == 0 || _session.Game is not { } game) return;
        if ((events & ReplayFrames.HostEvents.Back) != 0) game.Back();
        if ((events & ReplayFrames.HostEvents.OpenSettings) != 0) game.OpenSettings();
        if ((events & ReplayFrames.HostEvents.OpenLevels) != 0) game.OpenLevels();
        if ((events & ReplayFrames.HostEvents.FocusLost) != 0) game.FocusLost();
    }

    private void Feed(InputSnapshot input, float dt, int width, int height)
    {
        UiSystem? ui = _session.Engine.Services.Find<UiSystem>();
        ui?.SetScreenSize(width, height);
        _mapper.SteeringEnabled = !(_session.Game?.IsPaused ?? false);
        _mapper.SteeringScale = SteeringSettings.Scale;
        // The pilot steers by itself; a pointer resting in the window must not join in.
        _mapper.PointerSteering = ComfortSettings.PointerSteer && !_session.Options.Autoplay;
        _mapper.Apply(input, dt, width, height, _session.Engine.Services.Find<TouchInput>(), ui);
        if (_mapper.BackRequested) _session.Game?.Back();
    }
}
