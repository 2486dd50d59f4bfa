/*
 * Checks the bounds of float and integer ranges and the repeatability of seeded sequences. Raw
 * 64-bit values are passed straight to the mapping function to hit the exact ends, which random
 * draws would rarely do, and seeded generators cover the rest.
 */
using SkyDash.Platform.Mathematics;

namespace SkyDash.Platform.Tests.Mathematics;

public sealed class EngineRandomTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 15f)]
    [InlineData(-2.35f, 2.35f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(20f, 5f)]
    [InlineData(3f, 3f)]
    public void Float_ranges_reach_both_ends_exactly(float min, float max)
    {
        Assert.Equal(min, EngineRandom.MapToRange(0UL, min, max));
        // In this value the top 24 bits are zero and the low 40 are ones. It still gives min, so
        // the low bits must not shift the result.
        Assert.Equal(min, EngineRandom.MapToRange((1UL << 40) - 1, min, max));
        Assert.Equal(max, EngineRandom.MapToRange(ulong.MaxValue, min, max));
        // A range may be given backwards, such as 20 to 5, so the bounds are sorted for the check.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        var random = new EngineRandom(7);
        for (int i = 0; i < 2000; i++) Assert.InRange(random.Range(min, max), lo, hi);
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_end()
    {
        var random = new EngineRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(random.Range(-1, 3));
        Assert.Equal(new HashSet<int> { -1, 0, 1, 2 }, seen);
        Assert.Equal(5, random.Range(5, 5));
        // An empty or reversed integer range returns its first argument instead of throwing.
        Assert.Equal(5, random.Range(5, 2));
        // The width here is 2^32-1, which does not fit in an int.
        int wide = random.Range(int.MinValue, int.MaxValue);
        Assert.InRange(wide, int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_replays_it()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        var c = new EngineRandom(43);
        float[] first = Draw(a), second = Draw(b), other = Draw(c);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        a.Seed(42);
        Assert.Equal(first, Draw(a));
    }

    private static float[] Draw(EngineRandom r)
    {
        var values = new float[20];
        // Alternates float and integer draws, so a replay must match across both kinds in one
        // sequence.
        for (int i = 0; i < values.Length; i += 2)
        {
            values[i] = r.Range(0f, 100f);
            values[i + 1] = r.Range(0, 1000);
        }
        return values;
    }
}
