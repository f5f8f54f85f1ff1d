using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Platform;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.Ads;

public interface IIronSourceAdsService : IService
{
    void SetPause(bool isPaused);
    void LoadInterstitial();
}

public sealed class IronSourceAdsService : IIronSourceAdsService
{
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IAdsPlatform _ads;

    public IronSourceAdsService(IEventBusService eventBusService, IPersistentDataService persistentDataService)
    {
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _ads = GamePlatform.Current.Ads;
    }

    public void SetPause(bool isPaused) => _ads.SetPause(isPaused);
    public void LoadInterstitial() => _ads.LoadInterstitial();
}
