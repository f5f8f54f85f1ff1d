/*
 * Drives the coin, no-money, wait and ad-gate windows through ShopFixture. A test opens a window
 * or sends a bus event, clicks buttons, and then reads the recorded events, the coin balance or
 * the names of the open windows. Frames pass only when a test steps the game, so the steps between
 * an action and its check are part of what is tested. WaitWindow.Clock is static and outlives a
 * test, so Dispose puts it back.
 */
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Purchase;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Game.Tests.Fishing;
using Microsoft.Extensions.Time.Testing;

namespace Marlowick.Game.Tests.Shop;

/// <summary>The coin window, the no-money, wait and watch-an-ad windows in the booted game.</summary>
[Collection(GameCollection.Name)]
public sealed class CoinAndMessageWindowTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so each gets its
    /// own fixture.
    /// </summary>
    private readonly ShopFixture _shop = new();

    public void Dispose()
    {
        WaitWindow.Clock = TimeProvider.System;
        _shop.Dispose();
    }

    /// <summary>
    /// Reads each button's own active flag, in the order previous, next, then the packs from small
    /// to large.
    /// </summary>
    private static (bool Prev, bool Next, bool B100, bool B500, bool B1000) Carousel(DonateWindow w) =>
        (w._buttonPrev!.gameObject.activeSelf, w._buttonNext!.gameObject.activeSelf, w._buttonBuy100Coins!.gameObject.activeSelf,
            w._buttonBuy500Coins!.gameObject.activeSelf, w._buttonBuy1000Coins!.gameObject.activeSelf);

    [Fact]
    public void The_coin_carousel_runs_from_the_100_to_the_1000_coin_pack()
    {
        var w = _shop.Open<DonateWindow>(WindowId.DonateWindow);
        Assert.Equal(new[] { "DonateWindowOpened" }, _shop.Events);
        Assert.Equal((false, true, true, false, false), Carousel(w));
        _shop.Click(w._buttonNext);
        Assert.Equal((true, true, false, true, false), Carousel(w));
        _shop.Click(w._buttonNext);
        Assert.Equal((true, false, false, false, true), Carousel(w));
        // The next button is hidden at the last pack, so the handler is called directly to show
        // that the index stops at 3.
        w.OnButtonNextClick();
        Assert.Equal(3, w.IndexBuy);
        w.OnButtonPrevClick();
        w.OnButtonPrevClick();
        // From 3 the index goes 2, 1 and then stays at 1; the third call tests the lower end.
        w.OnButtonPrevClick();
        Assert.Equal(1, w.IndexBuy);
        // The word, then the store's price of the pack.
        var store = Codebase.Infrastructure.Services.AllServices.Container.Single<IPurchaseService>()!;
        Assert.Equal("Buy\n" + store.GetPurchasePrice(PurchaseID.Purchase100Coins), w._text100Coins!.GetText());

        _shop.Click(w.CloseButton);
        _shop.Game.Step(3);
        Assert.Equal(1, _shop.Events.Count(e => e == "DonateWindowClosed"));
    }

    [Fact]
    public void The_pack_buttons_start_the_store_purchase_of_their_pack()
    {
        var bought = new List<PurchaseID>();
        var services = Codebase.Infrastructure.Services.AllServices.Container;
        // A store that only takes the order: the real one would put its wait window over the coin window.
        services.RegisterSingle(Recorder<IPurchaseService>.Wrap(new OrderTaker(), (method, args) =>
        {
            // The wrapper reports other interface calls too, such as price lookups, so only
            // MakePurchase is recorded.
            if (method.Name == nameof(IPurchaseService.MakePurchase)) bought.Add((PurchaseID)args[0]!);
        }));
        var w = _shop.Open<DonateWindow>(WindowId.DonateWindow);
        _shop.Click(w._buttonBuy100Coins);
        w.OnButtonNextClick();
        _shop.Click(w._buttonBuy500Coins);
        w.OnButtonNextClick();
        _shop.Click(w._buttonBuy1000Coins);
        Assert.Equal(new[] { PurchaseID.Purchase100Coins, PurchaseID.Purchase500Coins, PurchaseID.Purchase1000Coins }, bought);
        // Placing an order pays nothing by itself; this store never reports a completed purchase.
        Assert.Equal(0, _shop.Coins);
    }

    /// <summary>
    /// DONATE raises the balance from 7 to 27 and announces it with one CoinsUpdate. The other
    /// reasons leave both alone, since rewards for other places travel on the same event.
    /// </summary>
    [Theory]
    [InlineData(RewardForID.DONATE, 20)]
    [InlineData(RewardForID.BAREL, 0)]
    [InlineData(RewardForID.FISHSALE, 0)]
    [InlineData(RewardForID.UNKNOW, 0)]
    public void Only_a_video_asked_for_here_pays_twenty_coins(RewardForID reward, int paid)
    {
        var asked = new List<RewardForID>();
        ShopFixture.Bus.SubscribeToEvent<RewardForID>(EventID.AdsShowReward, asked.Add);
        var w = _shop.Open<DonateWindow>(WindowId.DonateWindow);
        _shop.Click(w._buttonShowAds);
        Assert.Equal(new[] { RewardForID.DONATE }, asked);
        // A balance other than zero shows that the reward is added to it rather than replacing it.
        _shop.Coins = 7;
        ShopFixture.Bus.SendEvent(EventID.AdsRewarded, reward);
        Assert.Equal(7 + paid, _shop.Coins);
        Assert.Equal(paid > 0 ? 1 : 0, _shop.Events.Count(e => e == "CoinsUpdate"));
    }

    [Fact]
    public void The_no_money_button_replaces_it_by_the_coin_window()
    {
        var w = _shop.Open<NoMoneyWindow>(WindowId.NoMoney);
        _shop.Click(w._buttonDonate);
        Assert.Equal(new[] { "DonateWindow" }, ShopFixture.OpenWindowNames());
    }

    [Fact]
    public void The_wait_window_closes_on_close_wait_and_a_stray_close_wait_does_nothing()
    {
        // Sent with no wait window open: it must do no harm, and the ShowWait that follows must
        // still work.
        ShopFixture.Bus.SendEvent(EventID.CloseWait);
        _shop.Game.Step();
        ShopFixture.Bus.SendEvent(EventID.ShowWait);
        _shop.Game.Step();
        Assert.Equal(new[] { "WaitWindow" }, ShopFixture.OpenWindowNames());
        ShopFixture.Bus.SendEvent(EventID.CloseWait);
        _shop.Game.Step();
        Assert.Empty(ShopFixture.OpenWindowNames());
    }

    [Fact]
    public void The_wait_window_closes_itself_after_thirty_seconds_of_real_time()
    {
        var clock = new FakeTimeProvider();
        // Replaced before the window opens, so its thirty seconds are measured on the fake clock
        // from the start.
        WaitWindow.Clock = clock;
        _shop.Open<WaitWindow>(WindowId.WaitWindow);
        // Game time alone does not close it: only the real-time clock counts.
        _shop.Game.RunFor(40);
        Assert.Single(ShopFixture.OpenWindowNames());
        // At 29.9 seconds the window must still be open; another 0.1 reaches the limit exactly,
        // which is enough to close it. The frames stepped after each advance give the window a
        // chance to notice.
        clock.Advance(TimeSpan.FromSeconds(29.9));
        _shop.Game.Step(2);
        Assert.Single(ShopFixture.OpenWindowNames());
        clock.Advance(TimeSpan.FromSeconds(0.1));
        _shop.Game.Step(2);
        Assert.Empty(ShopFixture.OpenWindowNames());
        // The fishing loop was told the stopping window went away.
        Assert.IsType<Codebase.Infrastructure.States.GameLoopState>(_shop.Game.StateMachine.ActiveState);
    }

    /// <summary>
    /// Result 1 means the ad was shown and leaves no window open. Result 0 keeps the gate and puts
    /// the no-internet window after it.
    /// </summary>
    [Theory]
    [InlineData(1, new string[0])]
    [InlineData(0, new[] { "NeedADSWindow", "NoInternetWindow" })]
    public void The_ad_gate_opens_on_a_shown_ad_and_shows_the_error_on_a_failed_one(int result, string[] left)
    {
        var w = _shop.Open<NeedADSWindow>(WindowId.NeedADSWindow);
        _shop.Click(w._buttonShowAds);
        Assert.Equal(new[] { "ShowInterstitialAD" }, _shop.Events);
        // Answered at once, before the ad service's own answer arrives on the next frame.
        ShopFixture.Bus.SendEvent(EventID.InterstitialAdsShowed, result);
        // No frame is stepped after the event, so the windows must have changed during the send
        // itself.
        Assert.Equal(left, ShopFixture.OpenWindowNames());
    }

    [Fact]
    public void Closing_the_ad_gate_closes_the_trophies_too()
    {
        var w = _shop.Open<NeedADSWindow>(WindowId.NeedADSWindow);
        _shop.Click(w._buttonCloseWindow);
        // What is checked is the request sent on the bus; no trophy window is opened here.
        Assert.Equal(new[] { "CloseTrophyWindow" }, _shop.Events);
        Assert.Empty(ShopFixture.OpenWindowNames());
    }

    /// <summary>
    /// Does nothing when asked to buy; the recorder wrapped around it notes the order.
    /// </summary>
    private sealed class OrderTaker : IPurchaseService
    {
        public string GetPurchasePrice(PurchaseID purchaseID) => "";
        public void MakePurchase(PurchaseID purchaseID)
        {
        }
    }
}
