/*
 * Checks the seat, its card, the clock and the pulse ring one level below the loop, by calling
 * them directly instead of through network messages. A seat needs InitPlayer with a record and a
 * card, then StartChampionship, before it can fish. After that NibbleBobber stores the force and
 * percent of the last nibble, and MoveBobber(true) turns them into a catch or not. Components that
 * are built by hand get one Step first, so that they have started before they are checked.
 */
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Engine;
using Xunit;

namespace Marlowick.Game.Tests.ChampionShip;

[Collection(GameCollection.Name)]
public sealed class ChampionShipSeatAndCardTests
{
    /// <summary>
    /// The fish goes into the shared data first, because a catch takes its weight from that fish's
    /// range. The player has to be set before the start, since a seat without a valid id does not
    /// start.
    /// </summary>
    private static ChampionShipPlayer StartedOwnSeat(ChampionShipFixture f)
    {
        f.Data.FishIdForChampionShip = FishID.Carp; // 500..4000 g, 20..60 cm
        var seat = f.Seats[0];
        seat.InitPlayer(ChampionShipFixture.Record(7, mySelf: true), f.Cards[0]);
        seat.StartChampionship();
        return seat;
    }

    /// <summary>
    /// The force must be over 8, so 8 itself catches nothing. The percent picks the weight from the
    /// range, 500 + 0.5 × 3500 = 2250, and is held to 0..1: 1.7 gives the full 4000 and -0.3 the
    /// lowest 500.
    /// </summary>
    [Theory]
    [InlineData(8, 0.5f, false, 0f)]
    [InlineData(9, 0.5f, true, 2250f)]
    [InlineData(10, 1.7f, true, 4000f)]
    [InlineData(9, -0.3f, true, 500f)]
    public void Lifting_the_own_bobber_catches_only_after_a_last_nibble_above_8(int force, float percent, bool caught, float weight)
    {
        using var f = new ChampionShipFixture();
        var seat = StartedOwnSeat(f);
        seat.NibbleBobber(force, percent);
        seat.MoveBobber(true);
        Assert.Equal(caught, seat.isFishOnHook());
        Assert.Equal(weight, seat.GetWeightCatch());
        Assert.Equal(MoveBobberWay.UP, seat.GetBobberWay());
        Assert.False(seat.IsBobberMove);
    }

    [Fact]
    public void A_second_lift_after_a_catch_catches_nothing_and_a_nibble_while_up_changes_nothing()
    {
        using var f = new ChampionShipFixture();
        var seat = StartedOwnSeat(f);
        seat.NibbleBobber(9, 0.5f);
        seat.MoveBobber(true);
        // The lift uses up the stored force, so a second lift finds 0 and cannot catch again. Had
        // the nibble at 0.9 been taken, the weight would have become 3650.
        Assert.Equal(0, seat.GetForceNibble());
        seat.NibbleBobber(9, 0.9f); // the bobber is up: ignored
        Assert.Equal(0, seat.GetForceNibble());
        seat.MoveBobber(true);
        Assert.Equal(2250f, seat.GetWeightCatch());
    }

    /// <summary>
    /// Zero and negative lengths fall back to 0.5, so a fish never vanishes or turns inside out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-4f, 0.5f)]
    [InlineData(40f, 2f)]
    public void The_fish_scale_follows_its_length(float length, float scale) => Assert.Equal(scale, ChampionShipPlayer.GetFishScaleFromLength(length));

    [Fact]
    public void A_seat_with_id_0_never_starts_and_a_catch_before_any_nibble_shows_nothing()
    {
        using var f = new ChampionShipFixture();
        var seat = f.Seats[1];
        seat.InitPlayer(ChampionShipFixture.Record(0, "Zero"), f.Cards[1]);
        seat.StartChampionship();
        Assert.False(seat._fishingContainer!.activeSelf);

        var other = f.Seats[2];
        other.InitPlayer(ChampionShipFixture.Record(12, "Ann"), f.Cards[2]);
        other.StartChampionship();
        // The seat is valid and started, so the missing nibble is the only reason left for showing
        // nothing, even though a weight is passed in.
        other.SetFishParametersAndShow(0.5f, 1000f);
        Assert.False(other.isFishOnHook());
        Assert.Equal(0f, other.GetWeightCatch());
    }

    [Fact]
    public void Going_down_the_rig_approaches_the_water_each_frame()
    {
        using var f = new ChampionShipFixture();
        var seat = StartedOwnSeat(f);
        seat.MoveBobber(true);
        // Two seconds let the rig come close to its upper position, which gives the way down a
        // known starting height.
        f.RunFor(2);
        float up = seat._fishingContainer!.transform.position.Y;
        Assert.True(up > 4.9f, $"rig at {up}");
        seat.MoveBobber(false);
        // One frame at a time: two falling heights in a row show a gradual approach, where a jump
        // would leave the second equal to the first.
        f.Step();
        float y1 = seat._fishingContainer.transform.position.Y;
        f.Step();
        float y2 = seat._fishingContainer.transform.position.Y;
        Assert.True(y1 < up && y2 < y1);
        Assert.Equal(MoveBobberWay.DOWN, seat.GetBobberWay());
    }

