/*
 * Connects requests on the event bus to the ad platform and turns the platform's callbacks into
 * reply events. The constructor subscribes to both sides, so creating the service is enough to
 * make it work. Banner and interstitial requests pass through AdsEnabled, while rewarded videos do
 * not. A rewarded request opens a wait window, and _rewardForID and _rewardPending carry its state
 * until the callbacks close the window and, if earned, announce the reward.
 */
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.Ads;

namespace Marlowick.Codebase.Infrastructure.Services.Ads;

public interface IIronSourceAdsService : IService
{
    void SetPause(bool isPaused);
    void LoadInterstitial();
}

/// <summary>
/// Drives the ad network by event-bus events: the banner, interstitials (gated by the player's ads switch)
/// and rewarded videos (always allowed), answering with events.
/// </summary>
public sealed class IronSourceAdsService : IIronSourceAdsService
{
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IAdsPlatform _ads;
    /// <summary>
    /// The platform's reward callback has no argument, so the requested reward is kept here from
    /// ShowReward until OnRewarded sends it back. A newer request overwrites it.
    /// </summary>
    private RewardForID _rewardForID;

    // A rewarded video on screen that has not paid yet: its close or failure must still close the wait window.
    private bool _rewardPending;

    public IronSourceAdsService(IEventBusService eventBusService, IPersistentDataService persistentDataService)
        : this(eventBusService, persistentDataService, GamePlatform.Current.Ads)
    {
    }

    internal IronSourceAdsService(IEventBusService eventBusService, IPersistentDataService persistentDataService, IAdsPlatform ads)
    {
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _ads = ads;
        _eventBusService.SubscribeToEvent(EventID.AdsLoadBanner, LoadBanner);
        _eventBusService.SubscribeToEvent(EventID.AdsShowBanner, ShowBanner);
        _eventBusService.SubscribeToEvent(EventID.AdsHideBanner, HideBanner);
        _eventBusService.SubscribeToEvent<RewardForID>(EventID.AdsShowReward, ShowReward);
        _eventBusService.SubscribeToEvent(EventID.ShowInterstitialAD, ShowInterstitial);
        // The key is configuration; the simulated network does not use it.
        _ads.Init(Constants.APP_KEY_ANDROID);
        _ads.RewardedVideoRewarded += OnRewarded;
        _ads.RewardedVideoClosed += OnRewardedEndedWithoutReward;
        _ads.RewardedVideoShowFailed += OnRewardedEndedWithoutReward;
        _ads.InterstitialReady += OnInterstitialReady;
        _ads.InterstitialClosed += OnInterstitialShown;
        _ads.InterstitialShowSucceeded += OnInterstitialShown;
        _ads.InterstitialShowFailed += OnInterstitialFailed;
    }

    /// <summary>
    /// The order matters: StoredData is read only once a save is known to be held. Before that, ads
    /// count as switched off.
    /// </summary>
    private bool AdsEnabled => _persistentDataService.HasStoredDataSafe() && _persistentDataService.StoredData.gameSettingsData.isAdsEnabled;

    public void SetPause(bool isPaused) => _ads.SetPause(isPaused);

    public void LoadInterstitial()
    {
        if (AdsEnabled) _ads.LoadInterstitial();
    }

    private void LoadBanner()
    {
        if (AdsEnabled) _ads.LoadBanner();
    }

    private void ShowBanner()
    {
        if (AdsEnabled) _ads.DisplayBanner();
    }

    private void HideBanner()
    {
        if (AdsEnabled) _ads.HideBanner();
    }

    private void ShowReward(RewardForID rewardForID)
    {
        _rewardForID = rewardForID;
        _eventBusService.SendEvent(EventID.ShowWait);
        if (_ads.IsRewardedVideoAvailable())
        {
            // Set before the show call, so that a failure raised during that call already finds it
            // set and closes the wait window.
            _rewardPending = true;
            _ads.ShowRewardedVideo();
            return;
        }
        _eventBusService.SendEvent(EventID.CloseWait);
        _eventBusService.SendEvent(EventID.AdsNotAvailable);
    }

    private void OnRewarded()
    {
        // Cleared first, so the close callback that follows a paid video returns early and does
        // not send CloseWait a second time.
        _rewardPending = false;
        _eventBusService.SendEvent(EventID.CloseWait);
        _eventBusService.SendEvent(EventID.AdsRewarded, _rewardForID);
    }

    private void OnRewardedEndedWithoutReward()
    {
        if (!_rewardPending) return;
        _rewardPending = false;
        Debug.Log("Rewarded video ended without a reward");
        _eventBusService.SendEvent(EventID.CloseWait);
    }

    private void ShowInterstitial()
    {
        if (!AdsEnabled)
        {
            // With ads off, the same value as for a shown ad is sent at once, so listeners can
            // carry on without an ad.
            _eventBusService.SendEvent(EventID.InterstitialAdsShowed, 1);
            return;
        }
        // An ad that is not ready is only requested here, leaving it for a later call to show.
        if (_ads.IsInterstitialReady()) _ads.ShowInterstitial();
        else _ads.LoadInterstitial();
    }

    private void OnInterstitialReady()
    {
    }

    private void OnInterstitialShown()
    {
        _ads.LoadInterstitial();
        _eventBusService.SendEvent(EventID.InterstitialAdsShowed, 1);
    }

    private void OnInterstitialFailed()
    {
        _ads.LoadInterstitial();
        // The payload tells the outcomes apart: 0 for a failed show, 1 for an ad shown or skipped
        // because ads are off.
        _eventBusService.SendEvent(EventID.InterstitialAdsShowed, 0);
    }
}

/// <summary>
/// Only a PersistentDataService that reports no stored data gives false; any other implementation
/// of the interface counts as already holding a save.
/// </summary>
internal static class PersistentDataChecks
{
    /// <summary>Whether a saved game is held yet (the ads service is built before the save is read).</summary>
    public static bool HasStoredDataSafe(this IPersistentDataService data) => data is not PersistentDataService { HasStoredData: false };
}
