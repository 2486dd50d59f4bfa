using SkyDash.Desktop.Input;
using SkyDash.Desktop.Replays;
using SkyDash.Platform.Input;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// The input phase and the engine's frame, the same for the window, the headless loop and a
/// replay: the device input (live, or the replay's next frame) reaches the game through the
/// <see cref="InputMapper"/> on the screen size it had, then the engine runs the frame time. Live
/// frames are recorded as they are fed, so a replay gives the game the very same frames.
/// </summary>
internal sealed class FrameDriver
{
    private readonly Session _session;
    private readonly InputMapper _mapper = new();
    private readonly InputSnapshot _replayInput = new();

    public FrameDriver(Session session) => _session = session;

    /// <summary>True while the frames come from a replay.</summary>
    public bool Replaying => _session.Player is { Finished: false };

    /// <summary>
    /// Runs one frame. <paramref name="live"/> is null for the headless loop, which has no devices:
    /// its frames are only a frame time.
    /// </summary>
    public void RunFrame(InputSnapshot? live, float dt, int width, int height)
    {
        if (_session.Player is { Finished: false } player)
        {
            bool played = player.TryNext(_replayInput, out float replayDt, out int replayWidth, out int replayHeight);
            if (played)
            {
                if (player.Header.DeviceInput) Feed(_replayInput, replayDt, replayWidth, replayHeight);
                _session.Engine.RunFrame(replayDt);
                if (player.Finished) _session.ReplayEnded();
                return;
            }
        }
        _session.Recorder?.Record(live, dt, width, height);
        if (live is not null) Feed(live, dt, width, height);
        _session.Engine.RunFrame(dt);
    }

    private void Feed(InputSnapshot input, float dt, int width, int height)
    {
        UiSystem? ui = _session.Engine.Services.Find<UiSystem>();
        ui?.SetScreenSize(width, height);
        _mapper.Apply(input, dt, width, height, _session.Engine.Services.Find<TouchInput>(), ui);
    }
}