    [Theory]
    [InlineData(2500f, "2.500 Kg")]
    [InlineData(0f, "0.000 Kg")]
    [InlineData(1234.6f, "1.235 Kg")]
    public void Weights_are_kilograms_with_three_decimals_in_every_culture(float grams, string shown)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a format that followed the current culture would
            // give 2,500. The old culture is put back in the finally block even when the assertion
            // fails, so it does not leak into later tests.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(shown, ChampionShipPlayerCardUI.FormatWeight(grams));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Minutes are not carried over into hours, so 3600 s is 60:00, while 75 s is 1 × 60 + 15. A
    /// negative number gives dashes, not only the idle -1.
    /// </summary>
    [Theory]
    [InlineData(75, "01:15")]
    [InlineData(0, "00:00")]
    [InlineData(3600, "60:00")]
    [InlineData(-1, "--:--")]
    [InlineData(-30, "--:--")]
    public void The_clock_shows_minutes_and_seconds(int seconds, string shown) => Assert.Equal(shown, ChampionShipTimerUI.Format(seconds));

    [Fact]
    public void The_clock_changes_colour_only_for_the_servers_time()
    {
        using var f = new ChampionShipFixture();
        var canvas = Marlowick.Engine.UI.UiBuild.Canvas("Clock");
        var text = Marlowick.Engine.UI.UiBuild.Text(canvas.transform, "T", "", 20, default, default, new System.Numerics.Vector2(100, 30));
        var clock = canvas.gameObject.AddComponent<ChampionShipTimerUI>();
        clock._textTimer = text;
        f.Step();
        Assert.Equal("--:--", text.text);
        // The flag decides before the number does: 10 without it keeps the default colour, and the
        // same 10 with it turns to the last-ten-seconds colour. The limits 60 and 10 are
        // inclusive.
        clock.OnTimerUpdate(new ChampionShipTimerData(10, false));
        Assert.Equal(clock._timerDefaultColor, text.color);
        clock.OnTimerUpdate(new ChampionShipTimerData(90, true));
        Assert.Equal(clock._timerDefaultColor, text.color);
        clock.OnTimerUpdate(new ChampionShipTimerData(60, true));
        Assert.Equal(clock._timerLastMinuteColor, text.color);
        clock.OnTimerUpdate(new ChampionShipTimerData(10, true));
        Assert.Equal(clock._timerLastTenSecondsColor, text.color);
        clock.OnTimerUpdate(new ChampionShipTimerData(-1, false));
        Assert.Equal(clock._timerDefaultColor, text.color);
        Assert.Equal("--:--", text.text);
    }

    [Fact]
    public void A_card_waits_until_its_player_arrives_flashes_a_catch_for_7_s_and_shows_a_leaver()
    {
        using var f = new ChampionShipFixture();
        var card = f.Cards[1];
        var badge = new GameObject("Badge");
        card._DisconnectedImage = badge;
        f.Step();
        Assert.True(card.isLoading);
        card.SetPlayerName("Ann");
        Assert.False(card.isLoading);
        Assert.Equal("Ann", card._playerNameText!.GetText());
        card.SetWeight(2500);
        Assert.Equal("2.500 Kg", card._playerWeightCatchText!.GetText());
        card.AddWeight(1000);
        Assert.True(card.IsAddedWeightShown);
        Assert.Equal("+1.000 Kg", card._AddedWeightText!.GetText());
        // 6.9 s and then 7.1 s enclose the 7 s for which the added weight is shown.
        f.RunFor(6.9);
        Assert.True(card.IsAddedWeightShown);
        f.RunFor(0.2);
        Assert.False(card.IsAddedWeightShown);
        card.SetDisconnected();
        Assert.True(badge.activeSelf);
        card.SetConnected();
        Assert.False(badge.activeSelf);
    }

    [Fact]
    public void The_own_card_shows_its_word_and_the_seat_takes_it_as_its_name()
    {
        using var f = new ChampionShipFixture();
        // The own card gets its word when it starts, so this frame must run before InitPlayer,
        // where the seat reads its name from the card.
        f.Step();
        Assert.False(f.Cards[0].isLoading);
        var seat = f.Seats[0];
        seat.InitPlayer(ChampionShipFixture.Record(7, mySelf: true), f.Cards[0]);
        Assert.True(seat.GetIsMySelf());
        Assert.Equal(f.Cards[0].GetName(), seat.GetName());
    }

    /// <summary>
    /// The ring passes twice the time, so the wave peaks at 0.5 and is back at 0 after one second:
    /// 0.75 becomes 1.5, which folds back to 0.5, and 1.25 becomes 2.5, half way up the next rise.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1.25f, 0.5f)]
    public void The_pulse_ring_runs_a_triangle_wave(float t, float alpha) => Assert.Equal(alpha, ChampionShipPulseUI.PingPong(t * 2, 1f), 3);
}
