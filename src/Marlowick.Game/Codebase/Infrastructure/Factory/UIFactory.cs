/*
 * Builds the canvas root of the UI and opens windows on top of it. The public window methods
 * differ only in the WindowId they hand to OpenWindow, which looks up the window's configuration,
 * instantiates its template and passes the services to the new window. CreateUIRoot has to run
 * first: it fills the canvas, transform and rect transform fields that later windows are parented
 * to and constructed with. Windows themselves are not kept here, so nothing in the factory closes
 * or reuses them.
 */
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Infrastructure.Factory;

public interface IUIFactory : IService
{
    /// <summary>
    /// A null camera is accepted: the canvas then keeps the render mode its template came with.
    /// </summary>
    void CreateUIRoot(Camera? uiCamera);
    /// <summary>
    /// Null until CreateUIRoot has found a tagged root object, and also when that object's
    /// transform is not a RectTransform.
    /// </summary>
    RectTransform? GetUiRootRectTransform();
    void CreateSettingsWindow();
    void CreateTrophyWindow();
    void CreateFishPreviewWindow();
    void CreateShopWindow();
    void CreateShopItemWindow();
    void CreateShopLocationSelectWindow();
    void CreateNoMoneyWindow();
    void CreateDonateWindow();
    void CreateNoInternetWindow();
    void CreateCatchedFishInfoWindow();
    void CreateCatchedAdsInfoWindow();
    void CreateChampionshipRulesWindow();
    void CreateChellengeWindow();
    void CreateWaitWindow();
    void CreateErrorWarningWindow();
    void CreateChampionshipExitWindow();
    void CreateChampionShipNoConnectionWindow();
    void CreateChampionShipConnectionWindow();
    void CreateChampionShipFishInformationWindow();
    void CreateChampionShipRecordsWindow();
    void CreateChampionShipNoWinnerWindow();
    void CreateChampionShipSelectBobberWindow();
    void CreateChampionShipSelectBaitWindow();
    void CreateNeedADSWindow();
}

/// <summary>Builds the UI root of a lake and every window from the window catalogue.</summary>
public sealed class UIFactory : IUIFactory
{
    /// <summary>The template used when the catalogue's template list has no UI root.</summary>
    public const string UiRootTemplateName = "UIRoot";

    private readonly IAssets _assets;
    private readonly IStaticDataService _staticData;
    /// <summary>
    /// Parent of opened windows. It comes from the object carrying the UI root tag, not from the
    /// instance that CreateUIRoot makes, and is null until such an object is found.
    /// </summary>
    private Transform? _uiRoot;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ILanguageService _languageService;
    /// <summary>
    /// Taken from the instantiated root and handed to each window in Construct.
    /// </summary>
    private Canvas? _uiRootCanvas;
    private readonly IEventBusService _eventBusService;
    private RectTransform? _uiRootRectTransform;

    public UIFactory(IAssets assets, IStaticDataService staticData, IPersistentDataService persistentDataService,
        ILanguageService languageService, IEventBusService eventBusService)
    {
        _assets = assets;
        _staticData = staticData;
        _persistentDataService = persistentDataService;
        _languageService = languageService;
        _eventBusService = eventBusService;
    }

    /// <summary>
    /// Replaces the canvas on each call, so windows opened later receive the new one; windows
    /// already open keep the canvas they were constructed with.
    /// </summary>
    public void CreateUIRoot(Camera? uiCamera)
    {
        // The catalogue's prefab wins. The lookup by name runs when the settings data is missing
        // or its prefab reference resolves to null, and only a miss in both places throws.
        var prefab = _staticData.GetPrefabSettingsData()?.UiRootPrefab.Value ?? Templates.Find(UiRootTemplateName)
            ?? throw new InvalidOperationException("There is no UI root template.");
        var root = _assets.Instantiate(prefab);
        // Inactive children are searched too, so a template whose canvas starts switched off is
        // still accepted.
        _uiRootCanvas = root.GetComponentInChildren<Canvas>(includeInactive: true)
            ?? throw new InvalidOperationException($"The UI root template '{prefab.Name}' has no canvas.");
        _uiRootCanvas.worldCamera = uiCamera;
        // The mode changes only when there is a camera to render through, because
        // screen-space-camera mode depends on worldCamera.
        if (uiCamera != null) _uiRootCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        // The tag search runs after the instantiation so that a tag carried by the new root can be
        // found. With no match both transform fields keep their earlier values, which are null on
        // a first call.
        var tagged = GameObject.FindWithTag(Constants.UI_ROOT_TAG);
        if (tagged != null)
        {
            _uiRoot = tagged.transform;
            _uiRootRectTransform = tagged.transform as RectTransform;
        }
    }

