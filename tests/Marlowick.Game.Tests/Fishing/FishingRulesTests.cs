/*
 * Checks the fishing rules one function at a time: phase lengths, nibble placement, strike
 * chances, fish weight, the luck stack and catch value. Plain tables are compared row by row at
 * the edges of their ranges. Rules that draw random numbers first get a HeadlessHost with a fixed
 * seed, then are drawn many times and judged by the set, bounds or share of the results. Nibble
 * placement is an iterator that the tests drive by hand, and its results arrive in lists the
 * caller passes in.
 */
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>The fishing loop's tables and formulas, checked on their own.</summary>
[Collection(GameCollection.Name)]
public sealed class FishingRulesTests
{
    /// <summary>
    /// The rows are the edges of the day's bands: 4 to 9 gives 2 to 5, 10 to 17 gives 5 to 20, and
    /// 18 through midnight to 3 gives 5 to 10.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 5)]
    [InlineData(9, 2, 5)]
    [InlineData(10, 5, 20)]
    [InlineData(17, 5, 20)]
    [InlineData(18, 5, 10)]
    [InlineData(23, 5, 10)]
    [InlineData(0, 5, 10)]
    [InlineData(3, 5, 10)]
    public void Small_phase_length_follows_the_local_hour_with_both_ends_drawn(int hour, int min, int max)
    {
        // The host takes the seed and the local time that the rule reads as the current hour.
        _ = new HeadlessHost(3, new DateTime(2026, 3, 2, hour, 30, 0, DateTimeKind.Local));
        var seen = new HashSet<int>();
        // The widest band holds 16 values, so 2000 draws leave practically no chance of missing
        // one; a missing end would mean an exclusive bound.
        for (int i = 0; i < 2000; i++) seen.Add(FishingRules.GetBeforePhaseTime());
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(15, 3)]
    [InlineData(16, 4)]
    [InlineData(20, 4)]
    public void Small_nibble_count_by_phase_length(int time, int count) =>
        Assert.Equal(count, FishingRules.GetCountNibblesFromTime(time));

    [Theory]
    [InlineData(4, 3, 3)]
    [InlineData(10, 3, 3)]
    [InlineData(11, 4, 4)]
    [InlineData(15, 4, 4)]
    [InlineData(16, 5, 5)]
    [InlineData(20, 5, 5)]
    [InlineData(21, 7, 7)]
    [InlineData(25, 7, 7)]
    [InlineData(26, 1, 1)]
    [InlineData(30, 1, 1)]
    // Bite times too short for three distinct seconds get what fits.
    [InlineData(3, 3, 2)]
    [InlineData(2, 3, 1)]
    [InlineData(1, 3, 0)]
    [InlineData(0, 3, 0)]
    public void Strong_nibble_count_by_bite_time(int time, int tableCount, int placed)
    {
        // The table gives the wanted count, and StrongNibbleCount limits it to the seconds
        // strictly inside the bite. A bite of 3 has only seconds 1 and 2, so 3 becomes 2; a bite
        // of 0 gives 0 and not a negative count.
        Assert.Equal(tableCount, FishingRules.GetCountNibblesFromTimeActive(time));
        Assert.Equal(placed, FishingRules.StrongNibbleCount(time));
    }

