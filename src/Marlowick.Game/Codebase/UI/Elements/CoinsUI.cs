/*
 * Writes the stored coin count into a label, once in Start and again at each CoinsUpdate event.
 * The event is only a signal: UpdateCoins reads the number from the stored data itself, so the
 * data must be changed before the event is raised.
 */
using System.Globalization;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The coin balance.</summary>
public sealed class CoinsUI : Component
{
    public TextLabel? _coinsText;

    private IPersistentDataService? _persistentDataService;
    private IEventBusService? _eventBusService;

    protected override void Awake()
    {
        _persistentDataService = AllServices.Container.Single<IPersistentDataService>();
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.CoinsUpdate, UpdateCoins);
    }

    protected override void Start() => UpdateCoins();

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.CoinsUpdate, UpdateCoins);

    public void UpdateCoins()
    {
        if (_coinsText == null || _persistentDataService == null) return;
        // The invariant culture keeps the digits and sign the same on any device language.
        _coinsText.text = _persistentDataService.StoredData.gameData.coinsData.coinsCount.ToString(CultureInfo.InvariantCulture);
    }
}
