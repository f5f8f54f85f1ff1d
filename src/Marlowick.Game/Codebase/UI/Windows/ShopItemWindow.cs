using System.Globalization;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The items of one tackle category, one at a time: name, stars, price, picture and one control (in use,
/// Apply, locked or Buy). Buying spends the coins, adds the item (a pack of baits) and selects it at once.
/// When the player closes it, it reopens the window that opened it, if that one put itself on the stack.
/// </summary>
public sealed class ShopItemWindow : WindowBase
{
    private IGameFactory? _gameFactory;
    private IStaticDataService? _staticDataService;
    private IWindowService? _windowService;

    private ShopKindItem _shopKindItem;
    private ShopCategory? _category;
    private List<ShopItemInterface> _listItems = new();

    public Image? _background;
    public Button? _btnPrev;
    public Button? _btnNext;
    public AutoSetterText? _itemName;
    public RatingUI? _ratingUI;
    public GameObject? _iconApply;
    public GameObject? _iconLock;
    public Button? _buttonBuy;
    public Button? _buttonApply;
    public GameObject? _priceObject;
    public GameObject? _baitCountObject;
    public AutoSetterText? _priceText;
    public AutoSetterText? _baitCountText;
    /// <summary>The item's catalogue picture, shown where the 3D preview goes.</summary>
    public Image? _previewImage;
    /// <summary>The 3D preview, shown instead of the picture when the lake has one.</summary>
    public RawImage? _previewView;
    /// <summary>The category's name over the carousel (optional).</summary>
    public AutoSetterText? _title;
    /// <summary>What only makes sense with an item to show: the card, the controls, the tags (hidden for an empty list).</summary>
    public GameObject? _itemContent;

    private int _index;

    public int Index => _index;
    public ShopKindItem Kind => _shopKindItem;
    public IReadOnlyList<ShopItemInterface> Items => _listItems;
    public ShopItemInterface? Shown => _index >= 0 && _index < _listItems.Count ? _listItems[_index] : null;

    /// <summary>The English word naming each category, for the window's title.</summary>
    public static string? TitleWord(ShopKindItem kind) => kind switch
    {
        ShopKindItem.BOBBER => "Bobbers",
        ShopKindItem.FISHLINE => "Fishing lines",
        ShopKindItem.FISHROD => "Fishing rods",
        ShopKindItem.HOOK => "Hooks",
        ShopKindItem.BAIT => "Baits",
        _ => null,
    };

    protected override void OnAwake()
    {
        var services = AllServices.Container;
        _gameFactory = services.Single<IGameFactory>();
        _staticDataService = services.Single<IStaticDataService>();
        _windowService = services.Single<IWindowService>();
        _btnPrev?.onClick.AddListener(OnButtonPrevClick);
        _btnNext?.onClick.AddListener(OnButtonNextClick);
        _buttonBuy?.onClick.AddListener(OnBuyClick);
        _buttonApply?.onClick.AddListener(OnApplyClick);
    }

    protected override void Initialize()
    {
        _shopKindItem = _persistanceDataService?.ShopItemKindForPreview ?? 0;
        if (TitleWord(_shopKindItem) is { } word && _title != null) _title.SetText(_staticDataService?.ForWord(word));
        FillData();
    }

    private void FillData()
    {
        if (_shopKindItem != ShopKindItem.LAKE) _gameFactory?.CreatePreview();
        _category = _staticDataService == null ? null : ShopCategory.For(_shopKindItem, _staticDataService, _storedData.gameData);
        _listItems = _category?.Items.ToList() ?? new List<ShopItemInterface>();
        if (_listItems.Count == 0)
        {
            // Nothing to sell here (lakes have their own window): no card, no controls, no arrows; only the close button.
            _index = -1;
            _itemContent?.SetActive(false);
            HideControls();
            UpdateButtonsVisible();
            return;
        }
        int start = _category!.SelectedId;
        if (_category.IsBait && _persistanceDataService!.BaitIdForPreview != BaitID.Unknow) start = (int)_persistanceDataService.BaitIdForPreview;
        // A start the list does not hold (an old save, a retired item) starts on the first item.
        _index = Math.Max(0, _listItems.FindIndex(e => e.GetElementID() == start));
        FillItemData();
    }

    private void FillItemData()
    {
        var element = Shown;
        if (element == null) return;
        ShowItemInfo(element);
        ShowPreview(element);
        UpdateButtonsAndControl(element);
    }

    private void ShowItemInfo(ShopItemInterface element)
    {
        _itemName?.SetText(element.GetLanguage(), element.GetMemo());
        _ratingUI?.SetRaiting(element.GetElementRating());
        _priceText?.SetText(element.GetElementPrice().ToString(CultureInfo.InvariantCulture));
        if (!(_category?.IsBait ?? false)) return;
        int count = _storedData.gameData.baitData.GetCountBaits((BaitID)element.GetElementID());
        if (count > 0)
        {
            _baitCountText?.SetText(count.ToString(CultureInfo.InvariantCulture));
            _priceObject?.SetActive(false);
            _baitCountObject?.SetActive(true);
        }
        else
        {
            _priceObject?.SetActive(true);
            _baitCountObject?.SetActive(false);
        }
    }

    private void ShowPreview(ShopItemInterface element)
    {
        var preview = _gameFactory?.GetPreviewController();
        if (preview != null && _previewView != null)
        {
            // The turning model takes the picture's place.
            ShowOn(preview, element.GetElementID());
            _previewView.gameObject.SetActive(true);
            _previewImage?.gameObject.SetActive(false);
            return;
        }
        _previewView?.gameObject.SetActive(false);
        if (_previewImage == null) return;
        var picture = element.GetElementSprite();
        _previewImage.sprite = picture;
        _previewImage.gameObject.SetActive(picture != null);
    }

    private void ShowOn(Preview.IPreviewController preview, int id)
    {
        switch (_shopKindItem)
        {
            case ShopKindItem.BOBBER: preview.ShowBobber((Bobber.BobberID)id); break;
            case ShopKindItem.FISHLINE: preview.ShowFishLine((Fishline.FishLineID)id); break;
            case ShopKindItem.FISHROD: preview.ShowFishingRod((FishingRods.FishingRodID)id); break;
            case ShopKindItem.HOOK: preview.ShowHook((Hook.HookID)id); break;
            case ShopKindItem.BAIT: preview.ShowBait((BaitID)id); break;
        }
    }

    private void UpdateButtonsAndControl(ShopItemInterface element)
    {
        UpdateControl(element);
        UpdateBackground(element);
        UpdateButtonsVisible();
    }

    /// <summary>The one control an item shows.</summary>
    public enum Control
    {
        Applied,
        Apply,
        Locked,
        Buy,
    }

    /// <summary>Which control an item gets: in use, Apply when owned, locked behind the one before it, else Buy. A used-up bait can be bought again.</summary>
    public Control ControlFor(ShopItemInterface element)
    {
        bool usedUpBait = (_category?.IsBait ?? false) && _storedData.gameData.baitData.GetCountBaits((BaitID)element.GetElementID()) <= 0;
        if (IsElementSelected(element)) return usedUpBait ? Control.Buy : Control.Applied;
        if (IsElementAvailable(element)) return usedUpBait ? Control.Buy : Control.Apply;
        return IsElementLocked(element) ? Control.Locked : Control.Buy;
    }

    private void UpdateControl(ShopItemInterface element)
    {
        HideControls();
        var shown = ControlFor(element) switch
        {
            Control.Applied => _iconApply,
            Control.Apply => _buttonApply?.gameObject,
            Control.Locked => _iconLock,
            _ => _buttonBuy?.gameObject,
        };
        shown?.SetActive(true);
    }

    private void HideControls()
    {
        _iconApply?.SetActive(false);
        _iconLock?.SetActive(false);
        _buttonBuy?.gameObject.SetActive(false);
        _buttonApply?.gameObject.SetActive(false);
    }

    private void UpdateBackground(ShopItemInterface element)
    {
        if (_background == null) return;
        _background.sprite = null;
        _background.color = IsElementSelected(element) ? Constants.SHOP_ITEM_SELECTED_BACKGROUND_COLOR : Constants.SHOP_ITEM_DEFAULT_BACKGROUND_COLOR;
    }

    private void UpdateButtonsVisible()
    {
        bool any = _listItems.Count > 0;
        _btnPrev?.gameObject.SetActive(any && _index > 0);
        _btnNext?.gameObject.SetActive(any && _index < _listItems.Count - 1);
    }

    public bool IsElementSelected(ShopItemInterface element) => _category != null && _category.SelectedId == element.GetElementID();

    public bool IsElementAvailable(ShopItemInterface element) => _category != null && _category.IsOwned(element.GetElementID());

    /// <summary>Items unlock in catalogue order: one can be bought only once the one before it is owned.</summary>
    public bool IsElementLocked(ShopItemInterface element)
    {
        int i = _listItems.FindIndex(e => e.GetElementID() == element.GetElementID());
        if (i <= 0) return false;
        return !IsElementAvailable(_listItems[i - 1]);
    }

    public void OnButtonPrevClick()
    {
        if (_index <= 0) return;
        _index--;
        FillItemData();
    }

    public void OnButtonNextClick()
    {
        if (_index < 0 || _index >= _listItems.Count - 1) return;
        _index++;
        FillItemData();
    }

    public void OnBuyClick()
    {
        var element = Shown;
        if (element == null || _category == null) return;
        var coins = _storedData.gameData.coinsData;
        if (coins.coinsCount < element.GetElementPrice())
        {
            _windowService?.Open(WindowId.NoMoney);
            return;
        }
        coins.ReduceCoins(element.GetElementPrice());
        _eventBusService?.SendEvent(EventID.CoinsUpdate);
        BuyItem(element);
        UseItem(element);
        // Saved when the window closes, like every change a window makes.
        UpdateButtonsAndControl(element);
    }

    public void OnApplyClick()
    {
        var element = Shown;
        if (element == null || _category == null) return;
        UseItem(element);
        UpdateButtonsAndControl(element);
    }

    private void BuyItem(ShopItemInterface element) => _category!.Add(element.GetElementID());

    private void UseItem(ShopItemInterface element)
    {
        _category!.Select(element.GetElementID());
        _eventBusService?.SendEvent(_category.SelectionEvent);
    }

    protected override void Cleanup()
    {
        if (_persistanceDataService != null) _persistanceDataService.BaitIdForPreview = BaitID.Unknow;
        _eventBusService?.SendEvent(EventID.ShopItemHide);
        _gameFactory?.DestroyPreview();
        // Back to where the player came from, only when the player closed this window: a lake change
        // destroys it with the scene and must not open the shop again on the new lake.
        var stack = _persistanceDataService?.WindowStack;
        if (IsClosed && stack != null && stack.Count > 0) _windowService?.Open(stack.Pop());
    }
}
