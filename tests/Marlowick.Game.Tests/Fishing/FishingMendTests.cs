/*
 * Holds the fishing loop to its rules in edge cases: input while a catch window is open, very
 * short bite times, unmatched window closes, re-entry in the middle of a bite, worthless catches
 * and a bait change during the strong phase. As in FishingLoopTests, a fixture is set up, entered
 * and moved through simulated time, and the state is read back from the loop and from the recorded
 * calls. UnderTheBarrelWindow supplies the tests that need the ad barrel on the hook, searching
 * the seeds for a draw that brings it up.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>Faults of the loop as first written, each kept from coming back.</summary>
[Collection(GameCollection.Name)]
public sealed class FishingMendTests
{
    [Fact]
    public void Strikes_under_an_open_catch_window_do_nothing_and_keeping_credits_the_landed_fish()
    {
        using var f = new FishingFixture(4);
        f.Game.fishLineData.selectedFishlineID = FishLineID.Fishline2;
        f.Enter();
        f.RunUntilStrong(12);
        // Taken before the strike, so the later check credits the fish that was landed and not one
        // drawn afterwards.
        var landed = f.Loop.CatchedFish!;
        f.Click();
        float grams = f.Loop.FishWeight;
        Assert.Equal(WindowId.CatchedFishInfoWindow, f.Windows.OpenCatchWindow);

        // A shake or the main-button key while the window waits for the answer.
        for (int i = 0; i < 3; i++)
        {
            // 2.5 s outlasts the two-second click lock, so the open window is what must hold these
            // clicks back.
            f.RunFor(2.5);
            f.Click();
        }
        Assert.False(f.Loop.IsBobberInWater);
        Assert.Equal(0, f.Bus.Count(EventID.HandFishmanStartMove));
        Assert.Equal(0, f.Bus.Count(EventID.MainButtonSetImageFisherman));
        Assert.Single(f.Windows.Opened);
        Assert.Equal(9, f.Baits);

        f.Windows.Answer(EventID.GetCathedFish);
        Assert.Equal(grams, f.Game.fishData.GetFishWeight(landed._idFish));
        Assert.Single(f.Game.fishData.DictFishes!);

        // A second keep for the same window adds nothing; after the window the button works again.
        f.Bus.SendEvent(EventID.GetCathedFish);
        Assert.Equal(grams, f.Game.fishData.GetFishWeight(landed._idFish));
        // Enough for both the one-second resume and the click lock, so the cast is a fair test of
        // the button.
        f.RunFor(2.1);
        f.Cast();
        Assert.True(f.Loop.IsBobberInWater);
    }

    /// <summary>A new game struck on its first strong nibble, on the first seed whose draw brings up the ad barrel.</summary>
    private static FishingFixture UnderTheBarrelWindow()
    {
        // The barrel comes from a random draw, so seeds 1 to 39 are tried. Fixtures without a
        // barrel are disposed here; the one returned is left to the caller to dispose.
        for (int seed = 1; seed < 40; seed++)
        {
            var f = new FishingFixture(seed);
            f.Game.countTryBeforeShowADS = 0;
            f.Enter();
            f.RunUntilStrong(12);
            f.Click();
            if (f.Windows.OpenCatchWindow == WindowId.CatchedAdsInfoWindow) return f;
            f.Dispose();
        }
        Assert.Fail("no seed gave a barrel");
        // Assert.Fail throws, so this line is not reached; it satisfies the compiler's need for a
        // return value.
        return null!;
    }

    [Fact]
    public void Strikes_under_the_barrel_window_do_nothing_either()
    {
        using var f = UnderTheBarrelWindow();
        f.RunFor(2.5);
        f.Click();
        Assert.False(f.Loop.IsBobberInWater);
        Assert.Equal(0, f.Bus.Count(EventID.HandFishmanStartMove));
    }

    /// <summary>
    /// A strong phase normally places three nibbles in separate seconds after the first tick. These
    /// bite times leave little or no room for that, and the phase must end all the same.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_bite_time_too_short_for_the_strong_nibbles_still_ends_the_cycle(int timeBait)
    {
        using var f = new FishingFixture();
        f.Catalogue.Fishes[FishID.Roach]._levelsLive = new List<LevelID>();
        f.Catalogue.Fishes[FishID.Carp]._timeBait = timeBait;
        // Equal limits fix the tries at 3, so a drop to 2 marks exactly one finished cycle.
        f.Catalogue.Baits[BaitID.Bread]._minTryCountBeforeDown = 3;
        f.Catalogue.Baits[BaitID.Bread]._maxTryCountBeforeDown = 3;
        f.Enter();
        Assert.True(f.RunUntil(() => f.Loop.IsActivePhaseNibble, 30));
        // The phase lasts about timeBait + 1 seconds, and the limit adds two more: with timeBait 0
        // it must be over within 3 s. The next check then shows that a further cycle reaches its
        // strong phase.
        Assert.True(f.RunUntil(() => f.Loop.CountTryForBaitDown == 2, timeBait + 3));
        Assert.True(f.RunUntil(() => f.Loop.IsActivePhaseNibble && f.Loop.IsNibbleState, 30));
    }

    [Fact]
    public void A_stop_game_close_with_no_window_counted_is_ignored()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.Bus.SendEvent(EventID.ClosedWindowWithStopGame);
        // Longer than the resume delay, so a resume wrongly started by the stray close would have
        // shown the banner by now.
        f.RunFor(2);
        Assert.True(f.Loop.IsPlay);
        Assert.Equal(0, f.Bus.Count(EventID.AdsShowBanner));

        // Counting still works afterwards.
        f.Bus.SendEvent(EventID.OpenedWindowWithSopGame);
        // If the stray close had taken the count to -1, this open would only bring it back to 0
        // and play would go on.
        Assert.False(f.Loop.IsPlay);
        f.Bus.SendEvent(EventID.ClosedWindowWithStopGame);
        f.RunFor(1.1);
        Assert.True(f.Loop.IsPlay);
    }

    [Fact]
    public void Entering_a_lake_again_forgets_the_phase_the_last_one_left()
    {
        using var f = new FishingFixture();
        f.Game.fishLineData.selectedFishlineID = FishLineID.Fishline2;
        f.Enter();
        // Leaves in the middle of a strong nibble, when both phase flags are set, and enters again
        // with the same loop object.
        f.RunUntilStrong(12);
        f.Exit();
        f.Enter();
        Assert.False(f.Loop.IsNibbleState);
        Assert.False(f.Loop.IsActivePhaseNibble);

        // Half a second is within the new opening pause, so a strike may only pull the rig out.
        // Leftover flags would turn it into a catch and cost a bait.
        f.RunFor(0.5);
        f.Click();
        Assert.Empty(f.Windows.Opened);
        Assert.DoesNotContain(f.Factory.Calls, c => c.StartsWith("CatchFish", StringComparison.Ordinal));
        Assert.Equal(10, f.Baits);
        Assert.Equal(FishingMainSate.OUTWITHROTATION, f.Loop.FishingMainState);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1000f, 0f)]
    public void A_worthless_catch_is_worth_nothing_not_the_last_catch_s_value(float weight, float price)
    {
        using var f = new FishingFixture(6);
        f.Game.fishLineData.selectedFishlineID = FishLineID.Fishline2;
        f.Catalogue.Fishes[FishID.Roach]._levelsLive = new List<LevelID>();
        f.Enter();
        f.RunUntilStrong(12);
        f.Click();
        // The first catch must be worth something, or a value carried over to the second one could
        // not be told from a correct zero.
        Assert.True(f.Data.CatchedFishData!.GetSummCatch() > 0);
        f.Windows.Answer(EventID.GetCathedFish);

        // Changed between the two catches. Equal limits force the weight, and either a weight of 0
        // or a price of 0 makes the product 0.
        var carp = f.Catalogue.Fishes[FishID.Carp];
        carp._minWeight = carp._maxWeight = weight;
        carp._price = price;
        f.RunFor(2.1);
        f.Cast();
        f.RunUntilStrong(12);
        f.Click();
        Assert.Equal(0f, f.Loop.SumCatched);
        Assert.Equal(0f, f.Data.CatchedFishData!.GetSummCatch());
    }

    [Fact]
    public void A_won_strike_after_the_bait_lost_its_fish_brings_the_rig_out()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.RunUntilStrong(12);
        // The bait changes while the strong nibble goes on, so the strike can still be won
        // although the fish list is empty.
        f.Game.baitData.DictBaits![BaitID.Maggot] = 5;
        f.Game.baitData.selectedBaitID = BaitID.Maggot; // nothing on this lake takes maggots
        f.Bus.SendEvent(EventID.ChangeBait);
        Assert.Empty(f.Loop.FishList);
        int mark = f.Bus.Sent.Count;

        f.Click();

        Assert.False(f.Loop.IsBobberInWater);
        Assert.Equal(FishingMainSate.OUTWITHROTATION, f.Loop.FishingMainState);
        Assert.Equal(1, f.Bus.CountSince(mark, EventID.ShowExtraButton));
        Assert.Empty(f.Windows.Opened);
        // Baits counts the selected kind, now maggots: all 5 remain because nothing was caught.
        Assert.Equal(5, f.Baits);
        f.RunFor(2);
        // The state alone could change while the rig stayed put, so its position must also have
        // left the cast point at X = 4.
        Assert.NotEqual(new System.Numerics.Vector3(4, 0, 0), f.Factory.Rig.transform.position);
    }

    [Fact]
    public void Watching_the_barrel_asks_for_the_barrel_s_rewarded_video()
    {
        using var f = UnderTheBarrelWindow();
        int mark = f.Bus.Sent.Count;

        f.Windows.Answer(EventID.SeeADSBarel);

        // Assert.Single demands one request and no more; its payload names the barrel, which
        // separates this reward from others sent through the same event.
        var ask = Assert.Single(f.Bus.Sent.Skip(mark), s => s.Id == EventID.AdsShowReward);
        Assert.Equal(RewardForID.BAREL, ask.Payload);
        Assert.Null(f.Factory.OnHook);
        Assert.Equal(1, f.Bus.CountSince(mark, EventID.MainButtonPulseStart));
    }
}
