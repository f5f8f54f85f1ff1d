/*
 * Plays a quarter of an hour of game time against the fishing loop and keeps its own books beside
 * it. Each pass of the main loop takes at most one player action, steps one frame and compares the
 * bait count. The expected net, totals and counters are built only from windows opened, events
 * sent and the data of the caught fish, then compared with the saved game at the end. A seed makes
 * each run repeatable, and two seeds cover different courses of play.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;
using Xunit.Abstractions;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>
/// Fifteen minutes on the fixture lake, played as a player would: strike at every full nibble, keep every
/// fish, decline every barrel, cast again as soon as the button allows. The keep-net, the bait count and
/// the saved counters must match what the player saw happen.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FishingScenarioTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(2026)]
    [InlineData(77)]
    public void Fifteen_minutes_of_fishing_add_up(int seed)
    {
        using var f = new FishingFixture(seed);
        f.SetBait(BaitID.Bread, 80);
        // With a threshold of zero the first strike already reaches it, so the first real
        // threshold is drawn at that moment.
        f.Game.countTryBeforeShowADS = 0; // as in a new saved game
        f.Catalogue.Lines[FishLineID.Fishline1]._maxWeight = 2000; // the heavier carps break it
        f.Enter();

        int expectedBaits = 80;
        var expectedNet = new Dictionary<FishID, double>();
        var expectedAllTime = new Dictionary<FishID, double>();
        int landed = 0, barrels = 0, breaks = 0, strikes = 0, eaten = 0, kept = 0;
        // These two mirror countTryCatchFish and countTryBeforeShowADS; starting both at zero
        // matches the saved game set up above.
        int expectedTry = 0, threshold = 0;
        int frameCount = 0;
        int eatenSeen = 0;

        // The limit is read from the game's clock, so the real duration depends only on how fast
        // the frames compute.
        while (Time.timeAsDouble < 15 * 60)
        {
            if (f.Windows.OpenCatchWindow == WindowId.CatchedFishInfoWindow)
            {
                var c = f.Data.CatchedFishData!;
                double grams = c.GetWeight() * 1000.0;
                // The net holds at most 10000 g of one species, while the all-time total has no
                // such limit. At 9500 g, a fish of 800 g makes 10000 in the net and 10300 in the
                // total.
                expectedNet[c.GetFishID()] = Math.Min(10000, expectedNet.GetValueOrDefault(c.GetFishID()) + grams);
                expectedAllTime[c.GetFishID()] = expectedAllTime.GetValueOrDefault(c.GetFishID()) + grams;
                f.Windows.Answer(EventID.GetCathedFish);
                kept++;
            }
            else if (f.Windows.OpenCatchWindow == WindowId.CatchedAdsInfoWindow)
            {
                // Declining changes none of the expected values: a barrel costs no bait and adds
                // no fish.
                f.Windows.Answer(EventID.DontWantSeeADS);
            }
            else if (f.Loop.IsPlay && f.Loop.IsMainButtonEnabled && !f.Loop.IsBobberInWater && f.Baits > 0)
            {
                f.Cast();
            }
            else if (f.Loop.IsPlay && f.Loop.IsMainButtonEnabled && f.Loop.IsActivePhaseNibble && f.Loop.IsNibbleState && f.Loop.ChanceValue >= 9)
            {
                // A strength of 9 or more succeeds ten times in ten by the chance table, so a
                // strike here ends in a barrel, a fish or a broken line.
                strikes++;
                // Both marks must be taken before the click, since its outcome is told from the
                // events and windows that come after them.
                int mark = f.Bus.Sent.Count;
                int windows = f.Windows.Opened.Count;
                f.Click();
                expectedTry++;
                // Reaching the threshold resets the count and draws the next threshold, which the
                // test can only check for its range of 5 to 11 and then adopt.
                if (expectedTry >= threshold)
                {
                    expectedTry = 0;
                    Assert.InRange(f.Game.countTryBeforeShowADS, 5, 11);
                    threshold = f.Game.countTryBeforeShowADS;
                }
                Assert.Equal(expectedTry, f.Game.countTryCatchFish);
                Assert.Equal(threshold, f.Game.countTryBeforeShowADS);

                var opened = f.Windows.Opened.Skip(windows).ToList();
                if (opened.Contains(WindowId.CatchedAdsInfoWindow)) barrels++;
                else if (opened.Contains(WindowId.CatchedFishInfoWindow)) { landed++; expectedBaits--; }
                else
                {
                    Assert.Equal(1, f.Bus.CountSince(mark, EventID.ShowWarningMessageFishingLineBreak));
                    breaks++;
                    expectedBaits--;
                }
            }

            f.Step();
            frameCount++;

            int eatenNow = f.Bus.Count(EventID.ShowWarningMessageNoBaitOnHook);
            // The event count is cumulative, so only the increase since the last frame is charged,
            // one bait for each.
            expectedBaits -= eatenNow - eatenSeen;
            eaten += eatenNow - eatenSeen;
            eatenSeen = eatenNow;
            Assert.Equal(expectedBaits, f.Baits);
        }

        output.WriteLine($"seed {seed}: {strikes} strikes, {landed} landed, {kept} kept, {barrels} barrels, {breaks} breaks, {eaten} eaten, {f.Baits} baits left");
        // How long a frame takes is measured by the fishing-frames benchmark, not here.
        output.WriteLine($"{frameCount} frames");

        // Without a minimum of each outcome, the checks below could pass on a run where hardly
        // anything happened.
        Assert.True(landed >= 5 && barrels >= 1 && breaks >= 1, $"too quiet a quarter hour: {landed} landed, {barrels} barrels, {breaks} breaks");
        Assert.Equal(landed, kept);
        Assert.Equal(expectedNet.Keys.Order(), f.Game.fishData.DictFishes!.Keys.Order());
        foreach (var (fish, grams) in expectedNet)
        {
            Assert.Equal(grams, f.Game.fishData.GetFishWeight(fish), 1);
            Assert.Equal(expectedAllTime[fish], f.Game.fishData.GetAllWeightForFish(fish), 1);
        }
        // Each kept fish triggers one achievement check, and each broken line one reset of the
        // tries.
        Assert.Equal(kept, f.Achievements.Checks.Count);
        Assert.Equal(breaks, f.Achievements.ResetTries);
        Assert.Equal(1, f.Game.firstFishCatched);
        // The luck stack must shrink with the baits, whether they were eaten, used up by a catch
        // or lost with the line.
        Assert.Equal(f.Baits, f.Loop.LuckyStack.Count);
        Assert.DoesNotContain(f.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}