    public RectTransform? GetUiRootRectTransform() => _uiRootRectTransform;

    /// <summary>
    /// Each of these wrappers fixes one catalogue key. A new window needs a WindowId, a
    /// configuration for it in the static data and a wrapper here and in the interface; OpenWindow
    /// itself stays unchanged.
    /// </summary>
    public void CreateSettingsWindow() => OpenWindow(WindowId.Settings);
    public void CreateTrophyWindow() => OpenWindow(WindowId.Trophy);
    public void CreateFishPreviewWindow() => OpenWindow(WindowId.FishPreview);
    public void CreateShopWindow() => OpenWindow(WindowId.Shop);
    public void CreateShopItemWindow() => OpenWindow(WindowId.ShopItem);
    public void CreateShopLocationSelectWindow() => OpenWindow(WindowId.ShopLocationSelect);
    public void CreateNoMoneyWindow() => OpenWindow(WindowId.NoMoney);
    public void CreateDonateWindow() => OpenWindow(WindowId.DonateWindow);
    public void CreateNoInternetWindow() => OpenWindow(WindowId.NoInternetWindow);
    public void CreateCatchedFishInfoWindow() => OpenWindow(WindowId.CatchedFishInfoWindow);
    public void CreateCatchedAdsInfoWindow() => OpenWindow(WindowId.CatchedAdsInfoWindow);
    public void CreateChampionshipRulesWindow() => OpenWindow(WindowId.ChampionshipRulesWindow);
    /// <summary>
    /// The method and the key are spelled differently; the catalogue entry is found by the key,
    /// ChallengeWindow.
    /// </summary>
    public void CreateChellengeWindow() => OpenWindow(WindowId.ChallengeWindow);
    public void CreateWaitWindow() => OpenWindow(WindowId.WaitWindow);
    public void CreateErrorWarningWindow() => OpenWindow(WindowId.ErrorWarning);
    public void CreateChampionshipExitWindow() => OpenWindow(WindowId.ChampionshipExitWindow);
    public void CreateChampionShipNoConnectionWindow() => OpenWindow(WindowId.ChampionShipNoConnectionWindow);
    public void CreateChampionShipConnectionWindow() => OpenWindow(WindowId.ChampionShipConnectionWindow);
    public void CreateChampionShipFishInformationWindow() => OpenWindow(WindowId.ChampionShipFishInformationWindow);
    public void CreateChampionShipRecordsWindow() => OpenWindow(WindowId.ChampionShipRecordsWindow);
    public void CreateChampionShipNoWinnerWindow() => OpenWindow(WindowId.ChampionShipNoWinnerWindow);
    public void CreateChampionShipSelectBobberWindow() => OpenWindow(WindowId.ChampionShipSelectBobberWindow);
    public void CreateChampionShipSelectBaitWindow() => OpenWindow(WindowId.ChampionShipSelectBaitWindow);
    public void CreateNeedADSWindow() => OpenWindow(WindowId.NeedADSWindow);

    /// <summary>
    /// Shared path of all the window methods. A missing configuration or template throws before the
    /// event is sent or an object is created, so such a failure leaves the running game untouched.
    /// </summary>
    private void OpenWindow(WindowId id)
    {
        var config = _staticData.ForWindow(id)
            ?? throw new InvalidOperationException($"The window catalogue has no configuration for {id}.");
        // The template is resolved first: a stopping window that cannot be built must not pause the game.
        var prefab = config.Prefab.Value
            ?? throw new InvalidOperationException($"The window template '{config.Prefab}' of {id} is not registered.");
        // Sent before the window exists, so listeners cannot expect to find it yet. The same flag
        // goes to Construct below, which tells the window that it was opened as a stopping one.
        if (config.StopGameWhenOpen) _eventBusService.SendEvent(EventID.OpenedWindowWithSopGame);
        // The parent is read at this moment: a window opened before the root was found is
        // instantiated with a null parent.
        var instance = _assets.Instantiate(prefab, _uiRoot);
        // Looking for the base class lets one path serve each window type; the template decides
        // which concrete window is built.
        var window = instance.GetComponent<WindowBase>()
            ?? throw new InvalidOperationException($"The window template '{prefab.Name}' of {id} carries no window.");
        // The save service is registered after this factory, so it is looked up when a window opens.
        var saveLoadService = AllServices.Container.Single<ISaveLoadService>();
        // Construct is how the window gets its dependencies, since a component on a template has
        // no constructor arguments to receive them through.
        window.Construct(_persistentDataService, saveLoadService, _languageService, _uiRootCanvas, _eventBusService, config.StopGameWhenOpen);
    }
}
