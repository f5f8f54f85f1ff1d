using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The gate in front of the trophy list: watch an interstitial to go on, or close the gate and with it the
/// trophy list. A failed ad shows the error window and leaves the gate open for another try.
/// </summary>
public sealed class NeedADSWindow : WindowBase
{
    public Button? _buttonShowAds;
    public Button? _buttonCloseWindow;

    private IWindowService? _windowService;

    protected override void OnAwake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _windowService = AllServices.Container.Single<IWindowService>();
        _buttonShowAds?.onClick.AddListener(SowAdsClick);
        _buttonCloseWindow?.onClick.AddListener(OnCloseWindowClick);
        _eventBusService?.SubscribeToEvent<int>(EventID.InterstitialAdsShowed, OnInterstitialShowed);
    }

    protected override void Cleanup() => _eventBusService?.UnsubscribeFromEvent<int>(EventID.InterstitialAdsShowed, OnInterstitialShowed);

    public void SowAdsClick() => _eventBusService?.SendEvent(EventID.ShowInterstitialAD);

    // A shown interstitial reports twice (shown, then closed), often in one frame: the second report
    // finds the gate already closed and does nothing.
    public void OnInterstitialShowed(int result)
    {
        if (IsClosed) return;
        if (result == 1) CloseWindow();
        else _windowService?.Open(WindowId.ErrorWarning);
    }

    public void OnCloseWindowClick()
    {
        if (IsClosed) return;
        _eventBusService?.SendEvent(EventID.CloseTrophyWindow);
        CloseWindow();
    }
}
