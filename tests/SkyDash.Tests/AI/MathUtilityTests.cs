/*
 * Pins down the looping wave and the random draws of MathUtility. The random tests install an
 * engine with a fixed seed in the static GameEntry.Engine, so their draws are repeatable, and
 * Dispose puts the earlier engine back after each test.
 */
using SkyDash.Platform.Core;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.AI;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because these tests
/// replace the shared engine.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MathUtilityTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the test body, so this captures the engine before a test swaps
    /// it. It stays null when none was ready, and then nothing is restored.
    /// </summary>
    private readonly Engine? _previous = GameEntry.IsReady ? GameEntry.Engine : null;

    // Whatever engine a harness left in place goes back; later harnesses set their own anyway.
    public void Dispose()
    {
        if (_previous is not null) GameEntry.Engine = _previous;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.25f)]
    [InlineData(1.25f, 0f, 0.75f)] // second period runs back down
    [InlineData(2.5f, 0f, 0.5f)]
    [InlineData(1.5f, 1f, 1f)] // the delay holds the top
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(3.5f, 1f, 0f)] // and the bottom on the way back
    [InlineData(-0.25f, 0f, 1f)] // before zero: an odd period whose remainder clamps to 0
    [InlineData(-1.5f, 0f, 0f)]
    public void LinearLoop01_is_a_triangle_wave_that_holds_each_end_for_the_delay(float t, float delay, float expected)
    {
        // A period lasts 1 + delay. For t = 2.5 and delay 1, one period of 2 has passed, leaving
        // 0.5 on a falling run: 1 - 0.5 = 0.5.
        Assert.Equal(expected, MathUtility.LinearLoop01(t, delay), 5);
    }

    [Fact]
    public void Both_random_draws_come_from_the_shared_generator_in_order()
    {
        GameEntry.Engine = new Engine(seed: 77);
        var shared = new Random(77);

        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(shared.Next(-4, 9), MathUtility.Random(-4, 9));
            // The formula mirrors the expected arithmetic, scaling in double and narrowing to
            // float last, because the comparison has no tolerance. An extra draw on either side
            // would shift all later pairs.
            Assert.Equal((float)(shared.NextDouble() * (double)(2.5f - -1f) + -1f), MathUtility.Random(-1f, 2.5f));
        }
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(-3, -1)]
    [InlineData(0, 2)]
    public void An_integer_draw_reaches_every_value_below_max_and_never_max(int min, int max)
    {
        GameEntry.Engine = new Engine(seed: 5);

        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(MathUtility.Random(min, max));

        // Range takes a count, so (-3, -1) expects -3 and -2. The set is sorted first because
        // HashSet promises no order.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-10f, -2f)]
    [InlineData(3f, 3f)]
    public void A_float_draw_stays_in_min_to_max(float min, float max)
    {
        GameEntry.Engine = new Engine(seed: 9);

        // InRange includes both ends, so the case (3, 3) demands exactly 3 each time.
        for (int i = 0; i < 500; i++) Assert.InRange(MathUtility.Random(min, max), min, max);
    }
}