    [Theory]
    [InlineData(2, 3, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(20, 3, 5)]
    [InlineData(4, 8, 13)]
    [InlineData(10, 8, 13)]
    [InlineData(30, 8, 13)]
    [InlineData(3, 8, 13)]
    public void Nibbles_fall_on_distinct_inner_seconds_with_values_in_range(int time, int minValue, int maxValue)
    {
        _ = new HeadlessHost(11);
        // The lower value bound selects the kind of phase: rows starting at 8 take the strong
        // path, rows starting at 3 the small one.
        bool strong = minValue == 8;
        for (int round = 0; round < 200; round++)
        {
            int count = strong ? FishingRules.StrongNibbleCount(time) : FishingRules.GetCountNibblesFromTime(time);
            var seconds = new List<int>();
            var values = new List<int>();
            var placing = FishingRules.PlaceNibbles(time, count, minValue, maxValue, seconds, values, () => true);
            // The iterator fills the lists while it is advanced, so it must run to its end before
            // they are read. With play running, one MoveNext finishes it.
            Assert.False(placing.MoveNext(), "placement waited although play runs");
            if (strong) FishingRules.EnsureFullStrength(values);

            Assert.Equal(count, seconds.Count);
            Assert.Equal(count, seconds.Distinct().Count());
            Assert.All(seconds, s => Assert.InRange(s, 1, time - 1));
            // The upper bound is exclusive: 8 and 13 yield 8 to 12, which makes 12 the full
            // strength required of a strong phase below.
            Assert.All(values, v => Assert.InRange(v, minValue, maxValue - 1));
            if (strong) Assert.Contains(12, values);
        }
    }

    [Fact]
    public void Placement_holds_while_play_is_stopped()
    {
        _ = new HeadlessHost();
        bool playing = false;
        var seconds = new List<int>();
        // The lambda reads the variable on each check, so changing it later releases the waiting
        // iterator.
        var placing = FishingRules.PlaceNibbles(10, 3, 8, 13, seconds, new List<int>(), () => playing);
        Assert.True(placing.MoveNext());
        Assert.True(placing.MoveNext());
        Assert.Empty(seconds);
        playing = true;
        Assert.False(placing.MoveNext());
        Assert.Equal(3, seconds.Count);
    }

    [Fact]
    public void A_strong_phase_gets_one_full_strength_nibble_only_when_it_has_none()
    {
        _ = new HeadlessHost();
        // A list that already has a 12 must stay as it is, order included.
        var withFull = new List<int> { 8, 12, 9 };
        FishingRules.EnsureFullStrength(withFull);
        Assert.Equal(new[] { 8, 12, 9 }, withFull);

        var single = new List<int> { 9 };
        FishingRules.EnsureFullStrength(single);
        Assert.Equal(new[] { 12 }, single);

        var none = new List<int>();
        FishingRules.EnsureFullStrength(none);
        Assert.Empty(none);

        var three = new List<int> { 8, 9, 10 };
        FishingRules.EnsureFullStrength(three);
        // Which of the three is raised is left open; exactly one 12 must result.
        Assert.Single(three, 12);
    }

    /// <summary>
    /// From 9 upwards a strike succeeds ten times in ten. Fractions do not round up: 8.9 still gets
    /// the 9 successes of strength 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(3f, 0)]
    [InlineData(4f, 1)]
    [InlineData(5f, 4)]
    [InlineData(6f, 7)]
    [InlineData(7f, 8)]
    [InlineData(8f, 9)]
    [InlineData(8.9f, 9)]
    [InlineData(9f, 10)]
    [InlineData(12f, 10)]
    public void Chance_table_by_bite_strength(float strength, int successesInTen) =>
        Assert.Equal(successesInTen, FishingRules.SuccessCount(strength));

    [Theory]
    [InlineData(12f, 1.0, 1.0)]
    [InlineData(6f, 0.66, 0.74)]
    [InlineData(4f, 0.07, 0.13)]
    [InlineData(0f, 0.0, 0.0)]
    public void Chance_draw_succeeds_as_often_as_the_table_says(float strength, double low, double high)
    {
        _ = new HeadlessHost(5);
        int wins = 0;
        // With 4000 draws the share at 70 % strays by about 0.007, so a margin of 0.04 catches a
        // wrong table entry without being tight. The two certain cases allow no margin.
        const int draws = 4000;
        for (int i = 0; i < draws; i++) if (FishingRules.ChanceTry(strength)) wins++;
        Assert.InRange(wins / (double)draws, low, high);
    }

    /// <summary>
    /// The rows follow baits × (1 − ratingSum / 36), truncated toward zero: 3 baits at 18 give 1.5,
    /// so 1, and 10 at 40 give about −1.1, so −1. A negative sum gives more unlucky tries than
    /// baits, as 7 at −36 gives 14. The result is not clamped here; BuildLuckyStack copes with both
    /// extremes.
    /// </summary>
    [Theory]
    [InlineData(10, 18, 5)]
    [InlineData(3, 18, 1)]
    [InlineData(10, 36, 0)]
    [InlineData(10, 40, -1)]
    [InlineData(10, 0, 10)]
    [InlineData(7, -36, 14)]
    // Single precision lands just below the whole number here, and truncation drops one.
    [InlineData(6, 12, 3)]
    [InlineData(12, 6, 9)]
    [InlineData(6, 24, 1)]
    [InlineData(24, 3, 21)]
    public void Unlucky_tries_are_computed_in_single_precision(int baits, int ratingSum, int unlucky) =>
        Assert.Equal(unlucky, FishingRules.CountUnluckyTries(baits, ratingSum));

    [Fact]
    public void Weight_fraction_is_bounded_by_the_rod_and_clamped_at_one()
    {
        _ = new HeadlessHost(9);
        var full = Enumerable.Range(0, 3000).Select(_ => FishingRules.DrawWeightFraction(1f)).ToList();
        Assert.All(full, r => Assert.InRange(r, 0f, 1f));
        Assert.Contains(1f, full); // the extra 1 % above 1 is clamped onto the full weight

        // A rod fraction of zero still leaves the extra of up to 0.01, so the result need not be
        // exactly zero.
        var none = Enumerable.Range(0, 3000).Select(_ => FishingRules.DrawWeightFraction(0f)).ToList();
        Assert.All(none, r => Assert.InRange(r, 0f, 0.01f));
    }

    /// <summary>
    /// The scale is the length divided by 20, with 0.5 as its floor: 41.8 gives 2.09, while 10 sits
    /// exactly on the floor and zero or negative lengths are raised to it.
    /// </summary>
    [Theory]
    [InlineData(41.8f, 2.09f)]
    [InlineData(10f, 0.5f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-3f, 0.5f)]
    public void Caught_model_scale_follows_the_length(float length, float scale) =>
        Assert.Equal(scale, FishingRules.GetFishScaleFromLength(length), 4);

    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(10, 1, 0)] // a single unlucky try is forgiven
    [InlineData(10, 2, 2)]
    [InlineData(10, 7, 7)]
    [InlineData(10, 10, 10)]
    [InlineData(4, 9, 4)] // more unlucky tries than baits: every try is unlucky
    [InlineData(0, 5, 0)]
    public void Luck_stack_has_one_entry_per_bait_and_the_unlucky_ones_placed(int baits, int unlucky, int falseEntries)
    {
        _ = new HeadlessHost(13);
        // The stack holds true for a lucky try and false for an unlucky one, and its length must
        // match the baits even when the unlucky count is larger.
        var stack = FishingRules.BuildLuckyStack(baits, unlucky);
        Assert.Equal(baits, stack.Count);
        Assert.Equal(falseEntries, stack.Count(lucky => !lucky));
    }

