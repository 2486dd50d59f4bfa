namespace SkyDash.Platform.Core;

/// <summary>
/// Runs an engine without window or wall clock: every frame advances game and real time by a
/// fixed frame time (1/60 s by default), as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, float frameSeconds = 1f / 60f)
    {
        if (!(frameSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        Engine = engine;
        FrameSeconds = frameSeconds;
    }

    public Engine Engine { get; }
    public float FrameSeconds { get; }

    /// <summary>Called at the start of each frame, where a real host polls its devices.</summary>
    public Action? BeforeFrame { get; set; }

    public void RunFrame()
    {
        BeforeFrame?.Invoke();
        Engine.RunFrame(FrameSeconds);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Engine.Clock.RealTime + seconds - 1e-9;
        while (Engine.Clock.RealTime < end) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of real time passed first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Engine.Clock.RealTime + maxSeconds;
        while (!condition())
        {
            if (Engine.Clock.RealTime >= end) return false;
            RunFrame();
        }
        return true;
    }
}
