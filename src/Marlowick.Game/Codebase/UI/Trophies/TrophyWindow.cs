/*
 * Fills the scroll list from the fish catalogue and routes sales back to the right row. OnAwake
 * fetches the services and hooks up the handlers, and Initialize, which relies on both, builds the
 * rows and may then open the ad gate. Each row receives its number and the sale callback;
 * OnSaleFish uses that number as a position in the row list. Cleanup takes the handlers off again.
 */
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Trophies;

/// <summary>
/// The trophy list: one row per species of the catalogue in trophy order, where the catch is sold. With ads
/// enabled, a gate window in front asks for an interstitial first; closing the gate closes this window too.
/// </summary>
public sealed class TrophyWindow : WindowBase
{
    public RectTransform? _trophyScrollContentTransform;
    public Button? _buttonShop;
    /// <summary>Where the rows' coins fly, above the list.</summary>
    public RectTransform? _flightOverlay;

    private IStaticDataService? _staticDataService;
    private IAssets? _assets;
    private IWindowService? _windowService;
    private IPersistentDataService? _persistentDataService;

    private event Action<int>? _onSaleFish;
    private readonly List<TropheiItem> _trophyItems = new();

    public IReadOnlyList<TropheiItem> Items => _trophyItems;

    protected override void OnAwake()
    {
        var s = AllServices.Container;
        _staticDataService = s.Single<IStaticDataService>();
        _assets = s.Single<IAssets>();
        _windowService = s.Single<IWindowService>();
        _eventBusService = s.Single<IEventBusService>();
        _persistentDataService = s.Single<IPersistentDataService>();
        _eventBusService?.SubscribeToEvent(EventID.CloseTrophyWindow, CloseWindow);
        _buttonShop?.onClick.AddListener(OnButtonShopClick);
        // Has to happen before the rows are built: they are handed the delegate as it stands at
        // that moment, and with no handler added it would be null.
        _onSaleFish += OnSaleFish;
    }

    protected override void Initialize()
    {
        FillListTrophies();
        // The gate opens after the list is filled, so the rows already stand behind it. Missing
        // settings count as ads being off.
        if (_persistentDataService?.StoredData.gameSettingsData.isAdsEnabled == true) _windowService?.Open(WindowId.NeedADSWindow);
    }

    protected override void Cleanup()
    {
        // The bus would otherwise go on calling a window that is already closed.
        _eventBusService?.UnsubscribeFromEvent(EventID.CloseTrophyWindow, CloseWindow);
        _onSaleFish -= OnSaleFish;
    }

    public void FillListTrophies()
    {
        var template = _staticDataService?.GetPrefabSettingsData()?.TrophyListItem.Value;
        // Without a template, a service or the scroll content the list simply stays empty.
        if (template == null || _staticDataService == null || _assets == null || _trophyScrollContentTransform == null) return;
        // Numbering starts at 0 while rows are appended, so the method expects an empty
        // _trophyItems.
        int i = 0;
        foreach (var fish in _staticDataService.GetFishList())
        {
            var row = _assets.Instantiate(template, _trophyScrollContentTransform).GetComponent<TropheiItem>();
            // A skipped row doesn't use up a number. If the second fish yields no row, the third
            // gets 1, which is also its position in _trophyItems.
            if (row == null) continue;
            row.FlightOverlay = _flightOverlay;
            row.Init(fish, _onSaleFish, i);
            _trophyItems.Add(row);
            i++;
        }
        // Lays the new rows out now instead of waiting for the next layout pass.
        LayoutRebuilder.ForceUpdateCanvases();
    }

    public void OnSaleFish(int indexItem)
    {
        // A number outside the list is ignored.
        if (indexItem >= 0 && indexItem < _trophyItems.Count) _trophyItems[indexItem].SellFish();
    }

    public void OnButtonShopClick()
    {
        _windowService?.Open(WindowId.Shop);
        CloseWindow();
    }
}
