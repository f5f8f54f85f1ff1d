/*
 * Checks the ad and purchase services by the events they send, the calls they make to the platform
 * and the coins they add to the save. Two of the test classes drive the services with HandAds and
 * HandStore, which record calls and leave each answer to the test. The last class runs the same
 * services over the simulated ad network and store, where answers depend on a fake clock, overlays
 * and host steps. Ads are mostly requested through the event bus, while prices, purchases, pausing
 * and preloading are direct calls on the services.
 */
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Purchase;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Platform;
using Marlowick.Platform.Ads;
using Marlowick.Platform.Overlays;
using Marlowick.Platform.Store;
using Microsoft.Extensions.Time.Testing;

namespace Marlowick.Game.Tests.Platform;

/// <summary>An ad network driven by hand: availability is set, notices are raised by the test.</summary>
internal sealed class HandAds : IAdsPlatform
{
    /// <summary>
    /// Stays as the test set it: showing an ad does not use it up.
    /// </summary>
    public bool RewardedAvailable { get; set; }
    public bool InterstitialReady { get; set; }
    public List<string> Calls { get; } = new();

    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoShowFailed;
    public event Action? InterstitialReadyNotice;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialShowSucceeded;

    /// <summary>
    /// Implemented explicitly because a class cannot have a property and an event of the same name.
    /// Subscribers that come through the interface land on InterstitialReadyNotice, which Raise can
    /// invoke.
    /// </summary>
    event Action? IAdsPlatform.InterstitialReady
    {
        add => InterstitialReadyNotice += value;
        remove => InterstitialReadyNotice -= value;
    }

    /// <summary>
    /// Leaves the app key out of the record, so tests check only that the call was made.
    /// </summary>
    public void Init(string appKey) => Calls.Add("init");
    public void LoadBanner() => Calls.Add("load banner");
    public void DisplayBanner() => Calls.Add("display banner");
    public void HideBanner() => Calls.Add("hide banner");
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    /// <summary>
    /// Shows nothing and answers nothing: the reward, the closing or the failure comes when the
    /// test raises it.
    /// </summary>
    public void ShowRewardedVideo() => Calls.Add("show rewarded");
    public bool IsInterstitialReady() => InterstitialReady;
    public void LoadInterstitial() => Calls.Add("load interstitial");
    public void ShowInterstitial() => Calls.Add("show interstitial");
    public void SetPause(bool isPaused) => Calls.Add("pause " + isPaused);

    /// <summary>
    /// Plays one network notice by the short name used in the step rows. An unknown name throws, so
    /// a misspelt step fails its row instead of passing as a notice without effect.
    /// </summary>
    public void Raise(string notice)
    {
        var e = notice switch
        {
            "rewarded" => RewardedVideoRewarded,
            "closed" => RewardedVideoClosed,
            "failed" => RewardedVideoShowFailed,
            "ready" => InterstitialReadyNotice,
            "i-closed" => InterstitialClosed,
            "i-failed" => InterstitialShowFailed,
            "i-succeeded" => InterstitialShowSucceeded,
            _ => throw new ArgumentException(notice),
        };
        // Null when nobody subscribed to the notice, in which case nothing happens.
        e?.Invoke();
    }
}

/// <summary>A store driven by hand.</summary>
internal sealed class HandStore : IStorePlatform
{
    /// <summary>
    /// Held from Initialize until FinishInit, so a test decides when the store becomes ready, or
    /// leaves it unready.
    /// </summary>
    private Action<string?>? _init;
    public Dictionary<string, StoreProduct> Products { get; } = new();
    public List<string> Calls { get; } = new();
    public bool IsInitialized { get; private set; }

    public event Action<StorePurchase>? PurchaseProcessed;
    public event Action<string, string>? PurchaseFailed;

    public void Initialize(IReadOnlyList<string> consumableIds, Action<string?> completion)
    {
        Calls.Add("init " + string.Join(",", consumableIds));
        _init = completion;
    }

    /// <summary>
    /// Ends the initialisation: null means success, other text is the reason for the failure. It
    /// needs an earlier Initialize call, which the purchase service makes in its constructor.
    /// </summary>
    public void FinishInit(string? failure)
    {
        // Set before the completion runs, so a service that asks for products inside it gets an
        // answer and not an exception.
        IsInitialized = failure == null;
        _init!(failure);
    }

