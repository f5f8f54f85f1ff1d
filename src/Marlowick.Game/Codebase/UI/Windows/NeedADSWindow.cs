using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>The gate in front of the trophies: watch an interstitial to go on, or close both.</summary>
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

    /// <summary>A shown ad (1) opens the way; a failed one shows the error and leaves the gate for another try.</summary>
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
