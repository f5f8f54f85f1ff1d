using Marlowick.Engine;
using Marlowick.Platform.Overlays;

namespace Marlowick.Platform.Store;

/// <summary>A product as the store lists it.</summary>
public sealed record StoreProduct(string Id, string LocalizedPriceString, bool AvailableToPurchase);

/// <summary>A bought product, until the game completes it.</summary>
public sealed record StorePurchase(string ProductId, string TransactionId);

/// <summary>The phone's store for consumable products. Callbacks run on the main thread, on a later frame.</summary>
public interface IStorePlatform
{
    event Action<StorePurchase>? PurchaseProcessed;
    event Action<string, string>? PurchaseFailed;

    /// <summary>Starts the store with the consumable products; the completion gets null or the failure's reason.</summary>
    void Initialize(IReadOnlyList<string> consumableIds, Action<string?> completion);

    bool IsInitialized { get; }

    /// <summary>The listed product, or null when the store does not know it.</summary>
    StoreProduct? Product(string id);

    void InitiatePurchase(string productId);

    /// <summary>Finishes a purchase so the consumable can be bought again.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);
}

/// <summary>
/// A simulated store: a modal dialog ("500 coins", the price, Buy / Cancel). No payment is taken; buying makes a
/// purchase with its own transaction id that stays pending until the game confirms it. It never delivers a
/// purchase by itself at start-up. Prices come from the options; failures from the failure settings.
/// </summary>
public sealed class SimulatedStore : IStorePlatform
{
    private readonly PlatformOptions _options;
    private readonly OverlayHost _overlays;
    private readonly List<string> _products = new();
    private readonly Dictionary<string, StorePurchase> _pending = new();

    public SimulatedStore(PlatformOptions options, OverlayHost overlays)
    {
        _options = options;
        _overlays = overlays;
    }

    public event Action<StorePurchase>? PurchaseProcessed;
    public event Action<string, string>? PurchaseFailed;

    public bool IsInitialized { get; private set; }

    public IReadOnlyCollection<StorePurchase> Pending => _pending.Values;

    public void Initialize(IReadOnlyList<string> consumableIds, Action<string?> completion)
    {
        bool fails = (_options.Failures & PlatformFailure.StoreInitFails) != 0;
        MainThread.Post(() =>
        {
            if (fails)
            {
                completion("PurchasingUnavailable");
                return;
            }
            _products.Clear();
            _products.AddRange(consumableIds);
            IsInitialized = true;
            completion(null);
        });
    }

    public StoreProduct? Product(string id)
    {
        if (!IsInitialized) throw new InvalidOperationException("The store is not initialised.");
        if (!_products.Contains(id)) return null;
        return _options.Prices.TryGetValue(id, out var price) ? new StoreProduct(id, price, true) : new StoreProduct(id, "", false);
    }

    public void InitiatePurchase(string productId)
    {
        var product = IsInitialized ? Product(productId) : null;
        if (product == null || !product.AvailableToPurchase)
        {
            MainThread.Post(() => PurchaseFailed?.Invoke(productId, "ProductUnavailable"));
            return;
        }
        string coins = new string(productId.Where(char.IsAsciiDigit).ToArray());
        _overlays.Show(new Overlay
        {
            Kind = OverlayKind.StoreDialog,
            Title = "coins",
            Detail = coins,
            Message = product.LocalizedPriceString,
            Modal = true,
            Buttons = new[]
            {
                new OverlayButton("buy", "Buy", () => Buy(productId)),
                new OverlayButton("cancel", "Cancel", () => PurchaseFailed?.Invoke(productId, "UserCancelled")),
            },
        });
    }

    private void Buy(string productId)
    {
        if ((_options.Failures & PlatformFailure.PurchaseFails) != 0)
        {
            PurchaseFailed?.Invoke(productId, "PaymentDeclined");
            return;
        }
        var purchase = new StorePurchase(productId, "sim-" + Guid.NewGuid().ToString("N"));
        _pending[purchase.TransactionId] = purchase;
        Debug.Log($"Simulated purchase {productId} ({purchase.TransactionId}); no payment taken");
        PurchaseProcessed?.Invoke(purchase);
        if ((_options.Failures & PlatformFailure.DuplicatePurchase) != 0) MainThread.Post(() => PurchaseProcessed?.Invoke(purchase));
    }

    public void ConfirmPendingPurchase(StorePurchase purchase) => _pending.Remove(purchase.TransactionId);
}