    /// <summary>
    /// Null means that the store does not list the product. Asking before the store is ready
    /// throws, so a service that lets the exception through fails the test.
    /// </summary>
    public StoreProduct? Product(string id) => IsInitialized ? Products.GetValueOrDefault(id) : throw new InvalidOperationException("not initialised");
    public void InitiatePurchase(string productId) => Calls.Add("buy " + productId);
    public void ConfirmPendingPurchase(StorePurchase purchase) => Calls.Add("confirm " + purchase.TransactionId);
    /// <summary>
    /// Needs no earlier purchase and does not look for repeats, so a test can deliver one
    /// transaction twice, or a product other than the one asked for.
    /// </summary>
    public void Deliver(string productId, string transaction) => PurchaseProcessed?.Invoke(new StorePurchase(productId, transaction));
    public void Fail(string productId) => PurchaseFailed?.Invoke(productId, "UserCancelled");
}

[Collection(GameCollection.Name)]
public sealed class AdsServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly RecordingEventBus _bus = new();
    private readonly PersistentDataService _data = new() { StoredData = SaveLoadService.GetDefaultStoredData() };
    private readonly HandAds _ads = new();
    private readonly IronSourceAdsService _service;

    /// <summary>
    /// Built in the constructor because a field initialiser cannot use other instance fields.
    /// </summary>
    public AdsServiceTests() => _service = new IronSourceAdsService(_bus, _data, _ads);

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Writes each event as its id, with the payload in brackets if there is one, such as
    /// AdsRewarded(DONATE), so that a whole run compares as one string.
    /// </summary>
    private string Sent() => string.Join(" ", _bus.Sent.Select(s => s.Payload == null ? s.Id.ToString() : $"{s.Id}({s.Payload})"));

    /// <summary>
    /// With ads off, banners are ignored and an interstitial request is answered with 1 at once,
    /// without a network call, so whoever waits for the answer can go on. Rewarded video does not
    /// depend on that switch, only on availability. With ads on, a request for an interstitial that
    /// is not ready only loads one and sends no answer. A shown one answers 1 on success and 1
    /// again on closing, or 0 on failure.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, string, string> Rows => new()
    {
        // ads enabled, rewarded available, interstitial ready, what happens, events sent, network calls after init
        { false, false, false, "banner load show hide", "", "" },
        { true, false, false, "banner load show hide", "", "load banner,display banner,hide banner" },
        { false, false, false, "interstitial", "InterstitialAdsShowed(1)", "" },
        { true, false, false, "interstitial", "", "load interstitial" },
        { true, false, true, "interstitial i-succeeded i-closed", "InterstitialAdsShowed(1) InterstitialAdsShowed(1)",
            "show interstitial,load interstitial,load interstitial" },
        { true, false, true, "interstitial i-failed", "InterstitialAdsShowed(0)", "show interstitial,load interstitial" },
        { true, false, false, "ready", "", "" },
        { false, false, false, "reward", "ShowWait CloseWait AdsNotAvailable", "" },
        { false, true, false, "reward rewarded", "ShowWait CloseWait AdsRewarded(DONATE)", "show rewarded" },
        { true, true, false, "reward rewarded closed", "ShowWait CloseWait AdsRewarded(DONATE)", "show rewarded" },
        { true, true, false, "reward closed", "ShowWait CloseWait", "show rewarded" },
        { true, true, false, "reward failed", "ShowWait CloseWait", "show rewarded" },
        { true, false, false, "load-interstitial pause", "", "load interstitial,pause True" },
        { false, false, false, "load-interstitial", "", "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_request_and_notice_sends_its_events_in_order(bool enabled, bool rewarded, bool ready, string steps, string events, string calls)
    {
        // Set after the service was built, so the rows with ads off hold only if the service reads
        // the switch later than in its constructor.
        _data.StoredData.gameSettingsData.isAdsEnabled = enabled;
        _ads.RewardedAvailable = rewarded;
        _ads.InterstitialReady = ready;
        // Building the service makes exactly one call. Clearing it leaves the last column with
        // only what the steps cause.
        Assert.Equal(new[] { "init" }, _ads.Calls);
        _ads.Calls.Clear();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                // Sends nothing: the word is a label for the row, and without this case it would
                // go to Raise and throw.
                case "banner": break;
                case "load": _bus.SendEvent(EventID.AdsLoadBanner); break;
                case "show": _bus.SendEvent(EventID.AdsShowBanner); break;
                case "hide": _bus.SendEvent(EventID.AdsHideBanner); break;
                case "interstitial": _bus.SendEvent(EventID.ShowInterstitialAD); break;
                case "reward": _bus.SendEvent(EventID.AdsShowReward, RewardForID.DONATE); break;
                case "load-interstitial": _service.LoadInterstitial(); break;
                case "pause": _service.SetPause(true); break;
                // The remaining words are notices from the network, not requests to the service.
                default: _ads.Raise(step); break;
            }
        }
        // The bus also records the requests that the test itself sends, and these must go before
        // the comparison. The first filter drops ids that begin with Ads unless they are answers,
        // and the second removes ShowInterstitialAD, which has another prefix. For example,
        // "AdsShowReward(DONATE) ShowWait CloseWait AdsNotAvailable" becomes "ShowWait CloseWait
        // AdsNotAvailable".
        var sent = string.Join(" ", Sent().Split(' ').Where(e => !e.StartsWith("Ads", StringComparison.Ordinal) || e.StartsWith("AdsRewarded", StringComparison.Ordinal)
                                                                   || e.StartsWith("AdsNotAvailable", StringComparison.Ordinal))
            .Where(e => e is not ("ShowInterstitialAD" or "AdsShowReward(DONATE)")));
        Assert.Equal(events, sent.Trim());
        Assert.Equal(calls, string.Join(",", _ads.Calls));
    }
}

