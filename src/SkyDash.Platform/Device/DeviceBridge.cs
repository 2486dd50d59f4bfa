using SkyDash.Platform.Logging;

namespace SkyDash.Platform.Device;

/// <summary>The phone features the desktop lacks: a vibration request is logged at info level and counted.</summary>
public sealed class DeviceBridge
{
    private readonly Log _log;

    public DeviceBridge(Log log) => _log = log;

    public int VibrationCount { get; private set; }

    public long LastVibrationTime { get; private set; }

    public void Vibrate(long time)
    {
        VibrationCount++;
        LastVibrationTime = time;
        _log.Info("Vibrate {0}.", time);
    }
}
