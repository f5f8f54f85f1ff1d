/*
 * Keeps the bait button in step with the stored game data. ChangeBait runs UpdateData, which looks
 * up the selected bait in the static data, sets its picture and then refreshes the number;
 * ChangeBaitCount runs UpdateCount alone. Awake fetches the services and subscribes, Start does
 * the first fill, and OnDestroy removes both subscriptions.
 */
using System.Globalization;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The selected bait's picture and count; a press opens the bait page of the shop.</summary>
public sealed class BaitUIButton : Component
{
    public Image? _baitImage;
    public TextLabel? _baitCountText;
    public Button? _buttonBait;

    private IPersistentDataService? _persistentDataService;
    private IEventBusService? _eventBusService;
    private IStaticDataService? _staticDataService;
    private IWindowService? _windowService;

    protected override void Awake()
    {
        var services = AllServices.Container;
        _persistentDataService = services.Single<IPersistentDataService>();
        _eventBusService = services.Single<IEventBusService>();
        _staticDataService = services.Single<IStaticDataService>();
        _windowService = services.Single<IWindowService>();
        _buttonBait?.onClick.AddListener(OnBaitPressed);
        _eventBusService?.SubscribeToEvent(EventID.ChangeBait, UpdateData);
        _eventBusService?.SubscribeToEvent(EventID.ChangeBaitCount, UpdateCount);
    }

    /// <summary>
    /// The events report later changes only, so the picture and count already in the stored data
    /// have to be read once here.
    /// </summary>
    protected override void Start() => UpdateData();

    protected override void OnDestroy()
    {
        _eventBusService?.UnsubscribeFromEvent(EventID.ChangeBait, UpdateData);
        _eventBusService?.UnsubscribeFromEvent(EventID.ChangeBaitCount, UpdateCount);
    }

    public void UpdateData()
    {
        var baitData = _persistentDataService?.StoredData.gameData.baitData;
        var bait = baitData == null ? null : _staticDataService?.ForBait(baitData.selectedBaitID);
        // A bait without a picture keeps the one the layout gave the button.
        if (_baitImage != null && bait?._baitSprite.Value is { } sprite) _baitImage.sprite = sprite;
        // The count belongs to the selected bait, so a change of bait changes the number too.
        UpdateCount();
    }

    public void UpdateCount()
    {
        // Without a label or stored data there is nothing to write, and the label keeps its text.
        if (_baitCountText == null || _persistentDataService == null) return;
        int count = _persistentDataService.StoredData.gameData.baitData.GetCountSelectedBait();
        _baitCountText.text = count.ToString(CultureInfo.InvariantCulture);
    }

    private void OnBaitPressed()
    {
        // Stored before Open, so the bait kind is already in place should the window read it while
        // opening.
        if (_persistentDataService != null) _persistentDataService.ShopItemKindForPreview = ShopKindItem.BAIT;
        _windowService?.Open(WindowId.ShopItem);
    }
}