[Collection(GameCollection.Name)]
public sealed class PurchaseServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly RecordingEventBus _bus = new();
    private readonly PersistentDataService _data = new() { StoredData = SaveLoadService.GetDefaultStoredData() };
    private readonly FakeSaveLoad _save = new();
    private readonly FakeAudio _audio = new();
    private readonly FakeWindowService _windows;
    private readonly HandStore _store = new();
    private readonly PurchaseServiceAndroid _service;

    public PurchaseServiceTests()
    {
        _windows = new FakeWindowService(_bus);
        _service = new PurchaseServiceAndroid(_bus, _data, _save, new FakeLog(), _windows, _audio, _store);
        // Sets up three cases for the prices: the 100 pack can be bought, the 500 pack is listed
        // but cannot, and the 1000 pack is missing.
        _store.Products["wt_purchasable_100_coin"] = new StoreProduct("wt_purchasable_100_coin", "$0.99", true);
        _store.Products["wt_purchasable_500_coin"] = new StoreProduct("wt_purchasable_500_coin", "$3.99", false);
    }

    public void Dispose() => _log.Dispose();

    private IEnumerable<EventID> Sent => _bus.Sent.Select(s => s.Id);

    [Fact]
    public void Prices_come_from_the_store_once_it_is_initialised_and_are_empty_otherwise()
    {
        // Building the service already asks the store to initialise, with the three pack ids in
        // this order.
        Assert.Equal("init wt_purchasable_100_coin,wt_purchasable_500_coin,wt_purchasable_1000_coin", Assert.Single(_store.Calls));
        // HandStore.Product would throw at this point, so the service has to give the empty price
        // without letting an exception out.
        Assert.Equal("", _service.GetPurchasePrice(PurchaseID.Purchase100Coins)); // not initialised
        _store.FinishInit(null);
        Assert.Equal("$0.99", _service.GetPurchasePrice(PurchaseID.Purchase100Coins)); // known
        Assert.Equal("", _service.GetPurchasePrice(PurchaseID.Purchase500Coins)); // not available to purchase
        Assert.Equal("", _service.GetPurchasePrice(PurchaseID.Purchase1000Coins)); // not listed
        Assert.Equal("", _service.GetPurchasePrice((PurchaseID)7)); // unknown id
        Assert.Contains("PurchaseID not implemented!", _log.Messages);
    }

    [Theory]
    [InlineData("wt_purchasable_100_coin", 100)]
    [InlineData("wt_purchasable_500_coin", 500)]
    [InlineData("wt_purchasable_1000_coin", 1000)]
    [InlineData("something_else", 0)]
    public void A_bought_pack_credits_its_coins_saves_once_then_closes_the_wait_tells_the_coins_and_plays_the_sound(string product, int coins)
    {
        _store.FinishInit(null);
        // A balance other than zero shows that coins are added and not set: a delivered 100 pack
        // gives 7 + 100 = 107. The test asks for the 500 pack in every row, so the credit must
        // follow the delivered product.
        _data.StoredData.gameData.coinsData.coinsCount = 7;
        _service.MakePurchase(PurchaseID.Purchase500Coins);
        Assert.Equal(new[] { EventID.ShowWait }, Sent);
        Assert.Equal("buy wt_purchasable_500_coin", _store.Calls[^1]);

        _store.Deliver(product, "t1");
        Assert.Equal(7 + coins, _data.StoredData.gameData.coinsData.coinsCount);
        // An unknown product adds no coins, is not saved, and sends no event and plays no sound.
        Assert.Equal(coins > 0 ? 1 : 0, _save.Saves);
        Assert.Equal(coins > 0 ? new[] { EventID.ShowWait, EventID.CloseWait, EventID.CoinsUpdate } : new[] { EventID.ShowWait }, Sent);
        Assert.Equal(coins > 0 ? new[] { SoundID.COIN_SLIDE_SOUND } : Array.Empty<SoundID>(), _audio.Played);
        // Holds for the unknown product too: a delivery is confirmed even when it paid nothing.
        Assert.Equal("confirm t1", _store.Calls[^1]);
    }

    [Fact]
    public void The_same_transaction_delivered_twice_is_credited_once()
    {
        _store.FinishInit(null);
        // The repeat is recognised by its transaction id and not by its product: t1 pays 100, its
        // repeat pays nothing and t2 pays 100 again, which makes 200 coins and two saves.
        _store.Deliver("wt_purchasable_100_coin", "t1");
        _store.Deliver("wt_purchasable_100_coin", "t1");
        _store.Deliver("wt_purchasable_100_coin", "t2");
        Assert.Equal(200, _data.StoredData.gameData.coinsData.coinsCount);
        Assert.Equal(2, _save.Saves);
    }

    [Theory]
    [InlineData("cancelled")]
    [InlineData("not initialised")]
    [InlineData("initialisation failed")]
    public void A_purchase_that_cannot_end_well_closes_the_wait_and_opens_the_error_warning(string why)
    {
        // The cases stop at different points. A cancelled purchase starts on a ready store and
        // fails afterwards, while in the other two the store is not ready, so MakePurchase has to
        // give up without an answer from it.
        if (why == "cancelled") _store.FinishInit(null);
        if (why == "initialisation failed") _store.FinishInit("PurchasingUnavailable");
        _service.MakePurchase(PurchaseID.Purchase100Coins);
        if (why == "cancelled") _store.Fail("wt_purchasable_100_coin");
        Assert.Equal(new[] { EventID.ShowWait, EventID.CloseWait }, Sent);
        // Exactly one warning in each case: a failed initialisation adds a log line, not a second
        // window.
        Assert.Equal(new[] { WindowId.ErrorWarning }, _windows.Opened);
        Assert.Equal(0, _data.StoredData.gameData.coinsData.coinsCount);
        if (why == "initialisation failed") Assert.Contains("Purchase init failed:PurchasingUnavailable", _log.Messages);
    }
}

