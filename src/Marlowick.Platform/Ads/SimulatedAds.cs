using System.Globalization;
using Marlowick.Engine;
using Marlowick.Platform.Overlays;

namespace Marlowick.Platform.Ads;

/// <summary>
/// The ad-mediation network: a banner, interstitials and rewarded videos. Its notices are events raised on
/// the main thread, never inside the call that caused them.
/// </summary>
public interface IAdsPlatform
{
    event Action? RewardedVideoRewarded;
    event Action? RewardedVideoClosed;
    event Action? RewardedVideoShowFailed;
    event Action? InterstitialReady;
    event Action? InterstitialClosed;
    event Action? InterstitialShowFailed;
    event Action? InterstitialShowSucceeded;

    /// <summary>Starts the network with the application key (unused by the simulation) and its ad units.</summary>
    void Init(string appKey);

    void LoadBanner();
    void DisplayBanner();
    void HideBanner();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial();

    void SetPause(bool isPaused);
}

/// <summary>
/// House ads drawn by the overlay host: no network, no tracking. The banner is a strip at the top centre in a
/// phone banner's proportions; the interstitial and the rewarded video are modal overlays with a countdown
/// (an interstitial can be closed when it ends; a rewarded video pays when it ends, and closing it earlier pays
/// nothing). Fill, load delay and show failures come from the options; a pause stops the countdowns.
/// </summary>
public sealed class SimulatedAds : IAdsPlatform
{
    private readonly PlatformOptions _options;
    private readonly OverlayHost _overlays;
    private readonly TimeProvider _time;
    private bool _initialised;
    private bool _paused;
    private long _lastTick;
    private int _loads;

    private long? _rewardedReadyAt;
    private long? _interstitialReadyAt;
    private bool _interstitialReadyNoticed;
    private Overlay? _banner;
    private bool _bannerLoaded;

    private Overlay? _showing;
    private TimeSpan _remaining;
    private bool _rewarded;

    public SimulatedAds(PlatformOptions options, OverlayHost overlays, TimeProvider time)
    {
        _options = options;
        _overlays = overlays;
        _time = time;
        _lastTick = time.GetTimestamp();
        overlays.Ticking += Tick;
    }

    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoShowFailed;
    public event Action? InterstitialReady;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialShowSucceeded;

    public bool Paused => _paused;

    /// <summary>Whether the last rewarded video ran to its end.</summary>
    public bool LastVideoRewarded => _rewarded;
    public bool BannerShown => _banner is { IsOpen: true };

    public void Init(string appKey)
    {
        if (_initialised) return;
        _initialised = true;
        _rewardedReadyAt = LoadFinishes();
    }

    public void LoadBanner()
    {
        // A network without fill has no banner either.
        _bannerLoaded = _options.AdFill != AdFill.Never;
        DisplayBanner();
    }

    public void DisplayBanner()
    {
        if (!_bannerLoaded || BannerShown) return;
        _banner = _overlays.Show(new Overlay { Kind = OverlayKind.Banner, Title = "Advertisement", Detail = "Marlowick" });
    }

    public void HideBanner()
    {
        if (_banner != null) _overlays.Close(_banner);
        _banner = null;
    }

    public bool IsRewardedVideoAvailable() => _initialised && _showing == null && Ready(_rewardedReadyAt);

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable() || (_options.Failures & PlatformFailure.AdShowFails) != 0)
        {
            MainThread.Post(() => RewardedVideoShowFailed?.Invoke());
            return;
        }
        _rewardedReadyAt = null;
        _rewarded = false;
        StartCountdown(OverlayKind.RewardedVideo, _options.RewardedSeconds, "Watch to the end for your reward", CloseRewarded,
            new OverlayButton("close", "Close"));
    }

    public bool IsInterstitialReady() => _initialised && _showing == null && Ready(_interstitialReadyAt);

    public void LoadInterstitial()
    {
        if (!_initialised || _interstitialReadyAt != null) return;
        _interstitialReadyAt = LoadFinishes();
        _interstitialReadyNoticed = false;
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady() || (_options.Failures & PlatformFailure.AdShowFails) != 0)
        {
            _interstitialReadyAt = null;
            MainThread.Post(() => InterstitialShowFailed?.Invoke());
            return;
        }
        _interstitialReadyAt = null;
        StartCountdown(OverlayKind.Interstitial, _options.InterstitialSeconds, null, CloseInterstitial);
        MainThread.Post(() => InterstitialShowSucceeded?.Invoke());
    }

    public void SetPause(bool isPaused)
    {
        Tick();
        _paused = isPaused;
    }

    /// <summary>When a load started now finishes; null when the network has no ad to give.</summary>
    private long? LoadFinishes()
    {
        _loads++;
        bool fills = _options.AdFill switch
        {
            AdFill.Always => true,
            AdFill.Sometimes => _loads % 2 == 1,
            _ => false,
        };
        return fills ? _time.GetTimestamp() + (long)(_options.AdLoadDelay.TotalSeconds * _time.TimestampFrequency) : null;
    }

    private bool Ready(long? at) => at != null && _time.GetTimestamp() >= at.Value;

    private void StartCountdown(OverlayKind kind, TimeSpan length, string? message, Action onClosed, params OverlayButton[] buttons)
    {
        _remaining = length;
        Overlay? shown = null;
        shown = _showing = _overlays.Show(new Overlay
        {
            // However it closes (its button, or the host closing everything), the ad ends.
            OnClosed = () =>
            {
                if (!ReferenceEquals(_showing, shown)) return;
                _showing = null;
                onClosed();
            },
            Kind = kind,
            Title = "Advertisement",
            Message = message,
            Detail = Seconds(_remaining),
            Modal = true,
            Buttons = buttons,
        });
    }

    private void Tick()
    {
        long now = _time.GetTimestamp();
        var elapsed = _time.GetElapsedTime(_lastTick, now);
        _lastTick = now;

        if (_interstitialReadyAt != null && !_interstitialReadyNoticed && Ready(_interstitialReadyAt))
        {
            _interstitialReadyNoticed = true;
            InterstitialReady?.Invoke();
        }
        if (_showing == null || _paused || _remaining <= TimeSpan.Zero) return;

        var before = Seconds(_remaining);
        _remaining -= elapsed;
        if (_remaining <= TimeSpan.Zero)
        {
            _remaining = TimeSpan.Zero;
            _showing.Detail = null;
            if (_showing.Kind == OverlayKind.RewardedVideo)
            {
                _rewarded = true;
                RewardedVideoRewarded?.Invoke();
            }
            else _showing.Buttons = new[] { new OverlayButton("close", "Close") };
            _overlays.Refresh(_showing);
            return;
        }
        var after = Seconds(_remaining);
        if (after != before)
        {
            _showing.Detail = after;
            _overlays.Refresh(_showing);
        }
    }

    private void CloseRewarded()
    {
        _rewardedReadyAt = LoadFinishes();
        RewardedVideoClosed?.Invoke();
    }

    private void CloseInterstitial()
    {
        InterstitialClosed?.Invoke();
    }

    private static string Seconds(TimeSpan t) => Math.Ceiling(Math.Max(0, t.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Closes the ad being shown as its close button would (tests and the keyboard's back key).</summary>
    public bool CloseShownAd() => _overlays.Press("close");
}
