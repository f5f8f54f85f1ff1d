/*
 * Drives the championship loop through a fixture that stands in for the network, the bus, the
 * windows and the save. A typical test calls Enter, or StartMatch for a running match, raises
 * network messages or bus events, moves game time with RunFor and then reads the seats, the coins
 * or the Journal. The Journal is one ordered list of strings shared by the bus, the network, the
 * windows, the saves and the log, so order can be checked across services. Tests note its Count as
 * a mark and skip that many entries to see only what the next step caused.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.StaticData.Windows;
using Xunit;

namespace Marlowick.Game.Tests.ChampionShip;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class never overlaps with
/// the other championship test classes under the same name.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ChampionShipLoopTests
{
    /// <summary>
    /// The record with this id goes to seat 0. Other players are placed from seat 1 on, even when
    /// they arrive before the own record.
    /// </summary>
    private const int Me = ChampionShipFixture.MyId;

    [Fact]
    public void Enter_hides_the_match_buttons_opens_the_connection_window_and_connects()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        // The whole journal is compared, so an extra entry fails the test as surely as a wrong
        // order. The window must be open before the connect begins.
        Assert.Equal(new[] { "bus:ChampionShipButtonsVisible=False", "window:ChampionShipConnectionWindow", "net:Connect" }, f.Journal);
    }

    [Fact]
    public void The_countdown_shows_60_to_1_a_second_apart_and_then_opens_window_18_never_0()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        // The own record is what starts the countdown; entering alone does not.
        f.Network.AddPlayer(ChampionShipFixture.Record(Me, mySelf: true));
        Assert.Contains("bus:ChampionShipConnectOk", f.Journal);
        Assert.Contains("bus:ChampionShipSendInvite", f.Journal);
        // 60 goes out with the record and 1 follows 59 seconds later, so 59.5 s lies between the
        // last tick and the expiry: all sixty numbers are there and the window is not yet.
        f.RunFor(59.5);
        var clock = f.Journal.Where(j => j.StartsWith("bus:ChampionShipTimerUpdate")).ToList();
        Assert.Equal(Enumerable.Range(1, 60).Reverse().Select(n => $"bus:ChampionShipTimerUpdate={n}/plain"), clock);
        Assert.DoesNotContain(WindowId.ChampionShipNoConnectionWindow, f.Windows.Opened);
        f.RunFor(1.0);
        Assert.Single(f.Windows.Opened, WindowId.ChampionShipNoConnectionWindow);
        Assert.DoesNotContain("bus:ChampionShipTimerUpdate=0/plain", f.Journal);
    }

    [Fact]
    public void The_target_fish_stops_the_countdown_idles_the_clock_stores_the_fish_and_opens_the_reel()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        f.Network.AddPlayer(ChampionShipFixture.Record(Me, mySelf: true));
        f.RunFor(5.2);
        f.Network.SetFish((int)FishID.Tench);
        // -1 is the idle value, which the clock shows as --:--. It goes out before the reel opens,
        // so these two entries must be the last ones, in this order.
        Assert.EndsWith("bus:ChampionShipTimerUpdate=-1/plain", f.Journal[^2]);
        Assert.Equal("window:ChampionShipFishInformationWindow", f.Journal[^1]);
        Assert.Equal(FishID.Tench, f.Data.FishIdForChampionShip);
        int mark = f.Journal.Count;
        // 70 s is longer than the whole 60 s countdown, so one that was still running would add
        // ticks or open the no-connection window. An unchanged count shows that it has stopped.
        f.RunFor(70);
        Assert.Equal(mark, f.Journal.Count);
    }

    [Fact]
    public void The_start_runs_in_its_order_and_charges_the_fee_once_with_a_save()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        f.Network.AddPlayer(ChampionShipFixture.Record(Me, mySelf: true));
        f.Network.AddPlayer(ChampionShipFixture.Record(11, "Ann"));
        f.Network.SetFish((int)FishID.Carp);
        int mark = f.Journal.Count;
        f.Network.Start(2);
        // Both tackle choices are reset to 0, each as a bus event followed by its network message.
        // The save entry carries the balance after the fee, 500 - 100 = 400, and the reel is
        // closed only after that. The 2 in the log entry is the argument of Start.
        Assert.Equal(new[]
        {
            "log:LogChampionshipStartWithBots(2)",
            "bus:ChampionShipButtonsVisible=True",
            "bus:ChampionShipSelectBait=Unknow",
            "net:UpdateBait(0)",
            "bus:ChampionShipSelectBobber=0",
            "net:UpdateBobber(0)",
            "save:400",
            "bus:ChampionShipCloseFishInformationWindow",
            "bus:ChampionShipSetFish=Carp",
        }, f.Journal.Skip(mark));
        Assert.True(f.Loop.IsTournireStarted);
        Assert.True(f.Seats[0]._fishingContainer!.activeSelf);
        Assert.True(f.Seats[1]._fishingContainer!.activeSelf);
        Assert.False(f.Seats[2]._fishingContainer!.activeSelf); // an empty seat never starts

        // A repeated start charges nothing more.
        f.Network.Start(2);
        // The balance and the number of saves are both checked, because a second save with an
        // unchanged balance would also be wrong.
        Assert.Equal(400, f.Coins);
        Assert.Equal(1, f.Save.Saves);
    }

    [Fact]
    public void The_change_bait_hint_shows_after_30_s_of_game_time_unless_a_nibble_came_first()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        // 29.5 s stays just under the limit and the next second crosses it, so the hint is pinned
        // to 30 s within half a second on one side and half on the other.
        f.RunFor(29.5);
        Assert.Equal(0, f.CountSent("bus:ChampionShipShowHideMessageChangeBait"));
        f.RunFor(1);
        Assert.Contains("bus:ChampionShipShowHideMessageChangeBait=True", f.Journal);

        using var g = new ChampionShipFixture();
        g.StartMatch();
        g.RunFor(3);
        // The nibble at 3 s sends False and ends the wait. The 40 s after it reach 43 s of match
        // time, well past the limit, so a wait that survived would add a True to the list below.
        g.Network.MyNibble(2, 0.5f);
        g.RunFor(40);
        Assert.Equal(new[] { "bus:ChampionShipShowHideMessageChangeBait=False" },
            g.Journal.Where(j => j.StartsWith("bus:ChampionShipShowHideMessageChangeBait")));
    }

    [Fact]
    public void Main_button_taps_before_the_start_do_nothing()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        f.Network.AddPlayer(ChampionShipFixture.Record(Me, mySelf: true));
        int mark = f.Journal.Count;
        f.Bus.SendEvent(EventID.MainButtonClick);
        // The bus journals the tap itself, so this single entry means that nothing reacted to it.
        // A reaction would come after it.
        Assert.Equal(new[] { "bus:MainButtonClick" }, f.Journal.Skip(mark));
        Assert.False(f.Loop.IsBobberUp);
    }

    [Fact]
    public void A_tap_lifts_the_bobber_and_a_strong_last_nibble_lands_the_fish_which_the_next_tap_takes_off()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        // The nibble only prepares the catch. Its force of 9 is over the limit of 8, and the loop
        // decides on the fish when the tap lifts the bobber.
        f.Network.MyNibble(9, 0.5f);
        f.Bus.SendEvent(EventID.MainButtonClick);
        Assert.True(f.Loop.IsBobberUp);
        Assert.True(f.Seats[0].isFishOnHook());
        Assert.Contains("net:NibbleCatch(2250)", f.Journal); // Carp 500..4000 g at a half
        Assert.Contains("net:UpdateBobberUpDown(True)", f.Journal);
        Assert.Equal(2250f, f.Seats[0].GetWeightCatch());

        int mark = f.Journal.Count;
        f.Bus.SendEvent(EventID.MainButtonClick);
        var after = f.Journal.Skip(mark).ToList();
        // Entry 0 is the tap as the bus journalled it, so entry 1 is the first reaction: the end
        // of the nibble is reported before the bobber is lowered.
        Assert.Equal("net:SendDataEndNibble", after[1]);
        Assert.Contains("net:UpdateBobberUpDown(False)", after);
        Assert.False(f.Seats[0].isFishOnHook());
        Assert.False(f.Loop.IsBobberUp);
    }

    [Fact]
    public void Opening_a_picker_lifts_the_bobber_and_choosing_lowers_it_again()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        // There has been no nibble, so this lift cannot hook a fish and the choice below only has
        // to lower the bobber.
        f.Bus.SendEvent(EventID.ChampionShipSelectBaitWindowOpened);
        Assert.True(f.Loop.IsBobberUp);
        Assert.Equal("net:UpdateBobberUpDown(True)", f.Journal.Last(j => j.StartsWith("net:")));
        f.Bus.SendEvent(EventID.ChampionShipSelectBait, BaitID.Worm);
        Assert.False(f.Loop.IsBobberUp);
        // The new bait is sent while the bobber is still up, and lowering it comes last. Taking
        // the last two entries checks that order and also that nothing is sent after them.
        Assert.Equal(new[] { "net:UpdateBait(2)", "net:UpdateBobberUpDown(False)" }, f.Journal.Where(j => j.StartsWith("net:")).TakeLast(2));
        Assert.Equal((int)BaitID.Worm, f.Seats[0].GetBaitID());

        f.Bus.SendEvent(EventID.ChampionShipSelectBobberWindowOpened);
        Assert.True(f.Loop.IsBobberUp);
        f.Bus.SendEvent(EventID.ChampionShipSelectBobber, BobberID.Barrel);
        Assert.False(f.Loop.IsBobberUp);
        Assert.Contains("net:UpdateBobber(1)", f.Journal);
    }

    [Fact]
    public void Choosing_tackle_with_a_fish_on_the_hook_first_takes_the_fish_off()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        f.Network.MyNibble(9, 0.2f);
        f.Bus.SendEvent(EventID.MainButtonClick);
        Assert.True(f.Seats[0].isFishOnHook());
        int mark = f.Journal.Count;
        // The choice comes with no picker-opened event before it, while the bobber is up with a
        // fish of 500 + 0.2 × 3500 = 1200 g on the hook.
        f.Bus.SendEvent(EventID.ChampionShipSelectBait, BaitID.Worm);
        var net = f.Journal.Skip(mark).Where(j => j.StartsWith("net:")).ToList();
        // The end of the nibble has to be the first network message, so that the fish is gone
        // before the new bait is announced.
        Assert.Equal("net:SendDataEndNibble", net[0]);
        Assert.False(f.Seats[0].isFishOnHook());
        Assert.Contains("net:UpdateBait(2)", net);
    }

    [Fact]
    public void Nibbles_make_a_ripple_from_4_at_most_one_per_two_seconds_and_reset_the_gauge_after_1_5_s()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        f.Network.MyNibble(3, 0.1f);
        Assert.Empty(f.Factory.Ripples);
        // Force 3 made no ripple and 4 does, so the limit is inclusive.
        f.Network.MyNibble(4, 0.1f);
        Assert.Single(f.Factory.Ripples);
        f.RunFor(1.0);
        f.Network.MyNibble(6, 0.1f);
        Assert.Single(f.Factory.Ripples);
        // The nibble of force 6 came 1 s after the ripple and was held back although it was
        // stronger. This wait brings the distance to 2.2 s, so the next one passes.
        f.RunFor(1.2);
        f.Network.MyNibble(5, 0.1f);
        Assert.Equal(2, f.Factory.Ripples.Count);

        // Waiting 3 s lets the gauge reset of the earlier nibbles run out before the mark is
        // taken. Otherwise their 0 could be counted as the reset of the nibble below.
        f.RunFor(3);
        int mark = f.Journal.Count;
        f.Network.MyNibble(2, 0.1f);
        Assert.Equal("bus:ProgressBarUpdate=2", f.Journal[^1]);
        // 1.4 s is still before the reset and 1.6 s is after it. The count must be exactly one, so
        // a reset sent twice fails as well.
        f.RunFor(1.4);
        Assert.Equal(0, f.Journal.Skip(mark).Count(j => j == "bus:ProgressBarUpdate=0"));
        f.RunFor(0.2);
        Assert.Equal(1, f.Journal.Skip(mark).Count(j => j == "bus:ProgressBarUpdate=0"));
    }

    [Fact]
    public void With_the_bite_indicator_off_no_gauge_update_is_sent_at_all()
    {
        using var f = new ChampionShipFixture();
        // The setting is changed before the match starts, so it holds for the whole of it.
        f.Data.StoredData.gameSettingsData.isIndicatorBite = false;
        f.StartMatch();
        f.Network.MyNibble(7, 0.1f);
        // The two taps lift and lower the bobber, and the 3 s outlast the 1.5 s reset, so the
        // nibble, both moves and the reset are all covered by the one count.
        f.Bus.SendEvent(EventID.MainButtonClick);
        f.Bus.SendEvent(EventID.MainButtonClick);
        f.RunFor(3);
        Assert.Equal(0, f.CountSent("bus:ProgressBarUpdate"));
    }

    /// <summary>
    /// Both branches come to the negated value: 2 is positive and is negated to -2, -3 goes through
    /// the absolute value to 3, and 0 takes the second branch and stays 0.
    /// </summary>
    [Theory]
    [InlineData(2f, -2f)]
    [InlineData(-3f, 3f)]
    [InlineData(0f, 0f)]
    public void The_sign_rule_negates_positives_and_takes_the_absolute_value_of_the_rest(float value, float expected) =>
        Assert.Equal(expected, ChampionShipLoopState.ChangeSignFloat(value));

    [Fact]
    public void Other_seats_take_anchor_targets_mirrored_and_the_own_seat_unchanged()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        // The two numbers of the message become X and Z of the target while Y stays 0. For another
        // seat the sign rule is applied to both, so (1.5, -2) turns into (-1.5, 2).
        f.Network.Anchor(11, 1.5f, -2f);
        f.Network.MyAnchor(1.5f, -2f);
        Assert.Equal(new System.Numerics.Vector3(-1.5f, 0, 2f), f.Seats[1]._anchorPosition);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0, -2f), f.Seats[0]._anchorPosition);
    }

    [Fact]
    public void Another_seats_catch_shows_its_fish_and_total_and_its_finish_takes_it_off()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        // The nibble has to come first, because a seat that has had none ignores a catch.
        f.Network.Nibble(11, 9, 0.3f);
        f.Network.UpDown(11, true);
        f.Network.Catch(11, 1200f, 0.3f);
        Assert.True(f.Seats[1].isFishOnHook());
        Assert.Equal(1200f, f.Seats[1].GetWeightCatch());
        // The catch came in from the network and must only be shown. Sending it back out would
        // report another player's fish as the own one.
        Assert.DoesNotContain("net:NibbleCatch(1200)", f.Journal);
        f.Network.Catch(Me, 999f, 0.3f); // the own catch is already shown
        Assert.Equal(0f, f.Seats[0].GetWeightCatch());
        f.Network.NibbleFinish(11);
        Assert.False(f.Seats[1].isFishOnHook());
        f.Network.Leave(11);
        Assert.False(f.Seats[1].IsActive);
    }

    /// <summary>
    /// The sum is given apart from the weights, so the no-winner test can pass 0.5 with the same
    /// places. The tests that pay pass 6000, which is 3000 + 2000 + 1000 + 0.
    /// </summary>
    private static ChampionShipWinnerData Result(int first, int second, int third, int fourth, float summ) => new()
    {
        firstID = first, secondID = second, threeID = third, fourID = fourth, summ = summ,
        firstWeight = 3000, secondWeight = 2000, threeWeight = 1000, fourWeight = 0,
    };

    [Fact]
    public void A_sum_under_one_gram_opens_the_no_winner_window_pays_nothing_and_reports_nothing()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        int mark = f.Journal.Count;
        // The own id is in first place, yet the sum decides before the places are looked at. The
        // balance stays at 400, so the fee is not returned either.
        f.Network.Finish(Result(Me, 11, 12, 13, 0.5f));
        Assert.Equal(new[] { "net:Disconnect", "window:ChampionShipNoWinnerWindow" }, f.Journal.Skip(mark));
        Assert.Equal(400, f.Coins);
        Assert.Null(f.Data.ChampionShipWinnerData);
    }

    [Fact]
    public void An_own_win_credits_600_once_saves_reports_the_win_and_opens_the_results()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        int mark = f.Journal.Count;
        // Kept in a variable because the loop fills in the win flag and the names on this very
        // object and then stores it, as the Same check below shows.
        var result = Result(Me, 11, 12, 13, 6000f);
        f.Network.Finish(result);
        // 400 left after the fee and 600 credited make 1000. The prize is saved before the
        // connection is dropped and the results open.
        Assert.Equal(new[] { "save:1000", "achievement:win", "log:LogChampionshipWin", "net:Disconnect", "window:ChampionShipRecordsWindow" },
            f.Journal.Skip(mark));
        Assert.True(result.isMySefWinner);
        Assert.Equal("Ann", result.nameSecond);
        Assert.Same(result, f.Data.ChampionShipWinnerData);

        f.Network.Finish(Result(Me, 11, 12, 13, 6000f)); // a repeated finish pays nothing more
        Assert.Equal(1000, f.Coins);
        Assert.Equal(1, f.Achievements.Wins);
    }

    [Fact]
    public void Another_first_pays_nothing_and_reports_the_loss()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        var result = Result(11, Me, 12, 13, 6000f);
        f.Network.Finish(result);
        Assert.Equal(400, f.Coins);
        Assert.False(result.isMySefWinner);
        Assert.Contains("log:LogChampionshipLost", f.Journal);
        Assert.Equal("Ann", result.nameFirst);
    }

    [Fact]
    public void A_result_id_without_a_seat_still_completes_the_finish_with_a_placeholder()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        // No seat carries 99. The lookup for third place must not break off the finish, since the
        // prize and the results window still have to follow.
        var result = Result(Me, 11, 99, 13, 6000f);
        f.Network.Finish(result);
        Assert.Equal(ChampionShipLoopState.UnknownPlayerName, result.nameThree);
        Assert.Null(result.avatarThree);
        Assert.Equal(1000, f.Coins);
        Assert.Contains(WindowId.ChampionShipRecordsWindow, f.Windows.Opened);
    }

    [Fact]
    public void A_finish_without_a_charged_start_pays_nothing()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        f.Network.AddPlayer(ChampionShipFixture.Record(Me, mySelf: true));
        // The own id is first and the sum is large enough; only the start is missing. The balance
        // is still the full 500, as no fee was taken.
        f.Network.Finish(Result(Me, 11, 12, 13, 6000f));
        Assert.Equal(500, f.Coins);
        Assert.Equal(0, f.Achievements.Wins);
    }

    [Fact]
    public void Only_the_first_own_record_of_a_visit_starts_the_countdown()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        f.Network.AddPlayer(ChampionShipFixture.Record(Me, mySelf: true));
        f.RunFor(2.1);
        // A second countdown begun here could outlive the one that the fish stops and open the
        // no-connection window within the 90 s. The invite count shows that the repeated record
        // does not send another one either.
        f.Network.AddPlayer(ChampionShipFixture.Record(Me, mySelf: true));
        f.Network.SetFish((int)FishID.Carp);
        f.Network.Start(3);
        f.RunFor(90);
        Assert.DoesNotContain(WindowId.ChampionShipNoConnectionWindow, f.Windows.Opened);
        Assert.Equal(1, f.CountSent("bus:ChampionShipSendInvite"));
    }

    [Fact]
    public void A_repeated_record_of_another_player_reinitialises_that_seat()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        f.Network.AddPlayer(ChampionShipFixture.Record(11, "Ann"));
        // The known id is found again and its seat gets the new name and bait. Seat 2 keeps -1,
        // the id of an empty seat, so the player is not seated twice.
        f.Network.AddPlayer(ChampionShipFixture.Record(11, "Ann B", bait: 3));
        Assert.Equal(11, f.Seats[1].GetUserID());
        Assert.Equal("Ann B", f.Seats[1].GetName());
        Assert.Equal(3, f.Seats[1].GetBaitID());
        Assert.Equal(-1, f.Seats[2].GetUserID());
    }

    [Fact]
    public void Messages_about_unknown_or_negative_ids_touch_no_seat()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        f.Network.Catch(-1, 500f, 0.5f); // an empty seat carries -1
        f.Network.Catch(99, 500f, 0.5f);
        Assert.All(f.Seats, s => Assert.Equal(0f, s.GetWeightCatch()));
    }

    [Fact]
    public void Leaving_stops_the_countdown_and_loads_the_saved_lake_and_exit_unsubscribes_stops_routines_and_disconnects()
    {
        using var f = new ChampionShipFixture();
        f.Enter();
        f.Network.AddPlayer(ChampionShipFixture.Record(Me, mySelf: true));
        // The event stops the clock and asks for the level change. Unsubscribing and disconnecting
        // belong to Exit, which the test calls as a separate step.
        f.Bus.SendEvent(EventID.ChampionShipExit);
        Assert.Equal(1, f.LoadLevel.SavedLevelLoads);
        Assert.Contains("bus:ChampionShipTimerUpdate=-1/plain", f.Journal);
        f.Exit();
        Assert.False(f.Network.HasListeners);
        Assert.Equal(1, f.Network.Disconnects);
        int mark = f.Journal.Count;
        f.RunFor(70);
        Assert.Equal(mark, f.Journal.Count);
    }

    [Fact]
    public void A_new_visit_starts_with_clean_flags_and_the_no_connection_window_opens_once()
    {
        using var f = new ChampionShipFixture();
        f.StartMatch();
        // The bobber is left up on purpose, so that the flags are set when the visit ends and the
        // next Enter has something to clear.
        f.Bus.SendEvent(EventID.MainButtonClick);
        Assert.True(f.Loop.IsBobberUp);
        f.Exit();
        f.Enter();
        Assert.False(f.Loop.IsTournireStarted);
        Assert.False(f.Loop.IsBobberUp);
        int mark = f.Journal.Count;
        f.Bus.SendEvent(EventID.MainButtonClick);
        Assert.Equal(new[] { "bus:MainButtonClick" }, f.Journal.Skip(mark));
        // A lost connection and an error both lead to the same window. The second message must not
        // open it again.
        f.Network.Lost();
        f.Network.Error();
        Assert.Single(f.Windows.Opened, WindowId.ChampionShipNoConnectionWindow);
    }
}