/// <summary>The simulated network and store themselves, on a fake clock.</summary>
[Collection(GameCollection.Name)]
public sealed class SimulatedAdsAndStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeTimeProvider _time = new();
    private readonly OverlayHost _overlays;
    private readonly RecordingEventBus _bus = new();
    private readonly PersistentDataService _data = new() { StoredData = SaveLoadService.GetDefaultStoredData() };
    /// <summary>
    /// A new name for each test instance, so that no test finds files left by another. Dispose
    /// removes the folder if something created it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-ads-" + Guid.NewGuid().ToString("N"));

    public SimulatedAdsAndStoreTests() => _overlays = new OverlayHost(_time);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The Run calls in the tests are chosen around these times, such as 1.1 s to get past the 1 s
    /// load or 4.5 s to stop short of the 5 s video. Whoever changes a time here must change those
    /// calls too.
    /// </summary>
    private PlatformOptions Options(AdFill fill = AdFill.Always, PlatformFailure failures = PlatformFailure.None) => new()
    {
        DataDir = _dir, AdFill = fill, Failures = failures, AdLoadDelay = TimeSpan.FromSeconds(1), RewardedSeconds = TimeSpan.FromSeconds(5),
        InterstitialSeconds = TimeSpan.FromSeconds(3),
    };

    /// <summary>Moves the fake clock in frame-sized steps, ticking the overlays as the frame loop does.</summary>
    private void Run(double seconds)
    {
        // Rounds to whole frames: 1.1 s is 66 frames and 0.2 s is 12. The tests stay about a tenth
        // of a second or more away from each limit, so the rounding of a frame's length does not
        // decide a result.
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // The clock moves first so that the overlays tick with the new time, and the host
            // steps last so that work posted during the tick runs in the same frame.
            _time.Advance(TimeSpan.FromSeconds(1.0 / 60));
            _overlays.Tick();
            _host.Step();
        }
    }

    private int Count(EventID id) => _bus.Count(id);

    [Fact]
    public void The_reward_comes_only_after_the_whole_countdown_and_pausing_stops_it()
    {
        var ads = new SimulatedAds(Options(), _overlays, _time);
        var service = new IronSourceAdsService(_bus, _data, ads);
        _bus.SendEvent(EventID.AdsShowReward, RewardForID.DONATE);
        Assert.Equal(1, Count(EventID.AdsNotAvailable)); // still loading
        Run(1.1);
        _bus.SendEvent(EventID.AdsShowReward, RewardForID.DONATE);
        var video = _overlays.Top(OverlayKind.RewardedVideo)!;
        Assert.True(video.Modal);
        Assert.Equal("5", video.Detail);
        // Leaves 3 of the 5 seconds. The 10 s under pause count for nothing, the next 2.9 s make
        // 4.9 without a reward, and the last 0.2 s pass the limit.
        Run(2);
        service.SetPause(true);
        Run(10);
        Assert.Equal(0, Count(EventID.AdsRewarded));
        service.SetPause(false);
        Run(2.9);
        Assert.Equal(0, Count(EventID.AdsRewarded));
        Run(0.2);
        Assert.Equal(1, Count(EventID.AdsRewarded));
        Assert.Equal(RewardForID.DONATE, _bus.Sent.Last(s => s.Id == EventID.AdsRewarded).Payload);
        Assert.True(_overlays.Press("close"));
        Assert.Equal(2, Count(EventID.CloseWait)); // the unavailable one, and the reward's; closing after it adds none
    }

    [Fact]
    public void Closing_a_rewarded_video_early_pays_nothing_and_closes_the_wait()
    {
        var ads = new SimulatedAds(Options(), _overlays, _time);
        // Not kept in a variable, because the test reaches the service only through the bus it
        // listens to.
        _ = new IronSourceAdsService(_bus, _data, ads);
        Run(1.1);
        _bus.SendEvent(EventID.AdsShowReward, RewardForID.DONATE);
        // Half a second short of the full video, so closing now must not pay.
        Run(4.5);
        Assert.True(ads.CloseShownAd());
        Run(1);
        Assert.Equal(0, Count(EventID.AdsRewarded));
        // The wait opened by the request is closed once, although no reward and no failure was
        // announced.
        Assert.Equal(new[] { EventID.ShowWait, EventID.CloseWait }, _bus.Sent.Select(s => s.Id).Where(i => i is EventID.ShowWait or EventID.CloseWait));
        Assert.Empty(_overlays.Open);
    }

    /// <summary>
    /// Sometimes has a video in the first round and none in the second, while Never has none in
    /// either.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Never, "ShowWait CloseWait AdsNotAvailable ShowWait CloseWait AdsNotAvailable")]
    [InlineData(AdFill.Sometimes, "ShowWait CloseWait AdsRewarded ShowWait CloseWait AdsNotAvailable")]
    public void Fill_decides_whether_a_video_is_there(AdFill fill, string expected)
    {
        var ads = new SimulatedAds(Options(fill), _overlays, _time);
        _ = new IronSourceAdsService(_bus, _data, ads);
        for (int i = 0; i < 2; i++)
        {
            Run(1.1);
            _bus.SendEvent(EventID.AdsShowReward, RewardForID.DONATE);
            Run(5.1);
            // Clears a finished video before the next round. The result is ignored because a round
            // without a video has nothing to close.
            ads.CloseShownAd();
        }
        Assert.Equal(expected, string.Join(" ", _bus.Sent.Select(s => s.Id).Where(i => i != EventID.AdsShowReward)));
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_and_answers_twice_the_banner_shows_and_hides()
    {
        var ads = new SimulatedAds(Options(), _overlays, _time);
        var service = new IronSourceAdsService(_bus, _data, ads);
        service.LoadInterstitial();
        // Relies on the default save having ads on. With ads off, both requests here would be
        // answered at once, and the count of one further down would be two.
        _bus.SendEvent(EventID.ShowInterstitialAD);
        Assert.Empty(_overlays.Open); // not loaded yet: nothing shown, nothing sent
        Run(1.1);
        _bus.SendEvent(EventID.ShowInterstitialAD);
        Run(0.1);
        var ad = _overlays.Top(OverlayKind.Interstitial)!;
        // There is no button to close the ad with while the countdown runs. The 0.1 s above and
        // the 3 s below together pass its 3 seconds, and only then is it closed.
        Assert.Empty(ad.Buttons);
        Assert.Equal(1, Count(EventID.InterstitialAdsShowed));
        Run(3);
        Assert.True(ads.CloseShownAd());
        // One answer came when the ad was shown and one when it closed, so a listener must expect
        // two for a single ad.
        Assert.Equal(new object?[] { 1, 1 }, _bus.Sent.Where(s => s.Id == EventID.InterstitialAdsShowed).Select(s => s.Payload));

        // Loading is enough to put the banner up. The show event is needed to bring it back after
        // a hide.
        _bus.SendEvent(EventID.AdsLoadBanner);
        Assert.True(ads.BannerShown);
        _bus.SendEvent(EventID.AdsHideBanner);
        Assert.False(ads.BannerShown);
        _bus.SendEvent(EventID.AdsShowBanner);
        Assert.True(ads.BannerShown);
    }

    [Fact]
    public void The_500_pack_bought_in_the_dialog_credits_500_saves_once_and_a_repeated_delivery_pays_once()
    {
        var store = new SimulatedStore(Options(failures: PlatformFailure.DuplicatePurchase), _overlays);
        var save = new FakeSaveLoad();
        var windows = new FakeWindowService(_bus);
        var service = new PurchaseServiceAndroid(_bus, _data, save, new FakeLog(), windows, new FakeAudio(), store);
        // The simulated store becomes ready during a host step, so the price is empty before the
        // step and known after it.
        Assert.Equal("", service.GetPurchasePrice(PurchaseID.Purchase500Coins));
        _host.Step();
        Assert.Equal("$3.99", service.GetPurchasePrice(PurchaseID.Purchase500Coins));

        service.MakePurchase(PurchaseID.Purchase500Coins);
        var dialog = _overlays.Top(OverlayKind.StoreDialog)!;
        Assert.Equal(("500", "coins", "$3.99"), (dialog.Detail, dialog.Title, dialog.Message));
        Assert.True(_overlays.Press("buy"));
        // Gives both the purchase and its repeated delivery time to arrive before the coins and
        // saves are counted.
        _host.StepFrames(3);
        Assert.Equal(500, _data.StoredData.gameData.coinsData.coinsCount);
        Assert.Equal(1, save.Saves);
        // Nothing left pending means that the purchase was also confirmed to the store, not only
        // credited.
        Assert.Empty(store.Pending);

        service.MakePurchase(PurchaseID.Purchase100Coins);
        // A cancel comes back as a failed purchase on the next step: it opens the warning and
        // leaves the 500 coins as they were.
        Assert.True(_overlays.Press("cancel"));
        _host.Step();
        Assert.Equal(new[] { WindowId.ErrorWarning }, windows.Opened);
        Assert.Equal(500, _data.StoredData.gameData.coinsData.coinsCount);
    }
}
