using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Platform;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.Purchase;

public interface IPurchaseService : IService
{
    string GetPurchasePrice(PurchaseID purchaseID);
    void MakePurchase(PurchaseID purchaseID);
}

public sealed class PurchaseServiceAndroid : IPurchaseService
{
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ISaveLoadService _saveLoadService;
    private readonly ILOGService _logService;
    private readonly IWindowService _windowService;
    private readonly IAudioService _audioService;
    private readonly IStorePlatform _store;

    public PurchaseServiceAndroid(IEventBusService eventBusService, IPersistentDataService persistentDataService, ISaveLoadService saveLoadService,
        ILOGService logService, IWindowService windowService, IAudioService audioService)
    {
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _saveLoadService = saveLoadService;
        _logService = logService;
        _windowService = windowService;
        _audioService = audioService;
        _store = GamePlatform.Current.Store;
    }

    public string GetPurchasePrice(PurchaseID purchaseID) => _store.PriceOf(ProductId(purchaseID)) ?? "";

    private static string ProductId(PurchaseID purchaseID) => purchaseID switch
    {
        PurchaseID.Purchase100Coins => Constants.ID_PURCHASE_100_COIN,
        PurchaseID.Purchase500Coins => Constants.ID_PURCHASE_500_COIN,
        _ => Constants.ID_PURCHASE_1000_COIN,
    };
    public void MakePurchase(PurchaseID purchaseID) { }
}
