/*
 * Keeps one card of the shop in step with what the player has selected in the category
 * _shopKindItem. Awake fetches the services and subscribes to the events, Start draws the card for
 * the first time, and an UpdateShopButton event of the same kind draws it again. Each drawing
 * reads the selected id from the saved game, looks the item up in the catalogue and replaces
 * currentPrefab. ShopItemShow and ShopItemHide switch that model off and on. A tap writes the
 * category and bait to the persistent data service, which the card shares with the rest of the
 * shop, before it opens a window.
 */
using System.Globalization;
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Shop;

/// <summary>
/// A card for one shop category: the chosen item's model (or a lake's icon), its stars and, for baits, how
/// many are left. Tapping it opens the item window on that category.
/// </summary>
public sealed class ShopItemButton : Component
{
    public ShopKindItem _shopKindItem;
    /// <summary>
    /// Takes the star sprite of the rating, whatever its name suggests; SetStars is the one place
    /// that changes it.
    /// </summary>
    public Image? _borderImage;
    public List<Sprite> _listStarsImages = new();
    /// <summary>
    /// Changed for a lake alone; tackle shows a model under _spawn instead.
    /// </summary>
    public Image? _foregroundImage;
    public Transform? _spawn;
    public AutoSetterText? _textCount;
    public Button? _button;
    /// <summary>
    /// The model now on the card; null for a lake, or when the item or its template was not found.
    /// </summary>
    public GameObject? currentPrefab;

    private IWindowService? _windowService;
    private IPersistentDataService? _persistentDataService;
    private IEventBusService? _eventBusService;
    private IStaticDataService? _staticDataService;
    private IAssets? _assets;

    protected override void Awake()
    {
        var services = AllServices.Container;
        _windowService = services.Single<IWindowService>();
        _persistentDataService = services.Single<IPersistentDataService>();
        _eventBusService = services.Single<IEventBusService>();
        _staticDataService = services.Single<IStaticDataService>();
        _assets = services.Single<IAssets>();
        _button?.onClick.AddListener(OnButtonClick);
        // Each subscription here has its twin in OnDestroy and must name the same method and
        // event, or the removal would not match it.
        _eventBusService?.SubscribeToEvent<ShopKindItem>(EventID.UpdateShopButton, OnEventUpdateButton);
        // The card's own tap sends this event too, so a card hides its model by the same path as
        // the others.
        _eventBusService?.SubscribeToEvent(EventID.ShopItemShow, HidePrefab);
        _eventBusService?.SubscribeToEvent(EventID.ShopItemHide, ShowPrefab);
    }

    protected override void Start() => UpdateCardInfo();

    protected override void OnDestroy()
    {
        _button?.onClick.RemoveListener(OnButtonClick);
        _eventBusService?.UnsubscribeFromEvent<ShopKindItem>(EventID.UpdateShopButton, OnEventUpdateButton);
        _eventBusService?.UnsubscribeFromEvent(EventID.ShopItemShow, HidePrefab);
        _eventBusService?.UnsubscribeFromEvent(EventID.ShopItemHide, ShowPrefab);
    }

    public void OnEventUpdateButton(ShopKindItem kind)
    {
        if (kind == _shopKindItem) UpdateCardInfo();
    }

    public void UpdateCardInfo()
    {
        // The old model goes before any lookup, so an early return below leaves the card without a
        // model but with its former stars.
        if (currentPrefab != null) EngineObject.Destroy(currentPrefab);
        currentPrefab = null;
        var game = _persistentDataService?.StoredData.gameData;
        if (game == null || _staticDataService == null) return;
        switch (_shopKindItem)
        {
            case ShopKindItem.LAKE:
                var lake = _staticDataService.ForLevel(game.levelData.selectedLevelID);
                if (lake == null) return;
                if (_foregroundImage != null) _foregroundImage.sprite = lake.GetIconForShop();
                SetStars(lake._rating);
                break;
            case ShopKindItem.BOBBER:
                var bobber = _staticDataService.ForBobber(game.bobberData.selectedBobberID);
                if (bobber == null) return;
                CreateModel(bobber._prefabForShop.Value, bobber._scaleForShop);
                SetStars(bobber._rating);
                break;
            case ShopKindItem.FISHLINE:
                var line = _staticDataService.ForFishLine(game.fishLineData.selectedFishlineID);
                if (line == null) return;
                CreateModel(line._prefabForShop.Value, line._scaleForShop);
                SetStars(line._rating);
                break;
            case ShopKindItem.FISHROD:
                var rod = _staticDataService.ForFishingRod(game.fishingRodData.selectedFishingRodID);
                if (rod == null) return;
                CreateModel(rod._prefabForShop.Value, rod._scaleForShop);
                SetStars(rod._rating);
                break;
            case ShopKindItem.HOOK:
                // A hook's card keeps the stars it has.
                var hook = _staticDataService.ForHook(game.hookData.selectedHookID);
                if (hook == null) return;
                CreateModel(hook._prefabForShop.Value, hook._scaleForShop);
                break;
            case ShopKindItem.BAIT:
                var bait = _staticDataService.ForBait(game.baitData.selectedBaitID);
                // Set before the null check, so the count is right even when the catalogue has no
                // entry for the bait.
                _textCount?.SetText(game.baitData.GetCountSelectedBait().ToString(CultureInfo.InvariantCulture));
                if (bait == null) return;
                // Baits take their model from _prefabButtonShop, where the other tackle uses
                // _prefabForShop.
                CreateModel(bait._prefabButtonShop.Value, bait._scaleForShop);
                SetStars(bait._rating);
                break;
        }
    }

    /// <summary>The sprite of a rating (rating 1 is the first); a rating the list does not cover leaves the picture.</summary>
    private void SetStars(int rating)
    {
        // With five sprites, rating 5 takes index 4, while 0 and 6 change nothing.
        if (_borderImage == null || rating < 1 || rating > _listStarsImages.Count) return;
        _borderImage.sprite = _listStarsImages[rating - 1];
    }

    private void CreateModel(Prefab? template, float scale)
    {
        if (template == null || _spawn == null || _assets == null) return;
        currentPrefab = _assets.Instantiate(template, _spawn);
        // The whole model has to be on the layer, child objects included.
        currentPrefab.SetLayerRecursively("UI");
        // Replaces the template's own root scale with the catalogue's, equal on the three axes.
        currentPrefab.transform.localScale = Vector3.One * scale;
    }

    public void HidePrefab() => currentPrefab?.SetActive(false);

    public void ShowPrefab() => currentPrefab?.SetActive(true);

    public void OnButtonClick()
    {
        if (_persistentDataService == null) return;
        // Stored before the window opens, so that the window can read which category was tapped.
        _persistentDataService.ShopItemKindForPreview = _shopKindItem;
        // Written for every category, not just for baits.
        _persistentDataService.BaitIdForPreview = _persistentDataService.StoredData.gameData.baitData.selectedBaitID;
        _eventBusService?.SendEvent(EventID.ShopItemShow);
        // Lakes have their own window: the item window has no list for them.
        _windowService?.Open(_shopKindItem == ShopKindItem.LAKE ? WindowId.ShopLocationSelect : WindowId.ShopItem);
    }
}
