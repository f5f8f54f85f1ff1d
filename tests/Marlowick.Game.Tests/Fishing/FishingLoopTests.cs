/*
 * Drives the fishing loop through a simulated game and checks what it does to the bus, the
 * factory, the windows, the audio and the saved data. A test builds a FishingFixture, adjusts the
 * saved game or the catalogue, calls Enter and then advances simulated time with Step, RunFor or
 * RunUntil while sending clicks or bus events. Setup that the loop reads on entry has to come
 * before Enter. Seeds fix the random draws, so numbers tied to a seed change if the loop draws in
 * another order. The tests read the static Time clock, and the shared xUnit collection keeps them
 * from running in parallel with one another.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>The fishing loop's phases, strikes and catches on the fixture lake.</summary>
[Collection(GameCollection.Name)]
public sealed class FishingLoopTests
{
    /// <summary>
    /// Compared as a whole sequence, so order and repeats count: ChangeFishingRod stands twice
    /// because two subscriptions are expected. Unsubscribing is checked against the same order, so
    /// a handler added to the loop needs its entry here at the matching position.
    /// </summary>
    private static readonly EventID[] Handlers =
    {
        EventID.ChangeBobber, EventID.ChangeHook, EventID.ChangeFishLine, EventID.ChangeBait, EventID.ChangeFishingRod,
        EventID.ChangeFishingRod, EventID.OpenedWindowWithSopGame, EventID.ClosedWindowWithStopGame, EventID.MainButtonClick,
        EventID.HandFishmanOnEnd, EventID.HandFishmanOnCenter, EventID.GetCathedFish, EventID.FreeFish, EventID.BobberInWater,
        EventID.DontWantSeeADS, EventID.ShowWait, EventID.AdsNotAvailable, EventID.RippleWater, EventID.SeeADSBarel,
    };

    /// <summary>
    /// Returns the fixture before Enter, so a test can still change saved data that the loop reads
    /// on entry. The line is chosen here because its _maxWeight decides whether a heavy fish is
    /// landed or breaks away. The caller disposes the fixture.
    /// </summary>
    private static FishingFixture Landing(int seed = 12345)
    {
        var f = new FishingFixture(seed);
        f.Game.fishLineData.selectedFishlineID = FishLineID.Fishline2;
        return f;
    }

    /// <summary>Strikes at a full-strength nibble with luck on and no barrel due: the fish is landed.</summary>
    private static FishStaticData LandFish(FishingFixture f)
    {
        // Nibble strengths run from 8 to 12, so 12 waits for the strongest one. The fish is read
        // before the click, which ties the returned value to the fish biting at the strike.
        f.RunUntilStrong(12);
        var fish = f.Loop.CatchedFish!;
        f.Click();
        Assert.Equal(WindowId.CatchedFishInfoWindow, f.Windows.OpenCatchWindow);
        return fish;
    }

    [Fact]
    public void Enter_saves_subscribes_in_order_and_places_the_rig_exit_undoes_it()
    {
        using var f = new FishingFixture();
        f.Enter();

        // Both lists are compared entry by entry, so a missing, extra or reordered subscription
        // fails here.
        Assert.Equal(Handlers, f.Bus.Subscribed);
        Assert.Equal("interstitial", f.Ads.Calls[0]);
        Assert.Equal(1, f.Save.Saves);
        Assert.Equal(1, f.Bus.Count(EventID.AdsLoadBanner));
        // The rig goes from where the lake put it to the rod's cast point, where every later cast lands.
        Assert.Equal(new Vector3(4, 0, 0), f.Loop.FishingMainCenterPosition);
        Assert.Equal(f.Loop.FishingMainCenterPosition, f.Factory.Rig.transform.position);
        Assert.True(f.Loop.IsPlay && f.Loop.IsBobberInWater);

        // Five seconds get the loop's routines going, so the silence checked after Exit shows that
        // they were stopped and not merely that they had yet to start.
        f.RunFor(5);
        f.Exit();
        Assert.Equal(Handlers, f.Bus.Unsubscribed);
        Assert.Contains("Cleanup", f.Factory.Calls);
        // The mark is taken after Exit, so reports sent while the loop was still running are not
        // counted against it.
        int mark = f.Bus.Sent.Count;
        f.RunFor(60);
        Assert.Equal(0, f.Bus.CountSince(mark, EventID.ProgressBarUpdate));
    }

    [Fact]
    public void Changing_the_rod_moves_the_rig_to_the_new_cast_point_only_while_it_is_in_the_water()
    {
        // The fixture starts on the rod whose cast point is at X = 4; FishingRod2 casts to X = 6.
        // With the rig in the water, the event moves it at once, without a frame in between.
        using var f = new FishingFixture();
        f.Enter();
        f.Game.fishingRodData.selectedFishingRodID = FishingRodID.FishingRod2;
        f.Bus.SendEvent(EventID.ChangeFishingRod);
        Assert.Equal(new Vector3(6, 0, 0), f.Factory.Rig.transform.position);

        f.ClickAndWaitLock(); // pulled out during the first pause
        var outside = f.Factory.Rig.transform.position;
        f.Game.fishingRodData.selectedFishingRodID = FishingRodID.FishingRod1;
        f.Bus.SendEvent(EventID.ChangeFishingRod);
        // No frame passes between reading the position and this check, so the event is the one
        // thing that could have moved the rig. The cast point still goes back to X = 4, ready for
        // the next cast.
        Assert.Equal(outside, f.Factory.Rig.transform.position);
        Assert.Equal(new Vector3(4, 0, 0), f.Loop.FishingMainCenterPosition);
    }

    [Fact]
    public void A_cycle_runs_pause_then_small_nibbles_then_the_strong_phase_of_the_fish()
    {
        using var f = new FishingFixture(21);
        f.Enter();
        double start = Time.timeAsDouble;
        Assert.True(f.RunUntil(() => f.Loop.IsNibbleState));
        double pause = Time.timeAsDouble - start;
        // The pause lasts one second; the extra 0.05 s allows for the frame on which its end is
        // noticed.
        Assert.InRange(pause, 1.0, 1.05);

        start = Time.timeAsDouble;
        Assert.True(f.RunUntil(() => f.Loop.IsActivePhaseNibble));
        double small = Time.timeAsDouble - start;
        Assert.Equal(20.0, small, 0.02); // T + 1 ticks of 1 s: seed 21 draws T = 19 at noon

        var fish = f.Loop.CatchedFish!;
        // Read while the strong phase is running, because the try is taken off when the cycle
        // ends: 2 here, 1 afterwards.
        int counter = f.Loop.CountTryForBaitDown;
        start = Time.timeAsDouble;
        Assert.True(f.RunUntil(() => !f.Loop.IsNibbleState));
        double strong = Time.timeAsDouble - start;
        // The phase takes _timeBait + 1 ticks of roughly a second. For a fish with _timeBait 10
        // that is 11 ticks, so the accepted range is 9.9 s to 11.16 s.
        Assert.InRange(strong, (fish._timeBait + 1) * 0.9, (fish._timeBait + 1) * 1.01 + 0.05);
        // Seed 21 gives the bait two tries: this cycle uses one, and the fish has not eaten the bait yet.
        Assert.Equal(2, counter);
        Assert.Equal(1, f.Loop.CountTryForBaitDown);
        Assert.DoesNotContain("DestroyBait:StopNibbleFromAuto", f.Factory.Calls);
    }

    /// <summary>
    /// The rules must hold whichever seconds the nibbles fall on, so several seeds are run and the
    /// expected values are rebuilt from the reports themselves.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(40)]
    public void Strong_phase_reports_follow_the_nibbles_and_decay_by_two_per_tick(int seed)
    {
        using var f = new FishingFixture(seed);
        f.Catalogue.Fishes[FishID.Roach]._levelsLive = new List<LevelID>(); // only the 10 s carp bites
        f.Enter();
        Assert.True(f.RunUntil(() => f.Loop.IsActivePhaseNibble));
        int first = Time.frameCount;
        Assert.True(f.RunUntil(() => !f.Loop.IsNibbleState));
        int last = Time.frameCount;

        // One frame per tick end (the last tick's end closes the cycle and is left out): a nibble frame
        // carries the nibble's report and the next tick's, equal; any other frame one decayed report.
        var frames = f.Bus.Sent.Where(s => s.Id == EventID.ProgressBarUpdate && s.Frame > first && s.Frame < last)
            .GroupBy(s => s.Frame).OrderBy(g => g.Key).Select(g => g.Select(s => (float)s.Payload!).ToList()).ToList();
        // With _timeBait 10 the phase has 11 ticks; the closing one is left out, which leaves 10
        // frames.
        Assert.Equal(10, frames.Count);
        // Starts below zero so that ticks before the first nibble clamp to 0. The value is kept
        // unclamped while it falls: after a nibble of 9 the expected reports are 7, 5, 3, 1, 0,
        // until the next nibble sets it anew.
        float strength = -2;
        var nibbleSeconds = new List<int>();
        for (int tick = 0; tick < frames.Count; tick++)
        {
            var reports = frames[tick];
            if (reports.Count == 2)
            {
                // The nibble's own report and the next tick's must agree, so the decay by two
                // first shows one tick later.
                Assert.Equal(reports[0], reports[1]);
                Assert.InRange(reports[0], 8, 12);
                strength = reports[0];
                nibbleSeconds.Add(tick);
            }
            else
            {
                strength -= 2;
                Assert.Equal(MathEx.Clamp(strength, 0, 12), Assert.Single(reports));
            }
        }
        // Three nibbles per strong phase, none of them in the opening tick, and at least one at
        // the full strength of 12. Tests that wait for strength 12 depend on that last rule.
        Assert.Equal(3, nibbleSeconds.Count);
        Assert.All(nibbleSeconds, s => Assert.InRange(s, 1, 9));
        Assert.Contains(frames, r => r.Count == 2 && r[0] == 12);
    }

    [Fact]
    public void A_full_strength_nibble_of_a_diving_fish_pulls_the_bobber_under_for_two_seconds()
    {
        // With the roach taken off the lake, the fish that bites is the carp, whose full-strength
        // nibble dives.
        using var f = new FishingFixture(8);
        f.Catalogue.Fishes[FishID.Roach]._levelsLive = new List<LevelID>();
        f.Enter();
        // A joint target of 2 on Y pulls the float down and 0 lets it rise, so the two target
        // values mark the start and end of the dive. The animator has to be off meanwhile, or it
        // would compete with the joint for the float's position.
        Assert.True(f.RunUntil(() => f.Factory.Joint.targetPosition.Y == 2f, 60));
        Assert.False(f.Factory.BobberAnimator.enabled);
        double start = Time.timeAsDouble;
        float lowest = 0;
        // The condition doubles as a probe: it runs as time advances and records the lowest point
        // before testing for the end of the dive.
        Assert.True(f.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, f.Factory.FloatContainer.position.Y);
            return f.Factory.Joint.targetPosition.Y == 0f;
        }, 5));
        Assert.InRange(Time.timeAsDouble - start, 1.98, 2.05);
        Assert.True(lowest < -0.8f, $"lowest {lowest}");
        // Three seconds let the float settle; it must then rest near the surface, not stay under
        // or bounce high.
        f.RunFor(3);
        Assert.InRange(f.Factory.FloatContainer.position.Y, -0.25f, 0.15f);
    }

    [Fact]
    public void With_the_bite_indicator_off_only_zeros_reach_the_gauge()
    {
        using var f = new FishingFixture();
        f.Data.StoredData.gameSettingsData.isIndicatorBite = false;
        f.Enter();
        f.RunFor(60);
        // Assert.All passes on an empty sequence, so this check is what proves that zeros were
        // really reported.
        Assert.NotEmpty(f.ProgressReports());
        Assert.All(f.ProgressReports(), v => Assert.Equal(0f, v));
        // Vibrations show that nibbles still took place and that the setting silenced the gauge
        // alone.
        Assert.True(f.Bus.Count(EventID.Vibration) > 0);
    }

    [Fact]
    public void Ripples_are_spawned_at_most_once_per_two_seconds_at_the_bobber()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.RunFor(60);
        int asked = f.Bus.Count(EventID.RippleWater);
        // More requests than ripples proves that some were dropped; without this the limit below
        // could pass without ever being put to use.
        Assert.True(asked > f.Factory.Ripples.Count, $"{asked} asked, {f.Factory.Ripples.Count} spawned");
        // One ripple at the start and one for every two seconds of the 60 gives at most 1 + 30 =
        // 31.
        Assert.InRange(f.Factory.Ripples.Count, 1, 31);
        // The bobber drifts around the cast point at X = 4, and a ripple must lie within 3.9 of
        // it.
        foreach (var r in f.Factory.Ripples) Assert.InRange(r.X, 4 - 3.9f, 4 + 3.9f);
    }

    /// <summary>
    /// These strings are matched by the switch in the test below. A name without a case there would
    /// run with no setup, so the loop would not even be entered.
    /// </summary>
    public static TheoryData<string> QuietMoments => new() { "pause", "small nibbles", "empty drift", "bait eaten" };

    [Theory]
    [MemberData(nameof(QuietMoments))]
    public void A_strike_outside_the_strong_phase_only_pulls_the_rig_out(string moment)
    {
        using var f = new FishingFixture();
        // At 0 the ad barrel is due on the next counted strike, which would also draw a new
        // threshold. Finding 0 again at the end shows that the strike never got that far.
        f.Game.countTryBeforeShowADS = 0;
        switch (moment)
        {
            case "pause":
                f.Enter();
                // Half a second lies inside the opening pause of one second.
                f.RunFor(0.5);
                break;
            case "small nibbles":
                f.Enter();
                Assert.True(f.RunUntil(() => f.Loop.IsNibbleState));
                f.RunFor(2);
                Assert.False(f.Loop.IsActivePhaseNibble);
                break;
            case "empty drift":
                // No fish on this lake takes maggots, so the fish list is empty and the bobber
                // just drifts.
                f.SetBait(BaitID.Maggot, 5);
                f.Enter();
                f.RunFor(8);
                break;
            case "bait eaten":
                // With a single try, the first strong phase that runs out without a strike costs
                // the bait.
                f.Catalogue.Baits[BaitID.Bread]._maxTryCountBeforeDown = 1;
                f.Enter();
                Assert.True(f.RunUntil(() => f.Factory.Calls.Contains("DestroyBait:StopNibbleFromAuto"), 200));
                f.RunFor(3);
                break;
        }
        // Taken after the setup, because the "bait eaten" case has already used one bait by now.
        int baits = f.Baits;
        int mark = f.Bus.Sent.Count;

        f.Click();

        Assert.Equal(baits, f.Baits);
        Assert.Equal(0, f.Game.countTryCatchFish);
        Assert.Equal(0, f.Game.countTryBeforeShowADS);
        Assert.False(f.Loop.IsBobberInWater);
        Assert.Equal(FishingMainSate.OUTWITHROTATION, f.Loop.FishingMainState);
        Assert.Equal(1, f.Bus.CountSince(mark, EventID.ShowExtraButton));
        // Start and stop may both be sent during the strike; what counts is that the last of them
        // leaves the button pulsing.
        Assert.Equal(EventID.MainButtonPulseStart, f.Bus.Sent.Skip(mark).Last(s => s.Id is EventID.MainButtonPulseStart or EventID.MainButtonPulseStop).Id);
        Assert.Empty(f.Windows.Opened);
    }

    [Fact]
    public void When_the_fish_eats_the_bait_one_is_used_and_the_bobber_floats_idle()
    {
        using var f = new FishingFixture();
        // One try makes the outcome independent of the draw: the bait goes at the end of the first
        // full cycle, taking the stock from 10 to 9.
        f.Catalogue.Baits[BaitID.Bread]._maxTryCountBeforeDown = 1;
        f.Enter();
        Assert.Equal(1, f.Loop.CountTryForBaitDown);
        Assert.True(f.RunUntil(() => f.Factory.Calls.Contains("DestroyBait:StopNibbleFromAuto"), 200));
        Assert.Equal(9, f.Baits);
        Assert.Equal(1, f.Bus.Count(EventID.ShowWarningMessageNoBaitOnHook));
        Assert.Equal(1, f.Bus.Count(EventID.ChangeBaitCount));
        // A minute is far longer than the pause and small nibbles of a normal cycle, so it shows
        // that no new cycle starts on a bare hook.
        f.RunFor(60);
        Assert.False(f.Loop.IsNibbleState);
        Assert.Equal(9, f.Baits);

        // The first click pulls the rig out; the wait lets the click lock run off so that the next
        // click counts as a cast.
        f.ClickAndWaitLock();
        f.Click(); // the bait model is gone: the angler's hand puts a new one on first
        Assert.Equal(1, f.Bus.Count(EventID.HandFishmanStartMove));
        // The test stands in for the hand's animation: centre first, then end. After both, the rig
        // is back in the water with a bait on the hook and a new cycle begins after the usual
        // pause.
        f.Bus.SendEvent(EventID.HandFishmanOnCenter);
        f.Bus.SendEvent(EventID.HandFishmanOnEnd);
        Assert.Equal(FishingMainSate.CENTER, f.Loop.FishingMainState);
        Assert.True(f.Factory.BaitOnHook);
        Assert.True(f.RunUntil(() => f.Loop.IsNibbleState, 3));
    }

    [Fact]
    public void A_strike_at_strength_zero_fails_the_chance_table_and_uses_a_bait()
    {
        using var f = new FishingFixture();
        f.Enter();
        // Stops as the strong phase opens, before any nibble has raised the strength, so
        // ChanceValue is still 0.
        Assert.True(f.RunUntil(() => f.Loop.IsActivePhaseNibble && f.Loop.IsNibbleState));
        Assert.Equal(0f, f.Loop.ChanceValue);
        f.Click();
        Assert.Equal(9, f.Baits);
        Assert.Contains("DestroyBait:CatchFish", f.Factory.Calls);
        Assert.Empty(f.Windows.Opened);
        Assert.Equal(FishingMainSate.OUTWITHROTATION, f.Loop.FishingMainState);
        // A lost strike still counts as a try towards the next ad barrel.
        Assert.Equal(1, f.Game.countTryCatchFish);
    }

    [Fact]
    public void A_landed_fish_gets_weight_length_and_value_from_one_draw_and_is_kept_in_the_net()
    {
        // One random fraction sets both weight and length. The test works that fraction back out
        // of the weight and uses it to predict the length.
        using var f = Landing();
        f.Enter();
        var fish = LandFish(f);

        var caught = f.Data.CatchedFishData!;
        Assert.Equal(fish._idFish, caught.GetFishID());
        float grams = f.Loop.FishWeight;
        // FishWeight is a thousand times the caught data's weight, and the price applies to the
        // smaller unit: a FishWeight of 1500 at price 10 is worth 1.5 * 10 = 15.
        Assert.Equal(grams / 1000f, caught.GetWeight());
        // The share of the way from the lightest to the heaviest. At 0.25 the length must also lie
        // a quarter of the way between its limits.
        float r = (grams - fish._minWeight) / (fish._maxWeight - fish._minWeight);
        // The draw favours the lower half of the range; the extra 0.01 leaves room for rounding.
        Assert.InRange(r, 0f, 0.51f);
        Assert.Equal(fish._minLength + r * (fish._maxLength - fish._minLength), caught.GetLength(), 2);
        Assert.Equal(grams / 1000f * fish._price, caught.GetSummCatch(), 3);
        // The model is scaled evenly on all axes: a length of 30 gives 30 / 10 * 0.5 = 1.5. The
        // hook shrinks to 15 while the fish hangs on it and returns to 100 once the window is
        // answered.
        Assert.Equal(new Vector3(caught.GetLength() / 10f * 0.5f), f.Factory.OnHookScale!.Value);
        Assert.Equal(15, f.Factory.HookScale);
        Assert.Equal(9, f.Baits);
        Assert.Contains(SoundID.FISH_CATCH_SOUND, f.Audio.Played);
        Assert.Equal(FishingMainSate.OUT, f.Loop.FishingMainState);
        Assert.Equal(new[] { "first_fish_catched" }, f.Log.Events);
        Assert.Equal(1, f.Game.firstFishCatched);
        Assert.False(f.Loop.IsPlay); // the catch window stops the game

        f.Windows.Answer(EventID.GetCathedFish);
        Assert.Equal(grams, f.Game.fishData.GetFishWeight(fish._idFish));
        Assert.Equal((fish._idFish, LevelID.Level_Europe_1, grams), Assert.Single(f.Achievements.Checks));
        Assert.Equal(1, f.Bus.Count(EventID.ShowAddCoins));
        Assert.Equal(FishingMainSate.ROTATION, f.Loop.FishingMainState);
        Assert.Null(f.Factory.OnHook);
        Assert.Equal(100, f.Factory.HookScale);
        // Play resumes one second after the window is answered.
        f.RunFor(1.1);
        Assert.True(f.Loop.IsPlay);

        // Together with the 1.1 s above this makes 2.1 s since the strike, just past the
        // two-second click lock, so the cast is accepted.
        f.RunFor(1);
        f.Cast();
        LandFish(f);
        Assert.Single(f.Log.Events); // reported once only
    }

    [Fact]
    public void Keeping_a_fish_that_fills_the_keep_net_shows_the_full_label()
    {
        using var f = Landing();
        // Both fish are nearly full because the seed decides which one bites. The net holds 10000
        // of a kind, so a carp over 100 or a roach over 10 goes past the limit and is cut to
        // 10000.
        f.Game.fishData.AddFish(FishID.Carp, 9900);
        f.Game.fishData.AddFish(FishID.Roach, 9990);
        f.Enter();
        var fish = LandFish(f);
        f.Windows.Answer(EventID.GetCathedFish);
        Assert.Equal(10000f, f.Game.fishData.GetFishWeight(fish._idFish));
        Assert.Equal(1, f.Bus.Count(EventID.ShowSadokFull));
        Assert.Equal(0, f.Bus.Count(EventID.ShowAddCoins));
        Assert.Empty(f.Log.Events); // the net was not empty: no first-catch report
    }

    [Fact]
    public void Releasing_a_fish_gives_the_bait_back_and_rebuilds_the_luck()
    {
        // Landing costs one bait (10 to 9) and release returns it. The luck stack holds one flag
        // per bait, so it is rebuilt to 10 entries, and nothing is added to the net.
        using var f = Landing();
        f.Enter();
        LandFish(f);
        Assert.Equal(9, f.Baits);
        f.Windows.Answer(EventID.FreeFish);
        Assert.Equal(10, f.Baits);
        Assert.Equal(1, f.Bus.Count(EventID.ShowBonusBait));
        Assert.Equal(1, f.Bus.Count(EventID.ChangeBait));
        Assert.Equal(10, f.Loop.LuckyStack.Count);
        Assert.Contains(SoundID.FISH_RELEASE_SOUND, f.Audio.Played);
        Assert.Equal(FishingMainSate.ROTATION, f.Loop.FishingMainState);
        Assert.Empty(f.Game.fishData.DictFishes!);
    }

    /// <summary>
    /// The line breaks strictly above its limit: 3000 on a 3000 line holds. The 3000.5 row catches
    /// a comparison that drops the fraction.
    /// </summary>
    [Theory]
    [InlineData(3000f, 3000, false)]
    [InlineData(2999f, 3000, false)]
    [InlineData(3000.5f, 3000, true)]
    [InlineData(5000f, 3000, true)]
    public void A_fish_heavier_than_the_line_breaks_it(float weight, int lineMax, bool breaks)
    {
        using var f = new FishingFixture();
        f.Catalogue.Fishes[FishID.Roach]._levelsLive = new List<LevelID>();
        var carp = f.Catalogue.Fishes[FishID.Carp];
        // Equal limits leave the weight draw no room, so the fish weighs exactly the given value.
        carp._minWeight = carp._maxWeight = weight;
        f.Catalogue.Lines[FishLineID.Fishline1]._maxWeight = lineMax;
        f.Enter();
        f.RunUntilStrong(12);
        int mark = f.Bus.Sent.Count;
        f.Click();

        // The bait is spent whether the line holds or breaks.
        Assert.Equal(9, f.Baits);
        Assert.Equal(breaks ? 0 : 1, f.Windows.Opened.Count);
        Assert.Equal(breaks ? 1 : 0, f.Bus.CountSince(mark, EventID.ShowWarningMessageFishingLineBreak));
        Assert.Equal(breaks ? 1 : 0, f.Achievements.ResetTries);
        Assert.Equal(!breaks, f.Factory.HookShown);
        Assert.Equal(breaks ? FishingMainSate.OUTWITHROTATION : FishingMainSate.OUT, f.Loop.FishingMainState);
        if (breaks)
        {
            Assert.Contains(SoundID.FISH_NO_CATCH_SOUND, f.Audio.Played);
            Assert.Null(f.Factory.OnHook);
        }
    }

    /// <summary>
    /// The unlucky rows fit baits * (1 - sum / 36), cut to a whole number, with results under 2
    /// turned into 0 and larger ones held to the number of baits. So 10 baits at 18 give 5, 10 at 9
    /// give 7.5 and thus 7, and 3 at 18 give 1.5, thus 1 and so 0. A lucky game has no unlucky
    /// flags whatever the ratings.
    /// </summary>
    public static TheoryData<bool, int, int, int> LuckCases => new()
    {
        // isLucky, baits, rating sum, unlucky flags
        { true, 10, 0, 0 },
        { false, 10, 18, 5 },
        { false, 3, 18, 0 },
        { false, 10, 36, 0 },
        { false, 10, 9, 7 },
        { false, 6, 24, 0 }, // single precision gives 1, below the 2 needed
        { false, 5, -36, 5 }, // more than there are baits: every try is unlucky, and the build ends
    };

    [Theory]
    [MemberData(nameof(LuckCases))]
    public void The_luck_stack_marks_unlucky_tries_by_the_tackle_ratings(bool isLucky, int baits, int ratingSum, int unlucky)
    {
        using var f = new FishingFixture();
        f.Game.isLucky = isLucky;
        f.SetBait(BaitID.Bread, baits);
        // Ratings and bait count are set before Enter, which builds the stack from them. False
        // marks an unlucky try.
        f.Catalogue.SetRatingSum(ratingSum);
        f.Enter();
        Assert.Equal(baits, f.Loop.LuckyStack.Count);
        Assert.Equal(unlucky, f.Loop.LuckyStack.Count(l => !l));
    }

    [Fact]
    public void An_unlucky_try_below_strength_nine_uses_no_bait_and_moves_its_flag_to_the_end()
    {
        // The flags' order is random, so seeds are tried until one puts an unlucky flag first; the
        // others are skipped and their fixtures disposed.
        for (int seed = 1; seed < 60; seed++)
        {
            using var f = new FishingFixture(seed);
            f.Game.isLucky = false;
            f.Catalogue.SetRatingSum(18);
            f.Enter();
            if (f.Loop.LuckyStack[0]) continue;
            // A copy is needed because the strike reorders the loop's own list.
            var before = f.Loop.LuckyStack.ToList();
            Assert.True(f.RunUntil(() => f.Loop.IsActivePhaseNibble && f.Loop.IsNibbleState && f.Loop.ChanceValue < 9));
            f.Click();
            Assert.Equal(10, f.Baits);
            // The used flag moves from front to back, so the number of unlucky tries stays the
            // same as long as no bait is spent.
            Assert.Equal(before.Skip(1).Append(before[0]), f.Loop.LuckyStack);
            Assert.Equal(FishingMainSate.OUTWITHROTATION, f.Loop.FishingMainState);
            Assert.DoesNotContain("DestroyBait:CatchFish", f.Factory.Calls);
            return;
        }
        // Without this the test would pass even if no seed ever reached the checks.
        Assert.Fail("no seed put an unlucky flag first");
    }

    [Fact]
    public void The_first_strong_strike_of_a_new_game_draws_the_barrel_and_a_new_threshold()
    {
        bool sawBarrel = false, sawFish = false;
        // The draw can give either a barrel or a fish, so seeds run until both branches have been
        // seen.
        for (int seed = 1; seed < 40 && !(sawBarrel && sawFish); seed++)
        {
            using var f = Landing(seed);
            // A threshold of 0 stands for a new game and makes the draw due on the first strong
            // strike. The strike then resets the try count and sets a threshold from 5 to 11,
            // whichever way the draw goes.
            f.Game.countTryBeforeShowADS = 0;
            f.Enter();
            f.RunUntilStrong(12);
            int saves = f.Save.Saves;
            f.Click();

            Assert.Equal(0, f.Game.countTryCatchFish);
            Assert.InRange(f.Game.countTryBeforeShowADS, 5, 11);
            Assert.True(f.Save.Saves >= saves + 2);
            if (f.Windows.OpenCatchWindow == WindowId.CatchedAdsInfoWindow)
            {
                sawBarrel = true;
                // The barrel takes the bait model off the hook but leaves the stock at 10, which
                // is why the next cast needs the hand.
                Assert.Equal(10, f.Baits);
                Assert.Equal("BarelADS", f.Factory.OnHook);
                Assert.Contains("DestroyBait:", f.Factory.Calls);
                Assert.Contains(SoundID.ADS_SOUND, f.Audio.Played);
                Assert.Equal(FishingMainSate.OUTWITHROTATION, f.Loop.FishingMainState);

                f.Windows.Answer(EventID.DontWantSeeADS);
                Assert.Null(f.Factory.OnHook);
                Assert.Equal(100, f.Factory.HookScale);
                f.RunFor(2.1);
                f.Click(); // no bait model: the next cast goes through the angler's hand
                Assert.Equal(1, f.Bus.Count(EventID.HandFishmanStartMove));
            }
            else
            {
                sawFish = true;
                Assert.Equal(WindowId.CatchedFishInfoWindow, f.Windows.OpenCatchWindow);
                Assert.Equal(9, f.Baits);
            }
        }
        Assert.True(sawBarrel && sawFish, $"barrel seen {sawBarrel}, fish seen {sawFish}");
    }

    [Fact]
    public void Stop_game_windows_hold_the_loop_until_the_last_one_closes()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.RunFor(3);
        // Two windows opened on top of each other: play stops at the first, and the banner is
        // hidden and the sound stopped once, not twice.
        f.Bus.SendEvent(EventID.OpenedWindowWithSopGame);
        f.Bus.SendEvent(EventID.OpenedWindowWithSopGame);
        Assert.False(f.Loop.IsPlay);
        Assert.Equal(1, f.Bus.Count(EventID.AdsHideBanner));
        Assert.Equal(1, f.Audio.StopAll);
        f.RunFor(2); // a wait already running ends; the routines then hold at their next check for play
        bool nibbling = f.Loop.IsNibbleState;
        int counter = f.Loop.CountTryForBaitDown;
        int reports = f.ProgressReports().Count();

        // Forty seconds would be enough for a whole cycle if the routines were still running;
        // phase, tries and reports must stay as they were.
        f.RunFor(40);
        Assert.Equal(nibbling, f.Loop.IsNibbleState);
        Assert.Equal(counter, f.Loop.CountTryForBaitDown);
        Assert.Equal(reports, f.ProgressReports().Count());

        // One window remains open, so no resume may start here; the two seconds outlast the
        // one-second resume delay to prove it.
        f.Bus.SendEvent(EventID.ClosedWindowWithStopGame);
        f.RunFor(2);
        Assert.False(f.Loop.IsPlay);
        f.Bus.SendEvent(EventID.ClosedWindowWithStopGame);
        // 0.9 s is just short of the delay and the further 0.2 s just past it, which pins the
        // resume to about one second after the last close.
        f.RunFor(0.9);
        Assert.False(f.Loop.IsPlay);
        f.RunFor(0.2);
        Assert.True(f.Loop.IsPlay);
        Assert.Equal(new[] { LevelID.Level_Europe_1 }, f.Audio.Backgrounds);
        Assert.Equal(1, f.Bus.Count(EventID.AdsShowBanner));
        f.RunFor(30);
        Assert.True(f.ProgressReports().Count() > reports);
    }

    [Fact]
    public void Tackle_changes_are_applied_on_resume_and_the_drawn_fish_stays()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.RunUntil(() => f.Loop.CatchedFish != null);
        var fish = f.Loop.CatchedFish;
        f.Bus.SendEvent(EventID.OpenedWindowWithSopGame);
        f.Bus.SendEvent(EventID.ChangeBobber);
        f.Bus.SendEvent(EventID.ChangeHook);
        f.Bus.SendEvent(EventID.ChangeFishLine);
        f.Game.baitData.DictBaits![BaitID.Worm] = 4;
        f.Game.baitData.selectedBaitID = BaitID.Worm;
        f.Bus.SendEvent(EventID.ChangeBait);
        // The fish list follows the new bait at once, even while play is stopped.
        Assert.Equal(new[] { FishID.Tench }, f.Loop.FishList.Select(x => x._idFish));
        f.Bus.SendEvent(EventID.ClosedWindowWithStopGame);
        f.RunFor(1.2);

        // After the resume there is one luck flag for each of the 4 worms and the tries are drawn
        // anew, yet the fish already drawn is the same object.
        Assert.Equal(4, f.Loop.LuckyStack.Count);
        Assert.InRange(f.Loop.CountTryForBaitDown, 2, 3);
        Assert.Same(fish, f.Loop.CatchedFish);
        Assert.Contains("InitBobber", f.Factory.Calls);
        Assert.Contains("InitHook", f.Factory.Calls);
        Assert.Contains("InitFishLine", f.Factory.Calls);
    }

    [Fact]
    public void A_bait_listed_twice_makes_its_fish_twice_as_likely()
    {
        using var f = new FishingFixture();
        f.Enter();
        // Duplicates are kept: roach fills two of the three places. The test checks this list and
        // not the frequency of actual bites.
        Assert.Equal(new[] { FishID.Roach, FishID.Roach, FishID.Carp }, f.Loop.FishList.Select(x => x._idFish));
    }

    [Fact]
    public void The_bobber_leaving_and_entering_the_water_is_reported_and_heard()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.RunFor(0.5);
        Assert.Equal(0, f.Bus.Count(EventID.BobberInWater)); // the first entry after the model is made is silent
        f.ClickAndWaitLock();
        Assert.Equal(1, f.Bus.Count(EventID.BobberOutWater));
        // The bait model is still on the hook, so this click casts directly, without the hand.
        f.Click();
        f.RunFor(2);
        Assert.Equal(1, f.Bus.Count(EventID.BobberInWater));
        Assert.Contains(SoundID.BOBBER_IN_WATER_SOUND, f.Audio.Played);
        Assert.Contains(SoundID.BOBBER_THROW_SOUND, f.Audio.Played);
    }

    [Fact]
    public void Clicks_within_two_seconds_and_clicks_without_bait_do_nothing_more()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.RunFor(0.5);
        f.Click();
        int mark = f.Bus.Sent.Count;
        // 1.5 s after the first click the lock still holds, so the second click must not bring the
        // rig back or send any message event. A further 0.6 s makes 2.1 s and the button works
        // again.
        f.RunFor(1.5);
        f.Click();
        Assert.True(f.Loop.IsBobberInWater is false);
        Assert.Equal(0, f.Bus.CountSince(mark, EventID.HideWarningMessage));
        f.RunFor(0.6);
        Assert.True(f.Loop.IsMainButtonEnabled);

        // With the stock at zero a cast is refused with a message and the rig stays out of the
        // water.
        f.Game.baitData.DictBaits![BaitID.Bread] = 0;
        mark = f.Bus.Sent.Count;
        f.Click();
        Assert.Equal(1, f.Bus.CountSince(mark, EventID.ShowNoBaitMessage));
        Assert.False(f.Loop.IsBobberInWater);
    }

    [Fact]
    public void A_shake_strikes_through_the_frame_update_and_pause_is_passed_to_the_ads()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.RunFor(0.5);
        // The shake is picked up by the loop's frame update, so a frame has to be stepped before
        // the result shows.
        f.Shake.ShakeNextFrame = true;
        f.Step();
        Assert.False(f.Loop.IsBobberInWater);
        Assert.True(f.Shake.Checks > 0);

        int saves = f.Save.Saves;
        // Pausing also saves the game once, so progress is kept if the app does not come back.
        f.Loop.Pause(true);
        Assert.Equal("pause:True", f.Ads.Calls.Last());
        Assert.Equal(saves + 1, f.Save.Saves);
    }

    [Fact]
    public void Ads_events_open_their_windows()
    {
        using var f = new FishingFixture();
        f.Enter();
        f.Bus.SendEvent(EventID.ShowWait);
        f.Bus.SendEvent(EventID.AdsNotAvailable);
        // The windows must open in the order the events were sent.
        Assert.Equal(new[] { WindowId.WaitWindow, WindowId.NoInternetWindow }, f.Windows.Opened);
    }
}
