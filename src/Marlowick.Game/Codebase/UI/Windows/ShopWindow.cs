using Marlowick.Art;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The shop: a tackle box whose lid opens on the chosen line, bobber and rod, the chosen bait's count and
/// hook. A compartment opens the lake window or the item window of its kind and comes back here when that
/// one closes. Closing the shop shuts the box first; when the lid is down the window closes, or the lake
/// the player chose is loaded.
/// </summary>
public sealed class ShopWindow : WindowBase
{
    public ShopBox? _shopBox;
    public Button? _closeShopButton;
    public Button? _buttonDonate;
    public ShopBoxButton? _buttonMap;
    public ShopBoxButton? _buttonHook;
    public ShopBoxButton? _buttonBait;
    public ShopBoxButton? _buttonFishline;
    public ShopBoxButton? _buttonBobber;
    public ShopBoxButton? _buttonFishingRod;
    public ShopBaitCounter? _shopBaitCounter;
    public MeshRenderer? _baitBoxRenderer;
    public MeshRenderer? _hookBoxRenderer;
    /// <summary>The box's own little world (camera, light and box), kept apart from the interface while the window lives.</summary>
    public GameObject? _boxWorld;

    private IWindowService? _windowService;
    private IGameFactory? _gameFactory;
    private IStaticDataService? _staticDataService;
    private ILoadLevelService? _loadLevelService;
    private bool isClosing;

    public bool IsClosing => isClosing;

    protected override void OnAwake()
    {
        var services = AllServices.Container;
        _eventBusService ??= services.Single<IEventBusService>();
        _windowService = services.Single<IWindowService>();
        _gameFactory = services.Single<IGameFactory>();
        _staticDataService = services.Single<IStaticDataService>();
        _loadLevelService = services.Single<ILoadLevelService>();
        _closeShopButton?.onClick.AddListener(OnCloseShopClick);
        _buttonDonate?.onClick.AddListener(OnButtonDonateClick);
        if (_boxWorld != null)
        {
            // Out from under the interface, to where its camera looks.
            _boxWorld.transform.SetParent(null, false);
            _boxWorld.transform.position = ShopBoxArt.WorldOrigin;
        }
        SubscribeToEvents();
    }

    protected override void Initialize()
    {
        CreateShopModels();
        SetBaitCount();
        SetBoxMaterials();
        if (_persistanceDataService?.ShowAnimationInShop == true) _shopBox?._shopBoxAnimator?.OpenBox();
    }

    protected override void Cleanup()
    {
        UnsubscribeFromEvents();
        if (_boxWorld != null) Destroy(_boxWorld);
    }

    private void SubscribeToEvents()
    {
        _eventBusService?.SubscribeToEvent(EventID.ShopBoxClosed, OnShopBoxClosed);
        _eventBusService?.SubscribeToEvent(EventID.DonateWindowOpened, OnDonateWindowOpened);
        _eventBusService?.SubscribeToEvent(EventID.DonateWindowClosed, OnDonateWindowClosed);
        if (_buttonMap != null) _buttonMap.OnButtonClick += OnButtonMapClick;
        if (_buttonFishline != null) _buttonFishline.OnButtonClick += OnButtonFishLineClick;
        if (_buttonHook != null) _buttonHook.OnButtonClick += OnButtonHookClick;
        if (_buttonBait != null) _buttonBait.OnButtonClick += OnButtonBaitClick;
        if (_buttonBobber != null) _buttonBobber.OnButtonClick += OnButtonBobberClick;
        if (_buttonFishingRod != null) _buttonFishingRod.OnButtonClick += OnButtonFishingRodClick;
    }

    private void UnsubscribeFromEvents()
    {
        _eventBusService?.UnsubscribeFromEvent(EventID.ShopBoxClosed, OnShopBoxClosed);
        _eventBusService?.UnsubscribeFromEvent(EventID.DonateWindowOpened, OnDonateWindowOpened);
        _eventBusService?.UnsubscribeFromEvent(EventID.DonateWindowClosed, OnDonateWindowClosed);
        if (_buttonMap != null) _buttonMap.OnButtonClick -= OnButtonMapClick;
        if (_buttonFishline != null) _buttonFishline.OnButtonClick -= OnButtonFishLineClick;
        if (_buttonHook != null) _buttonHook.OnButtonClick -= OnButtonHookClick;
        if (_buttonBait != null) _buttonBait.OnButtonClick -= OnButtonBaitClick;
        if (_buttonBobber != null) _buttonBobber.OnButtonClick -= OnButtonBobberClick;
        if (_buttonFishingRod != null) _buttonFishingRod.OnButtonClick -= OnButtonFishingRodClick;
    }

