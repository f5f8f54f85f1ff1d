using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The shop as a plain list of its compartments (lakes and the five kinds of tackle) and the coin window's
/// button, until the tackle box is built. A compartment opens the lake window or the item window of its
/// kind and comes back here when that one closes; closing the shop loads the lake the player chose.
/// </summary>
public sealed class ShopWindow : WindowBase
{
    public Button? _closeShopButton;
    public Button? _buttonDonate;
    public Button? _buttonMap;
    public Button? _buttonHook;
    public Button? _buttonBait;
    public Button? _buttonFishline;
    public Button? _buttonBobber;
    public Button? _buttonFishingRod;

    private IWindowService? _windowService;
    private IGameFactory? _gameFactory;
    private ILoadLevelService? _loadLevelService;
    private bool isClosing;

    protected override void OnAwake()
    {
        var services = AllServices.Container;
        _windowService = services.Single<IWindowService>();
        _gameFactory = services.Single<IGameFactory>();
        _loadLevelService = services.Single<ILoadLevelService>();
        _closeShopButton?.onClick.AddListener(OnCloseShopClick);
        _buttonDonate?.onClick.AddListener(OnButtonDonateClick);
        _buttonMap?.onClick.AddListener(OnButtonMapClick);
        _buttonHook?.onClick.AddListener(() => ShowShopItemWindow(ShopKindItem.HOOK));
        _buttonBait?.onClick.AddListener(() => ShowShopItemWindow(ShopKindItem.BAIT));
        _buttonFishline?.onClick.AddListener(() => ShowShopItemWindow(ShopKindItem.FISHLINE));
        _buttonBobber?.onClick.AddListener(() => ShowShopItemWindow(ShopKindItem.BOBBER));
        _buttonFishingRod?.onClick.AddListener(() => ShowShopItemWindow(ShopKindItem.FISHROD));
    }

    public void ShowShopItemWindow(ShopKindItem shopItemType)
    {
        if (isClosing || IsClosed || _persistanceDataService == null) return;
        _persistanceDataService.ShopItemKindForPreview = shopItemType;
        _persistanceDataService.WindowStack.Push(WindowId.ShopWithoutAnimation);
        _windowService?.Open(WindowId.ShopItem);
        CloseWindow();
    }

    public void OnButtonMapClick()
    {
        if (isClosing || IsClosed) return;
        _windowService?.Open(WindowId.ShopLocationSelect);
        CloseWindow();
    }

    public void OnButtonDonateClick()
    {
        if (isClosing || IsClosed) return;
        _windowService?.Open(WindowId.DonateWindow);
    }

    /// <summary>Saves, then closes, or loads the newly chosen lake (the load replaces the scene and this window with it).</summary>
    public void OnCloseShopClick()
    {
        if (isClosing || IsClosed) return;
        isClosing = true;
        SaveStoredData();
        var selected = _storedData.gameData.levelData.selectedLevelID;
        if (_gameFactory == null || _gameFactory.GetCurrentLevel() == selected || _loadLevelService == null) CloseWindow();
        else _loadLevelService.LoadLevel(selected);
    }
}
