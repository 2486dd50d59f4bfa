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

    /// <summary>Runs frames for <paramref name="seconds"/> of host time (which goes on while the game is paused).</summary>
    public void RunSeconds(double seconds)
    {
        double end = Engine.Clock.HostTime + seconds - 1e-9;
        while (Engine.Clock.HostTime < end) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of host time passed first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Engine.Clock.HostTime + maxSeconds;
        while (!condition())
        {
            if (Engine.Clock.HostTime >= end) return false;
            RunFrame();
        }
        return true;
    }
}
