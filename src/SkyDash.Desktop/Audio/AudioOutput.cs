using Raylib_cs;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Sound;

namespace SkyDash.Desktop.Audio;

/// <summary>
/// Opens the audio device for the window host and hands the engine's <see cref="SoundHost"/> the
/// matching backend: raylib when a device opened, otherwise the silent one (with one warning).
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly RaylibSoundBackend? _device;
    private bool _attached;

    public AudioOutput(Engine engine, Log log)
    {
        // Without a device raylib and ALSA would each complain on their own; our one warning says it.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
        {
            _device = new RaylibSoundBackend();
            Backend = _device;
        }
        else
        {
            Backend = new SilentSoundBackend();
            log.Warning("No audio device could be opened; the game runs silent.");
        }
        engine.Services.Add(Backend);
    }

    public ISoundBackend Backend { get; }

    /// <summary>Call each frame before the engine's: gives the sound host our backend once it exists and before it plays.</summary>
    public void Attach(Engine engine)
    {
        if (_attached) return;
        SoundHost? host = engine.Services.Find<SoundHost>();
        if (host is null) return;
        if (host.Backend is SilentSoundBackend && host.PlayingCount == 0) host.Backend = Backend;
        _attached = true;
    }

    public void Dispose()
    {
        _device?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
