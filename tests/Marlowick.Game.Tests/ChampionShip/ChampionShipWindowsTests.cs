/*
 * Opens the championship windows from their registered templates and works them as a player would,
 * by invoking button clicks and sending bus events. Windows read their input when they open, so a
 * test puts the fish, the coins, the result or the chosen tackle into the shared data before it
 * calls Open. What comes out is read from the opened windows list, the bus journal, the played
 * sounds and the window's own fields. The last tests do the same for the invite banner, which is
 * built in code and slides with game time.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Xunit;

namespace Marlowick.Game.Tests.ChampionShip;

/// <summary>
/// Template registration and AllServices.Container are shared by the whole process, so these tests
/// must not run beside others that use them. The common collection keeps them apart.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ChampionShipWindowsTests
{
    /// <summary>
    /// Registers the general and the championship templates, places the wanted one under a new
    /// canvas and runs one frame, so that the window has started when the caller gets it. Data that
    /// the window reads on opening has to be set before this call.
    /// </summary>
    private static T Open<T>(ChampionShipFixture f, string template) where T : WindowBase
    {
        new WindowTemplates().Register();
        new ChampionShipWindowTemplates().Register();
        var canvas = UiBuild.Canvas("Root");
        var window = Templates.Get(template).Instantiate(canvas.transform).GetComponent<T>()!;
        f.Step();
        return window;
    }

    [Theory]
    [InlineData(FishID.Carp)]
    [InlineData(FishID.Roach)]
    [InlineData(FishID.Tench)]
    [InlineData(FishID.Perch)]
    public void The_reel_slows_down_and_lands_exactly_on_the_servers_fish(FishID fish)
    {
        using var f = new ChampionShipFixture();
        f.Data.FishIdForChampionShip = fish;
        var reel = Open<ChampionShipFishInformationWindow>(f, "ChampionShipFishInformationWindow");
        Assert.True(reel.IsSpinning);
        Assert.Equal(4, reel.Cards.Count);
        Assert.Contains(SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND, f.Audio.Played);
        // The limit of 30 s ends the wait for a reel that never stops, and the next assertion then
        // fails instead of the test hanging.
        f.Host.RunUntil(() => !reel.IsSpinning, 30);
        Assert.False(reel.IsSpinning);
        Assert.Equal(fish, reel.Landed!.GetFishID());
        Assert.True(reel.BackgroundText!.gameObject.activeSelf);
        // Cards at rest stand on whole multiples of 20. The comparison is exact, so the reel has
        // to settle on the position and not merely stop near it.
        Assert.All(reel.Cards, c => Assert.Equal(0f, ChampionShipFishInformationWindow.Height(c) % 20f));
    }

    [Fact]
    public void A_fish_missing_from_the_list_never_stops_the_reel_and_the_start_still_closes_it()
    {
        using var f = new ChampionShipFixture();
        // The reel has no card for this fish and so nothing to land on. It keeps turning until the
        // start of the match closes the window.
        f.Data.FishIdForChampionShip = FishID.SepatSiam;
        var reel = Open<ChampionShipFishInformationWindow>(f, "ChampionShipFishInformationWindow");
        f.RunFor(30);
        Assert.True(reel.IsSpinning);
        f.Bus.SendEvent(EventID.ChampionShipCloseFishInformationWindow);
        f.Step();
        Assert.True(reel.IsDestroyed);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(99, true)]
    public void The_rules_window_lets_in_from_100_coins_and_sends_the_poorer_to_the_no_money_window(int coins, bool noMoney)
    {
        using var f = new ChampionShipFixture();
        var load = new RecordingLoadLevel();
        // The window gets the service from the global container, so the recorder has to be
        // registered there before Open.
        Marlowick.Codebase.Infrastructure.Services.AllServices.Container.RegisterSingle<Marlowick.Codebase.Infrastructure.Services.LoadLevel.ILoadLevelService>(load);
        f.Data.StoredData.gameData.coinsData.coinsCount = coins;
        var rules = Open<ChampionShipRulesWindow>(f, "ChampionShipRulesWindow");
        rules._buttonStartChampionship!.onClick.Invoke();
        Assert.Equal(noMoney, f.Windows.Opened.Contains(WindowId.NoMoney));
        // 100 coins are enough and 99 are not. The two outcomes exclude each other: whoever is
        // sent to the no-money window must not cause a level load as well.
        Assert.Equal(noMoney ? Array.Empty<LevelID>() : new[] { LevelID.ChampionShip }, load.Levels);
    }

    /// <summary>
    /// Writes down the requested level instead of loading it, so the test can tell no request from
    /// one for the championship.
    /// </summary>
    private sealed class RecordingLoadLevel : Marlowick.Codebase.Infrastructure.Services.LoadLevel.ILoadLevelService
    {
        public List<LevelID> Levels { get; } = new();
        public void LoadLevel(LevelID levelID) => Levels.Add(levelID);
        public void LoadSavedLevel() { }
    }

    /// <summary>
    /// The window shows the net gain: of the 600 credited for a win, 100 only give back the fee,
    /// which leaves 500. A loser sees 0, hears the other sound and gets no confetti.
    /// </summary>
    [Theory]
    [InlineData(true, "500", SoundID.CHAMPIONSHIP_FINAL_SOUND, 1)]
    [InlineData(false, "0", SoundID.FISH_NO_CATCH_SOUND, 0)]
    public void The_results_show_the_prize_without_the_fee_and_the_places_in_order(bool won, string reward, SoundID sound, int confetti)
    {
        using var f = new ChampionShipFixture();
        // Only the first place has an avatar, so the checks below cover both a replaced picture
        // and one left as it was.
        f.Data.ChampionShipWinnerData = new ChampionShipWinnerData
        {
            isMySefWinner = won, avatarFirst = new Texture2D(4, 4), nameFirst = "Ann", nameSecond = "Bob", nameThree = "—", nameFour = "Cy",
            firstWeight = 2500, secondWeight = 1234, threeWeight = 10, fourWeight = 0,
        };
        var records = Open<ChampionShipRecordsWindow>(f, "ChampionShipRecordsWindow");
        Assert.Equal(reward, records._rewardText!.GetText());
        Assert.Contains(sound, f.Audio.Played);
        Assert.Equal(confetti, f.CountSent("bus:ChampionShipShowConfetti"));
        Assert.Equal("Ann", records._firstPlace!._winnerName!.GetText());
        // Weights are stored in grams and shown in kilograms with three decimals, here without the
        // unit that the player cards add.
        Assert.Equal("2.500", records._firstPlace._weightKg!.GetText());
        Assert.Equal("1.234", records._secondPlace!._weightKg!.GetText());
        Assert.Equal("Cy", records._fourthPlace!._winnerName!.GetText());
        Assert.NotNull(records._firstPlace._avatar!.sprite);
        Assert.Same(records._fourthPlace._avatar!.sprite, records._thirdPlace!._avatar!.sprite); // no avatar: the template's picture stays
        records._btnExit!.onClick.Invoke();
        Assert.Equal(1, f.CountSent("bus:ChampionShipExit"));
    }

    [Theory]
    [InlineData("ChampionShipNoConnectionWindow")]
    [InlineData("ChampionShipNoWinnerWindow")]
    [InlineData("ChampionShipExitWindow")]
    [InlineData("ChampionShipConnectionWindow")]
    public void Every_match_window_leaves_by_its_one_button(string template)
    {
        using var f = new ChampionShipFixture();
        // The lookup by this one type succeeds for all four templates, so they share the exit
        // button and its event through it.
        var window = Open<ChampionShipExitingWindow>(f, template);
        window._btnExit!.onClick.Invoke();
        Assert.Equal(1, f.CountSent("bus:ChampionShipExit"));
    }

    [Fact]
    public void The_connection_window_closes_when_the_own_record_arrives()
    {
        using var f = new ChampionShipFixture();
        var window = Open<ChampionShipConnectionWindow>(f, "ChampionShipConnectionWindow");
        // The loop sends this event when the own record arrives. The window closes itself, and the
        // frame after it lets the removal take effect.
        f.Bus.SendEvent(EventID.ChampionShipConnectOk);
        f.Step();
        Assert.True(window.IsDestroyed);
    }

    [Fact]
    public void The_bait_picker_marks_the_chosen_bait_stores_a_choice_and_closes()
    {
        using var f = new ChampionShipFixture();
        f.Data.BaitIDChampionShip = BaitID.Bread;
        var picker = Open<ChampionShipSelectBaitWindow>(f, "ChampionShipSelectBaitWindow");
        Assert.Equal(f.Catalogue.GetListBaits().Count, picker.Items.Count);
        Assert.Equal(new[] { BaitID.Bread }, picker.Items.Where(i => i.IsSelected).Select(i => i.GetBaitID()));
        var worm = picker.Items.Single(i => i.GetBaitID() == BaitID.Worm);
        worm._button!.onClick.Invoke();
        Assert.Equal(BaitID.Worm, f.Data.BaitIDChampionShip);
        // The mark has to move and not be added, so the list must hold the worm alone. This is
        // read before the next frame, because the picker is gone after it.
        Assert.Equal(new[] { BaitID.Worm }, picker.Items.Where(i => i.IsSelected).Select(i => i.GetBaitID()));
        f.Step();
        Assert.True(picker.IsDestroyed);
    }

    [Fact]
    public void The_bobber_picker_marks_the_chosen_bobber_stores_a_choice_and_closes()
    {
        using var f = new ChampionShipFixture();
        // The picker takes its items from the catalogue when it opens, so the second bobber must
        // be added first. Without it there would be nothing to change the choice to.
        f.Catalogue.Bobbers[BobberID.Gold] = new BobberStaticData { _idBobber = BobberID.Gold, _rating = 1 };
        f.Data.BobberIdChampionShip = BobberID.Barrel;
        var picker = Open<ChampionShipSelectBobberWindow>(f, "ChampionShipSelectBobberWindow");
        Assert.Equal(new[] { BobberID.Barrel }, picker.Items.Where(i => i.IsSelected).Select(i => i.GetBobberID()));
        picker.Items.Single(i => i.GetBobberID() == BobberID.Gold)._button!.onClick.Invoke();
        Assert.Equal(BobberID.Gold, f.Data.BobberIdChampionShip);
        f.Step();
        Assert.True(picker.IsDestroyed);
    }

    /// <summary>
    /// The frame after building lets the banner start and listen for the invite, so an event sent
    /// by the caller reaches it.
    /// </summary>
    private static ChampionShipInviteUI Banner(ChampionShipFixture f)
    {
        var canvas = UiBuild.Canvas("Hud");
        var banner = ChampionShipInviteUI.Build(canvas.transform);
        f.Step();
        return banner;
    }

    /// <summary>
    /// Both conditions are needed: 99 coins fail with notifications on, and 500 coins fail with
    /// them off. The limit of 100 is inclusive.
    /// </summary>
    [Theory]
    [InlineData(100, true, true)]
    [InlineData(99, true, false)]
    [InlineData(500, false, false)]
    public void The_banner_shows_only_with_100_coins_and_notifications_on(int coins, bool notifications, bool shows)
    {
        using var f = new ChampionShipFixture();
        f.Data.StoredData.gameData.coinsData.coinsCount = coins;
        f.Data.StoredData.gameSettingsData.isUseNotification = notifications;
        var banner = Banner(f);
        Assert.False(banner.IsVisible);
        f.Bus.SendEvent(EventID.InviteToChampionship, "Ann");
        f.RunFor(2);
        Assert.Equal(shows, banner.isButtonShowed);
        Assert.Equal(shows, banner.IsVisible);
    }

    [Fact]
    public void The_banner_slides_in_at_950_per_second_stays_10_s_and_slides_out()
    {
        using var f = new ChampionShipFixture();
        var banner = Banner(f);
        float hidden = banner.xHidePositionValue;
        Assert.Equal(hidden, banner.X);
        f.Bus.SendEvent(EventID.InviteToChampionship, "Ann");
        f.RunFor(0.5);
        // Half a second at 950 per second is 475 units from the hidden place. The range of 427.5
        // to 522.5 leaves room for the frame length.
        Assert.InRange(banner.X, hidden + 950 * 0.45f, hidden + 950 * 0.55f);
        // The hidden X is negative, so -hidden / 950 is the time of the whole slide. With the 0.5
        // s already run, the banner is now about half a second into its stay.
        f.RunFor(-hidden / 950f);
        Assert.True(banner.isButtonShowed);
        f.RunFor(9);
        Assert.True(banner.isButtonShowed);
        // About 9.5 s of the stay have passed. This adds 1.6 s and one slide, which covers the
        // last half second and the way out with roughly a second to spare.
        f.RunFor(1.1 - hidden / 950f + 0.5);
        Assert.False(banner.isButtonShowed);
        Assert.False(banner.isMove);
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void The_banner_button_opens_the_rules_and_closes_the_banner_at_once()
    {
        using var f = new ChampionShipFixture();
        var banner = Banner(f);
        f.Bus.SendEvent(EventID.InviteToChampionship, "Ann");
        f.RunFor(3);
        banner._buttonStart!.onClick.Invoke();
        Assert.Contains(WindowId.ChampionshipRulesWindow, f.Windows.Opened);
        Assert.False(banner.isButtonShowed);
        // No frame runs between the click and this check, so the banner must jump to its hidden
        // place instead of sliding there.
        Assert.Equal(banner.xHidePositionValue, banner.X);
    }
}
