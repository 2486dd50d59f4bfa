namespace SkyDash.Platform.Mathematics;

/// <summary>
/// The engine-wide seedable generator (xorshift128+). Float ranges include both ends; integer
/// ranges exclude the upper end.
/// </summary>
public sealed class EngineRandom
{
    private ulong _s0;
    private ulong _s1;

    public EngineRandom(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // SplitMix64 spreads a small seed over the whole state (and never yields all zeros).
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
    }

    /// <summary>A float in [min, max], both ends included; min and max may come in either order.</summary>
    public float Range(float min, float max) => MapToRange(NextULong(), min, max);

    /// <summary>An integer in [min, max): the upper end is excluded; min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>Maps one raw draw onto [min, max]: the lowest raw values give exactly min, the highest exactly max.</summary>
    internal static float MapToRange(ulong raw, float min, float max)
    {
        // 24 random bits over 2^24 - 1 steps reach both 0 and 1 exactly.
        float t = (raw >> 40) / 16777215f;
        // Weighting both ends (rather than min + span * t) keeps the ends exact in float.
        float v = min * (1f - t) + max * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    private ulong NextULong()
    {
        ulong s1 = _s0;
        ulong s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
