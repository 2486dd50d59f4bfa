namespace SkyDash;

/// <summary>The game's small maths helpers, drawing from the framework's shared generator.</summary>
public static class MathUtility
{
    /// <summary>A value in [min, max): the upper end is never drawn.</summary>
    public static float Random(float min, float max)
    {
        double next = GameEntry.Engine.SharedRandom.NextDouble();
        return (float)(next * (double)(max - min) + min);
    }

    /// <summary>An integer in [min, max), max excluded.</summary>
    public static int Random(int min, int max) => GameEntry.Engine.SharedRandom.Next(min, max);

    /// <summary>A triangle wave over t: rises from 0 to 1 over a period of delay + 1, then falls back over the next.</summary>
    public static float LinearLoop01(float t, float delay)
    {
        float period = delay + 1f;
        double n = Math.Floor(t / period);
        float v = Math.Clamp(t % period, 0f, 1f);
        return Math.Abs(n % 2.0) < 0.5 ? v : 1f - v;
    }
}
