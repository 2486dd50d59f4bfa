using System.Numerics;
using Raylib_cs;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>
/// Keeps the window in step with the stored display choices: fullscreen and vsync as the settings
/// panel (or F11) set them, and the window's place and size, restored once the settings are readable
/// and stored again when the run ends.
/// </summary>
internal sealed class DisplayState
{
    private readonly bool _manageVSync;
    private readonly Log _log;
    private bool _ready;
    private bool _vsync;
    private WindowPlacement? _windowed;

    public DisplayState(bool vsyncAtStart, bool manageVSync, Log log)
    {
        _vsync = vsyncAtStart;
        _manageVSync = manageVSync;
        _log = log;
    }

    /// <summary>True while vsync is asked of the driver.</summary>
    public bool VSync => _vsync;

    /// <summary>Set by a frame that switched vsync or fullscreen, or restored the window's place: what paces the swaps may have changed.</summary>
    public bool PacingChanged { get; private set; }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once per frame, after the game's frame; <paramref name="settingsReady"/> once the game has read its settings.</summary>
    public void Update(bool settingsReady, bool toggleFullscreen)
    {
        bool wasFullscreen = IsFullscreen, hadVSync = _vsync, wasReady = _ready;
        Apply(settingsReady, toggleFullscreen);
        PacingChanged = wasFullscreen != IsFullscreen || hadVSync != _vsync || wasReady != _ready;
    }

    private void Apply(bool settingsReady, bool toggleFullscreen)
    {
        if (!settingsReady)
        {
            if (toggleFullscreen) Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (!_ready)
        {
            _ready = true;
            Restore();
        }
        if (toggleFullscreen) DisplaySettings.Fullscreen = !IsFullscreen;
        if (DisplaySettings.Fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        if (_manageVSync && DisplaySettings.VSync != _vsync)
        {
            _vsync = DisplaySettings.VSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (!IsFullscreen && !Raylib.IsWindowMinimized())
        {
            Vector2 p = Raylib.GetWindowPosition();
            _windowed = new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Stores the last windowed place and size.</summary>
    public void Store()
    {
        if (!_ready || _windowed is not WindowPlacement w) return;
        GameEntry.Setting.SetString(Constant.Setting.Window, w.ToString());
        GameEntry.Setting.Save();
    }

    private void Restore()
    {
        if (WindowPlacement.Parse(GameEntry.Setting.GetString(Constant.Setting.Window, "")) is not WindowPlacement stored) return;
        var monitors = new List<WindowPlacement>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            monitors.Add(new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        WindowPlacement w = stored.Clamp(monitors, WindowHost.MinWidth, WindowHost.MinHeight);
        Raylib.SetWindowSize(w.Width, w.Height);
        Raylib.SetWindowPosition(w.X, w.Y);
        _log.Info("Window restored to {0}.", w.ToString());
    }
}
