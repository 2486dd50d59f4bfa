namespace SkyDash.Platform.Core;

/// <summary>
/// Game time (scaled by <see cref="TimeScale"/>) and real time. The host advances it once per
/// frame; nothing in the simulation reads the wall clock, so a headless run repeats exactly.
/// While <see cref="Paused"/>, both stand still (the wings that shrink on real time too) and only
/// host time goes on, for the menus drawn over a paused game.
/// </summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;
    public const int MaxFixedStepsPerFrame = 8;

    private float _timeScale = 1f;

    /// <summary>Multiplier applied to game time; 0 pauses the simulation.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a finite value of zero or more.");
    }

    /// <summary>Stops game and real time from the next frame on, until cleared.</summary>
    public bool Paused { get; set; }

    /// <summary>Seconds of the current frame as the host measured them, paused or not.</summary>
    public float HostDeltaTime { get; private set; }

    /// <summary>Host seconds since the engine started, paused or not.</summary>
    public double HostTime { get; private set; }

    /// <summary>Scaled seconds of the current frame (the game's elapseSeconds).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame (the game's realElapseSeconds).</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>True while fixed steps run, so code can tell which phase it is in.</summary>
    public bool InFixedStep { get; internal set; }

    public long FrameCount { get; private set; }

    internal void Advance(float hostDelta)
    {
        HostDeltaTime = hostDelta;
        HostTime += hostDelta;
        float realDelta = Paused ? 0f : hostDelta;
        RealDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
