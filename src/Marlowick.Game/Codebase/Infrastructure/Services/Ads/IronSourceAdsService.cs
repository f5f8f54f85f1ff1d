using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;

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

    public IronSourceAdsService(IEventBusService eventBusService, IPersistentDataService persistentDataService)
    {
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
    }

    public void SetPause(bool isPaused) { }
    public void LoadInterstitial() { }
}
