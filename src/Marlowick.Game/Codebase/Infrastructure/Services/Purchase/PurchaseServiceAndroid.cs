/*
 * Turns store callbacks into coins in the saved game. The constructor subscribes to the store and
 * starts its initialisation; OnInitialized then fills _storeController, which price lookups and
 * new purchases depend on. MakePurchase only shows the wait window and starts the purchase. The
 * outcome comes back through ProcessPurchase or OnPurchaseFailed, and the wait window is closed by
 * AddCoins or OnPurchaseFailed.
 */
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.Store;

namespace Marlowick.Codebase.Infrastructure.Services.Purchase;

public interface IPurchaseService : IService
{
    string GetPurchasePrice(PurchaseID purchaseID);
    void MakePurchase(PurchaseID purchaseID);
}

/// <summary>
/// Sells the three coin packs through the store: prices for the coin window, the purchase, and the credit of
/// the coins (then a save, the wait window closed, the coin displays told and the coin sound).
/// </summary>
public sealed class PurchaseServiceAndroid : IPurchaseService
{
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ISaveLoadService _saveLoadService;
    private readonly ILOGService _logService;
    private readonly IWindowService _windowService;
    private readonly IAudioService _audioService;
    private readonly IStorePlatform _store;
    /// <summary>
    /// Stays null until initialisation succeeds, so a non-null value means the store is ready. The
    /// _store field holds the same object from the start.
    /// </summary>
    private IStorePlatform? _storeController;

    // Transactions already credited this run: a purchase the store delivers twice pays once.
    private readonly HashSet<string> _credited = new(StringComparer.Ordinal);

    public PurchaseServiceAndroid(IEventBusService eventBusService, IPersistentDataService persistentDataService, ISaveLoadService saveLoadService,
        ILOGService logService, IWindowService windowService, IAudioService audioService)
        : this(eventBusService, persistentDataService, saveLoadService, logService, windowService, audioService, GamePlatform.Current.Store)
    {
    }

    internal PurchaseServiceAndroid(IEventBusService eventBusService, IPersistentDataService persistentDataService, ISaveLoadService saveLoadService,
        ILOGService logService, IWindowService windowService, IAudioService audioService, IStorePlatform store)
    {
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _saveLoadService = saveLoadService;
        _logService = logService;
        _windowService = windowService;
        _audioService = audioService;
        _store = store;
        // Both handlers are attached before Initialize, so a purchase the store delivers while it
        // is still starting up is not missed.
        _store.PurchaseProcessed += ProcessPurchase;
        _store.PurchaseFailed += OnPurchaseFailed;
        _store.Initialize(new[] { Constants.ID_PURCHASE_100_COIN, Constants.ID_PURCHASE_500_COIN, Constants.ID_PURCHASE_1000_COIN }, OnInitialized);
    }

    private void OnInitialized(string? failure)
    {
        // A null failure means success. After a failure the controller stays null, prices come
        // back empty and MakePurchase ends in the error window.
        if (failure == null) _storeController = _store;
        else Debug.Log("Purchase init failed:" + failure);
    }

    public static string GetProductId(PurchaseID purchaseID)
    {
        switch (purchaseID)
        {
            case PurchaseID.Purchase100Coins: return Constants.ID_PURCHASE_100_COIN;
            case PurchaseID.Purchase500Coins: return Constants.ID_PURCHASE_500_COIN;
            case PurchaseID.Purchase1000Coins: return Constants.ID_PURCHASE_1000_COIN;
            default:
                Debug.Log("PurchaseID not implemented!");
                // The empty id is the signal for an unknown pack; GetPurchasePrice and
                // MakePurchase both test for it.
                return "";
        }
    }

    public string GetPurchasePrice(PurchaseID purchaseID)
    {
        string id = GetProductId(purchaseID);
        if (string.IsNullOrEmpty(id)) return "";
        try
        {
            // Thrown inside the try on purpose: a store that is not ready takes the same path as a
            // failing lookup, a log line and an empty price.
            var controller = _storeController ?? throw new InvalidOperationException("The store is not initialised.");
            var product = controller.Product(id);
            return product is { AvailableToPurchase: true } ? product.LocalizedPriceString : "";
        }
        catch (Exception ex)
        {
            Debug.Log(ex.Message);
            return "";
        }
    }

    public void MakePurchase(PurchaseID purchaseID)
    {
        // Sent before the checks, so the CloseWait sent by OnPurchaseFailed has a matching
        // ShowWait even when no purchase is started.
        _eventBusService.SendEvent(EventID.ShowWait);
        string id = GetProductId(purchaseID);
        if (_storeController == null || string.IsNullOrEmpty(id))
        {
            // Nothing will answer: close the wait window and say so rather than leave it up for good.
            OnPurchaseFailed(id, "StoreNotInitialized");
            return;
        }
        _storeController.InitiatePurchase(id);
    }

    private void ProcessPurchase(StorePurchase purchase)
    {
        // Add returns false for an id already in the set, so a repeated delivery is confirmed
        // again but adds no coins.
        if (!_credited.Add(purchase.TransactionId))
        {
            _storeController?.ConfirmPendingPurchase(purchase);
            return;
        }
        // The ids are compared through when guards. An id that matches none of the three packs
        // gives 0 and skips AddCoins.
        int coins = purchase.ProductId switch
        {
            var p when p == Constants.ID_PURCHASE_100_COIN => 100,
            var p when p == Constants.ID_PURCHASE_500_COIN => 500,
            var p when p == Constants.ID_PURCHASE_1000_COIN => 1000,
            _ => 0,
        };
        if (coins > 0) AddCoins(coins);
        // Confirmed only after AddCoins has returned, so the coins are added and the save
        // requested before the store is told the purchase is done.
        _store.ConfirmPendingPurchase(purchase);
    }

    private void AddCoins(int coins)
    {
        // The StoredData getter throws if the saved game has not been loaded, so the load must
        // come before any credit.
        _persistentDataService.StoredData.gameData.coinsData.coinsCount += coins;
        _saveLoadService.SaveStoredData();
        _eventBusService.SendEvent(EventID.CloseWait);
        _eventBusService.SendEvent(EventID.CoinsUpdate);
        _audioService.PlaySound(SoundID.COIN_SLIDE_SOUND);
    }

    private void OnPurchaseFailed(string productId, string reason)
    {
        Debug.Log($"Purchase failed: {productId} {reason}");
        _eventBusService.SendEvent(EventID.CloseWait);
        _windowService.Open(WindowId.ErrorWarning);
    }
}
