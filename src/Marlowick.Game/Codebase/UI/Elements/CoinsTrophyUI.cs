/*
 * Shows one shared label for two events: ShowAddCoins writes the value of the catch, ShowSadokFull
 * writes the full text. Each handler sets the text first and then calls Flash, which shows the
 * label, plays its pop and starts the hide timer.
 */
using System.Globalization;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The flash after keeping a fish: "+" and the catch's coin value, or "FULL" for a full keep-net.</summary>
public sealed class CoinsTrophyUI : FlashLabel
{
    public const string FullText = "FULL";

    public TextLabel? _textCoins;

    private IEventBusService? _eventBusService;
    private IPersistentDataService? _persistentDataService;

    /// <summary>
    /// This is the text's own object. In the heads-up display it is a child of the object that
    /// holds this component, so hiding the text leaves the listener and its timers running.
    /// </summary>
    protected override GameObject? LabelObject => _textCoins?.gameObject;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _persistentDataService = AllServices.Container.Single<IPersistentDataService>();
        _eventBusService?.SubscribeToEvent(EventID.ShowAddCoins, OnShowAddCoins);
        _eventBusService?.SubscribeToEvent(EventID.ShowSadokFull, OnShowSadokFull);
    }

    protected override void OnDestroy()
    {
        _eventBusService?.UnsubscribeFromEvent(EventID.ShowAddCoins, OnShowAddCoins);
        _eventBusService?.UnsubscribeFromEvent(EventID.ShowSadokFull, OnShowSadokFull);
    }

    /// <summary>The coin label of a catch worth <paramref name="sum"/> coins: the fraction is dropped, not rounded.</summary>
    public static string AddCoinsText(float sum) => "+" + string.Format(CultureInfo.InvariantCulture, "{0}", (int)sum);

    private void OnShowAddCoins()
    {
        var catchData = _persistentDataService?.CatchedFishData;
        // A catch worth 57.9 reads "+57"; without catch data the label reads "+0".
        if (_textCoins != null) _textCoins.text = AddCoinsText(catchData?.GetSummCatch() ?? 0);
        Flash();
    }

    private void OnShowSadokFull()
    {
        if (_textCoins != null) _textCoins.text = FullText;
        Flash();
    }
}