    [Fact]
    public void Unlucky_tries_land_on_different_places_from_seed_to_seed()
    {
        var layouts = new HashSet<string>();
        for (int seed = 1; seed <= 20; seed++)
        {
            _ = new HeadlessHost(seed);
            layouts.Add(string.Concat(FishingRules.BuildLuckyStack(10, 4).Select(l => l ? '1' : '0')));
        }
        // Four places out of ten allow 210 layouts. Asking for more than 10 different ones in 20
        // seeds tolerates repeats but fails a fixed placement.
        Assert.True(layouts.Count > 10, $"only {layouts.Count} layouts in 20 seeds");
    }

    [Fact]
    public void A_missed_try_goes_to_the_back_of_the_luck_stack()
    {
        // The list is changed in place: the first entry moves to the end and the others keep their
        // order. An empty list must pass without an exception.
        var stack = new List<bool> { false, true, true };
        FishingRules.RotateLuckyStack(stack);
        Assert.Equal(new[] { true, true, false }, stack);

        var empty = new List<bool>();
        FishingRules.RotateLuckyStack(empty);
        Assert.Empty(empty);
    }

    /// <summary>
    /// Weight comes in grams and the price is per kilogram: 2500 g at 40 is 2.5 × 40 = 100. A
    /// negative weight gives zero.
    /// </summary>
    [Theory]
    [InlineData(2500f, 40f, 100f)]
    [InlineData(500f, 3f, 1.5f)]
    [InlineData(0f, 40f, 0f)]
    [InlineData(2500f, 0f, 0f)]
    [InlineData(-10f, 40f, 0f)]
    public void Catch_value_is_kilograms_times_price_and_never_negative(float grams, float price, float coins) =>
        Assert.Equal(coins, FishingRules.CatchValue(grams, price), 4);

    [Fact]
    public void Bait_tries_and_the_ad_barrel_are_drawn_over_their_whole_ranges()
    {
        _ = new HeadlessHost(17);
        var tries = Enumerable.Range(0, 500).Select(_ => FishingRules.DrawTriesBeforeBaitDown(1, 3)).ToHashSet();
        // Both bounds can be drawn, so equal bounds such as 4 and 4 leave a single result.
        Assert.Equal(new[] { 1, 2, 3 }, tries.Order());
        Assert.Equal(4, FishingRules.DrawTriesBeforeBaitDown(4, 4));

        var draws = Enumerable.Range(0, 2000).Select(_ => FishingRules.DrawAdBarrel()).ToList();
        // Enumerable.Range takes a start and a count, so this expects 5 to 11. The barrel itself
        // must come up in about half of the draws.
        Assert.Equal(Enumerable.Range(5, 7), draws.Select(d => d.NextAfter).Distinct().Order());
        Assert.InRange(draws.Count(d => d.Barrel) / (double)draws.Count, 0.45, 0.55);
    }
}
