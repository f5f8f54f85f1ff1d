/*
 * Checks the engine's random numbers: replay by seed, the bounds of integer and float ranges, and
 * the mapping from raw bits to the unit interval. The generator is process-wide, so the
 * constructor seeds it anew through a HeadlessHost before each test, and the statistical checks
 * see the same draws on each run.
 */
namespace Marlowick.Engine.Tests;

public sealed class RandomTests
{
    public RandomTests() => _ = new HeadlessHost(seed: 99);

    /// <summary>
    /// ToList makes the draws at once; a lazy sequence would draw afresh each time it was compared.
    /// </summary>
    private static List<float> Draws(int n) => Enumerable.Range(0, n).Select(_ => EngineRandom.Range(0f, 100f)).ToList();

    [Fact]
    public void One_seed_gives_one_sequence_and_reseeding_replays_it()
    {
        var first = Draws(20);
        EngineRandom.InitState(99);
        Assert.Equal(first, Draws(20));
        EngineRandom.InitState(100);
        Assert.NotEqual(first, Draws(20));

        _ = new HeadlessHost(seed: 99);
        Assert.Equal(first, Draws(20));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, -2)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MinValue + 4)]
    public void Integer_draws_cover_the_range_and_never_reach_the_upper_bound(int min, int max)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = EngineRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The widest range here has four values, so 2000 draws should meet them all; a count below
        // max - min means one was never drawn.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_lower_bound(int min, int max)
    {
        Assert.Equal(min, EngineRandom.Range(min, max));
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 12.9f)]
    [InlineData(5f, 5f)]
    [InlineData(2f, -2f)]
    public void Float_draws_stay_within_both_bounds_and_reach_them_exactly(float min, float max)
    {
        for (int i = 0; i < 2000; i++)
        {
            float v = EngineRandom.Range(min, max);
            Assert.InRange(v, MathF.Min(min, max), MathF.Max(min, max));
        }
        Assert.Equal(min, EngineRandom.Range(min, min));
        Assert.Equal(min, RandomState.Scale(min, max, RandomState.UnitFromBits(0)));
        // The top bits must give max itself with no rounding error, also when the bounds are
        // swapped as in 2 to -2.
        Assert.Equal(max, RandomState.Scale(min, max, RandomState.UnitFromBits(uint.MaxValue)));
    }

    [Fact]
    public void Unit_draws_span_zero_to_one_inclusive()
    {
        Assert.Equal(0f, RandomState.UnitFromBits(0));
        // 511 has just the lowest nine bits set, and must still give exactly 0.
        Assert.Equal(0f, RandomState.UnitFromBits(511));
        Assert.Equal(1f, RandomState.UnitFromBits(uint.MaxValue));
        double mean = Enumerable.Range(0, 20000).Average(_ => (double)EngineRandom.value);
        // The mean of 20000 even draws strays by about 0.002, so this band is some five times
        // wider than chance needs.
        Assert.InRange(mean, 0.49, 0.51);
    }
}