    public void CreateShopModels()
    {
        CreateFishLineModel();
        CreateBobberModel();
        CreateFishingRodModel();
    }

    public void CreateFishLineModel() => Place(_buttonFishline, parent => _gameFactory?.CreateFishLineForShop(parent));
    public void CreateBobberModel() => Place(_buttonBobber, parent => _gameFactory?.CreateBobberForShop(parent));
    public void CreateFishingRodModel() => Place(_buttonFishingRod, parent => _gameFactory?.CreateFishingRodForShop(parent));

    private static void Place(ShopBoxButton? button, Func<Transform, GameObject?> create)
    {
        if (button == null) return;
        var spawn = button.transform.Find(ShopBoxArt.SpawnName) ?? button.transform;
        var model = create(spawn);
        // The box's camera draws only the box's layer.
        model?.SetLayerRecursively(ShopBoxArt.Layer);
        button.SetBackgroundObject(model);
    }

    public void SetBaitCount() => _shopBaitCounter?.SetCount(_storedData.gameData.baitData.GetCountSelectedBait());

    public void SetBoxMaterials()
    {
        SetBoxMaterialBait();
        SetBoxMaterialHook();
    }

    public void SetBoxMaterialBait()
    {
        var material = _staticDataService?.ForBait(_storedData.gameData.baitData.selectedBaitID)?.GetMaterialForBox();
        if (_baitBoxRenderer != null && material != null) _baitBoxRenderer.sharedMaterial = material;
    }

    public void SetBoxMaterialHook()
    {
        var material = _staticDataService?.ForHook(_storedData.gameData.hookData.selectedHookID)?.GetMaterialForBox();
        // The compartment keeps its own first material; the second is the hook's.
        if (_hookBoxRenderer != null && material != null) _hookBoxRenderer.SetMaterial(1, material);
    }

    public void ShowShopItemWindow(ShopKindItem shopItemType)
    {
        if (isClosing || IsClosed || _persistanceDataService == null) return;
        _persistanceDataService.ShopItemKindForPreview = shopItemType;
        _persistanceDataService.WindowStack.Push(WindowId.ShopWithoutAnimation);
        _windowService?.Open(WindowId.ShopItem);
        CloseWindow();
    }

    public void OnButtonFishLineClick() => ShowShopItemWindow(ShopKindItem.FISHLINE);
    public void OnButtonHookClick() => ShowShopItemWindow(ShopKindItem.HOOK);
    public void OnButtonBaitClick() => ShowShopItemWindow(ShopKindItem.BAIT);
    public void OnButtonBobberClick() => ShowShopItemWindow(ShopKindItem.BOBBER);
    public void OnButtonFishingRodClick() => ShowShopItemWindow(ShopKindItem.FISHROD);

    public void OnButtonMapClick()
    {
        // A compartment tapped just before the close button acts after it: the box is shutting, nothing opens.
        if (isClosing || IsClosed) return;
        _windowService?.Open(WindowId.ShopLocationSelect);
        CloseWindow();
    }

    public void OnButtonDonateClick()
    {
        if (isClosing || IsClosed) return;
        _windowService?.Open(WindowId.DonateWindow);
    }

    /// <summary>Saves and shuts the box; the rest follows when the lid is down.</summary>
    public void OnCloseShopClick()
    {
        if (isClosing || IsClosed) return;
        isClosing = true;
        SaveStoredData();
        if (_shopBox?._shopBoxAnimator is { } animator && animator._boxAnimator != null && animator.gameObject.activeInHierarchy) animator.CloseBox();
        // Without a box to shut there is no clip end to wait for.
        else OnShopBoxClosed();
    }

    public void OnShopBoxClosed()
    {
        if (!isClosing || IsClosed) return;
        var selected = _storedData.gameData.levelData.selectedLevelID;
        if (_gameFactory == null || _loadLevelService == null || _gameFactory.GetCurrentLevel() == selected) CloseWindow();
        // The load replaces the scene, and this window with it.
        else _loadLevelService.LoadLevel(selected);
    }

    public void OnDonateWindowOpened()
    {
        if (_shopBox != null) _shopBox.gameObject.SetActive(false);
    }

    public void OnDonateWindowClosed()
    {
        if (_shopBox == null) return;
        _shopBox.gameObject.SetActive(true);
        _shopBox._shopBoxAnimator?.OpenBox();
    }
}
