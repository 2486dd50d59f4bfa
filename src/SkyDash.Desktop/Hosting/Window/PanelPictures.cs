using SkyDash.Desktop.Hosting.Options;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>
/// The documentation's pictures of panels (--pause-at, --settings-at, --levels-at): each panel is
/// opened once, at its picture time, and a screenshot waits until the panels have faded in.
/// </summary>
internal sealed class PanelPictures
{
    private readonly HostOptions _options;
    private bool _paused, _settings, _levels;
    private double _pausedSeconds;

    public PanelPictures(HostOptions options) => _options = options;

    /// <summary>
    /// The time the picture options count on: game time, and host time while the race is paused
    /// (one fixed frame is 1/60 s), so a time after --pause-at still comes.
    /// </summary>
    public double Time { get; private set; }

    /// <summary>Opens the panels whose time has come; after the frame the game ran.</summary>
    public void AfterFrame(Session session, FrameDriver driver)
    {
        var clock = session.Engine.Clock;
        _pausedSeconds += clock.HostDeltaTime - clock.RealDeltaTime;
        double time = Time = clock.Time + _pausedSeconds;
        if (!_paused && _options.PauseAt is float pauseAt && time >= pauseAt - 1e-6)
        {
            _paused = true;
            driver.Back();
        }
        if (!_settings && _options.SettingsAt is float settingsAt && time >= settingsAt - 1e-6)
        {
            _settings = true;
            driver.OpenSettings();
        }
        if (!_levels && _options.LevelsAt is float levelsAt && time >= levelsAt - 1e-6)
        {
            _levels = true;
            driver.OpenLevels();
        }
    }

    /// <summary>True when a screenshot may be taken: no panel is asked for, or they have faded in (on host time, the game clock may be paused).</summary>
    public bool Settled(Session session) =>
        (_options.PauseAt is null && _options.SettingsAt is null && _options.LevelsAt is null) || session.Game is { FormsSettling: false };
}
