/*
 * Builds the heads-up display, preview, shop models, tackle, catch and water effects from
 * templates in the static data, and holds the scene nodes that other code hands in. Containers
 * arrive first through the Set methods; the Init methods then read the selected item from the
 * saved game, look up its record and instantiate its model under a container. A missing record,
 * template or container gives null or no model instead of an exception. Tackle and catch models
 * are kept in fields, one of each kind, and a new one replaces the old.
 */
using System.Numerics;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Preview;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.FishPrview;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Infrastructure.Factory;

/// <summary>
/// The containers must be set before the Init methods and the catch methods run, since those build
/// nothing without a parent. A null result from a Create method means that a template, a record or
/// a parent was missing.
/// </summary>
public interface IGameFactory : IService
{
    GameObject? CreateHud();
    GameObject? CreateChampionShipHud();
    List<ISavedDataReader> SavedDataReaders { get; }
    List<ISavedData> SavedDataWriters { get; }
    void ShowUIControl();
    void HideUIControl();
    IAudioService GetAudioFactory();
    void SetCurrentLevel(LevelID level);
    LevelID GetCurrentLevel();
    void SetUiCamera(Camera? camera);
    void ShowMapCamera(bool isShow);
    void Cleanup();
    void CreatePreview();
    void DestroyPreview();
    IPreviewController? GetPreviewController();
    void FillBaitsForFish(FishID fishID, Transform container, WindowBase parentWindow);
    GameObject? CreateFishLineForShop(Transform parent);
    GameObject? CreateBobberForShop(Transform parent);
    GameObject? CreateFishingRodForShop(Transform parent);
    void SetAnchorForFloat(Transform? anchor);
    void SetFloatContainer(Transform? container);
    void SetLineContainer(Transform? container);
    void SetHookContainer(Transform? container);
    void SetFishContainer(Transform? container);
    void SetFishingMainObject(GameObject? fishingMainObject);
    void InitBobber();
    void InitHook();
    void InitFishLine();
    void InitBait();
    void DestroyBait(string callname);
    Transform? GetAnchorForFloat();
    GameObject? GetFishingMainObject();
    Rigidbody? GetBobberRigidBody();
    List<FishStaticData> GetFishListForLevel();
    void SetHookScaleMax();
    void SetHookScaleMin();
    void ShowHideHook(bool isShow);
    bool IsBaitDestroyed();
    Transform? GetFloatContainer();
    void ShowHideFishingContainer(bool isShow);
    void CatchBarel();
    void DestroCatchedObject();
    bool IsCatchedObjectDestroyed();
    void CatchFish(FishStaticData fishStaticData);
    void SetCatchedObjectScale(Vector3 scale);
    Camera? GetUiCamera();
    void SetPlayerCard1(ChampionShipPlayerCardUI? card);
    void SetPlayerCard2(ChampionShipPlayerCardUI? card);
    void SetPlayerCard3(ChampionShipPlayerCardUI? card);
    void SetPlayerCardMySelf(ChampionShipPlayerCardUI? card);
    ChampionShipPlayerCardUI? GetPLayerCard1();
    ChampionShipPlayerCardUI? GetPLayerCard2();
    ChampionShipPlayerCardUI? GetPLayerCard3();
    ChampionShipPlayerCardUI? GetPLayerCardMySelf();
    void SetPlayer1(ChampionShipPlayer? player);
    void SetPlayer2(ChampionShipPlayer? player);
    void SetPlayer3(ChampionShipPlayer? player);
    void SetPlayerMySelf(ChampionShipPlayer? player);
    ChampionShipPlayer? GetPlayer1();
    ChampionShipPlayer? GetPlayer2();
    ChampionShipPlayer? GetPlayer3();
    ChampionShipPlayer? GetPlayerMySelf();
    GameObject? CreateRippleWaterFX(Vector3 position);
    GameObject? CreateWaterSplashFX();
}

/// <summary>Builds the lake world and keeps the scene objects several states share.</summary>
public sealed class GameFactory : IGameFactory
{
    /// <summary>
    /// Turned into a layer number by name at each use, so the name must match the engine's layer
    /// list.
    /// </summary>
    public const string SHOP_ITEM_LAYER = "ShopItem";
    public const string CATCHED_FISH_NAME = "Fish";
    public const string CATCHED_BAREL_NAME = "BarelADS";
    /// <summary>
    /// Uniform local scales for the hook model alone. The smaller one shows the hook at 15/100 of
    /// the larger.
    /// </summary>
    public const float HOOK_SCALE_MAX = 100f;
    public const float HOOK_SCALE_MIN = 15f;

    private readonly IAssets _assets;
    private readonly AllServices _services;
    private readonly IWindowService _windowService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IStaticDataService _staticDataService;
    private readonly IRandomService _randomService;
    private readonly IAudioService _audioService;
    private readonly IEventBusService _eventBusService;
    private readonly ILOGService _logService;
    /// <summary>
    /// Null when the static data has no prefab settings; the displays, preview, barrel and water
    /// effects are then not created.
    /// </summary>
    private readonly PrefabStaticData? _prefabStaticData;

    /// <summary>
    /// These rig nodes belong to the scene. The factory reads them, moves or toggles some of them
    /// and parents models to them, but does not destroy them. They stay null until their setter is
    /// called.
    /// </summary>
    private Transform? _anchorForFloat;
    private Transform? _floatContainer;
    private Transform? _lineContainer;
    private Transform? _hookContainer;
    private Transform? _fishContainer;
    private GameObject? _fishingMainObject;
    /// <summary>
    /// From here to the catch, the models are owned by the factory: DestroyModel removes the old
    /// one before a new one is stored.
    /// </summary>
    private GameObject? _bobberObject;
    private GameObject? _hookObject;
    private GameObject? _fishLineObject;
    private GameObject? _baitObject;
    private GameObject? _catchedFishObject;
    private Camera? _uiCamera;
    /// <summary>
    /// Kept once made; DestroyPreview hides it and CreatePreview shows it again.
    /// </summary>
    private GameObject? _previewObject;
    /// <summary>
    /// Holds either the ordinary or the championship display, so creating one destroys the other.
    /// </summary>
    private GameObject? _hud;
    private GameObject? _particleEffect;
    private LevelID _currentLevel;
    private ChampionShipPlayerCardUI? _playerCard1, _playerCard2, _playerCard3, _playerCardMySelf;
    private ChampionShipPlayer? _player1, _player2, _player3, _playerMySelf;

    public GameFactory(IAssets assets, AllServices services, IWindowService windowService, IPersistentDataService persistentDataService,
        IStaticDataService staticDataService, IRandomService randomService, IAudioService audioService, IEventBusService eventBusService,
        ILOGService logService)
    {
        SavedDataReaders = new List<ISavedDataReader>();
        SavedDataWriters = new List<ISavedData>();
        _assets = assets;
        _services = services;
        _windowService = windowService;
        _persistentDataService = persistentDataService;
        _staticDataService = staticDataService;
        _randomService = randomService;
        _audioService = audioService;
        _eventBusService = eventBusService;
        _logService = logService;
        // Read once, here. Whatever the static data returns at this moment, null included, serves
        // for the factory's whole life, so the prefab settings must be available before the
        // factory is constructed.
        _prefabStaticData = staticDataService.GetPrefabSettingsData();
    }

    /// <summary>
    /// Both lists grow as a display is built and are emptied by Cleanup; creating a display adds to
    /// them without clearing them first.
    /// </summary>
    public List<ISavedDataReader> SavedDataReaders { get; }
    public List<ISavedData> SavedDataWriters { get; }

    /// <summary>
    /// Goes through the service on each access instead of keeping a reference, so the selections
    /// are read from whatever saved game is current.
    /// </summary>
    private GameData Game => _persistentDataService.StoredData.gameData;

    // ---- Heads-up displays --------------------------------------------------------------------

    public GameObject? CreateHud() => CreateUiHud(_prefabStaticData?.HudPrefab.Value);
    public GameObject? CreateChampionShipHud() => CreateUiHud(_prefabStaticData?.ChampionShipHudPrefab.Value);

    /// <summary>
    /// Builds a display in a fixed order: replace the old one, register its saved-data components,
    /// tie its canvas to the camera, then give its buttons the window service.
    /// </summary>
    private GameObject? CreateUiHud(Prefab? template)
    {
        // Checked before anything is destroyed, so a missing template leaves the present display
        // in place.
        if (template == null) return null;
        // Loading the lake that is already open keeps its scene: its display must not be doubled.
        if (_hud != null) EngineObject.Destroy(_hud);
        _hud = _assets.Instantiate(template);
        RegisterSavedDataWatchers(_hud);
        var canvas = _hud.GetComponentInChildren<Canvas>(true);
        if (canvas != null)
        {
            // The canvas takes the camera as it is now. SetUiCamera therefore has to come before
            // the display is created; a later call does not reach this canvas.
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = _uiCamera;
        }
        // The buttons come from the template and have no constructor through which to receive the
        // service, so it is handed to them here.
        foreach (var button in _hud.GetComponentsInChildren<OpenWindowButton>(true))
            button.Construct(_windowService);
        return _hud;
    }

    private void RegisterSavedDataWatchers(GameObject hud)
    {
        foreach (var reader in hud.GetComponentsInChildren<ISavedDataReader>(true))
            Register(reader);
    }

    /// <summary>
    /// The search is by ISavedDataReader, and a reader that is also an ISavedData goes into both
    /// lists. A component has to be a reader to be found at all.
    /// </summary>
    private void Register(ISavedDataReader reader)
    {
        SavedDataReaders.Add(reader);
        if (reader is ISavedData writer) SavedDataWriters.Add(writer);
    }

    public void ShowUIControl()
    {
        if (_hud != null) _hud.SetActive(true);
    }

    /// <summary>
    /// Hides the display without destroying it, so its entries in the saved-data lists stay and
    /// ShowUIControl brings back the same object.
    /// </summary>
    public void HideUIControl()
    {
        if (_hud != null) _hud.SetActive(false);
    }

    // ---- Services, lake, camera ---------------------------------------------------------------

    public IAudioService GetAudioFactory() => _audioService;
    /// <summary>
    /// Stores the value without loading anything; GetFishListForLevel filters by it, so set it
    /// before asking for the fish.
    /// </summary>
    public void SetCurrentLevel(LevelID level) => _currentLevel = level;
    public LevelID GetCurrentLevel() => _currentLevel;
    public void SetUiCamera(Camera? camera) => _uiCamera = camera;
    public Camera? GetUiCamera() => _uiCamera;
    public void ShowMapCamera(bool isShow) => throw new NotImplementedException("The map camera is not part of this game.");

    /// <summary>
    /// Stops the sound and forgets the saved-data components. The display, the rig nodes and the
    /// models are left as they are.
    /// </summary>
    public void Cleanup()
    {
        _audioService.StopAllSound();
        SavedDataReaders.Clear();
        SavedDataWriters.Clear();
    }

    /// <summary>Saves through the save service when one is registered.</summary>
    public void SaveData() => _services.Single<ISaveLoadService>()?.SaveStoredData();

    /// <summary>
    /// Null is accepted and makes ShowParticleEffect do nothing.
    /// </summary>
    public void SetParticleEffect(GameObject? particleEffect) => _particleEffect = particleEffect;

    public void ShowParticleEffect(bool isShow)
    {
        if (_particleEffect != null) _particleEffect.SetActive(isShow);
    }

    // ---- Preview and shop models --------------------------------------------------------------

    public void CreatePreview()
    {
        // A preview made earlier is shown again, so repeated calls do not stack up copies.
        if (_previewObject != null)
        {
            _previewObject.SetActive(true);
            return;
        }
        var template = _prefabStaticData?.PreviewPrefab.Value;
        var point = GameObject.FindWithTag(Constants.PREVIEW_INITIAL_POINT_TAG);
        // Nothing is stored when the template or the tagged point is missing, so the next call
        // tries again.
        if (template == null || point == null) return;
        _previewObject = _assets.Instantiate(template, point.transform);
    }

    /// <summary>
    /// Despite the name, the object is kept and merely switched off.
    /// </summary>
    public void DestroyPreview()
    {
        if (_previewObject != null) _previewObject.SetActive(false);
    }

    /// <summary>
    /// Asking for the controller also shows the preview, even right after DestroyPreview, because
    /// CreatePreview runs first. The result is null when no preview could be made or it carries no
    /// controller.
    /// </summary>
    public IPreviewController? GetPreviewController()
    {
        CreatePreview();
        return _previewObject != null ? _previewObject.GetComponentInChildren<IPreviewController>(true) : null;
    }

    /// <summary>
    /// Adds one item for each bait ID, in the record's order. The container is not emptied first,
    /// so a second call for a fish with three baits leaves six items; clearing it is up to the
    /// caller.
    /// </summary>
    public void FillBaitsForFish(FishID fishID, Transform container, WindowBase parentWindow)
    {
        var fish = _staticDataService.ForFish(fishID);
        var template = _prefabStaticData?.FishPreviewBaitItem.Value;
        if (fish?._baitIDs == null || template == null) return;
        foreach (var baitID in fish._baitIDs)
        {
            var item = _assets.Instantiate(template, container);
            item.GetComponent<FishPreviewBaitItem>()?.Init(baitID, parentWindow);
        }
    }

    public GameObject? CreateFishLineForShop(Transform parent)
    {
        var line = _staticDataService.ForFishLine(Game.fishLineData.selectedFishlineID);
        // A missing record turns into a null template here and so into a null model. Past the
        // check below, the record is therefore known to exist, which is what the "!" relies on.
        // The bobber and rod methods work the same way.
        var model = InstantiateUnder(line?._prefabForShop.Value, parent);
        if (model == null) return null;
        model.transform.localScale = Vector3.One * line!._scaleForShop;
        // The record holds the rotation as Euler angles in degrees, while the transform needs a
        // quaternion.
        model.transform.localRotation = MathEx.FromEulerDegrees(line._rotationInShopBox);
        return model;
    }

    public GameObject? CreateBobberForShop(Transform parent)
    {
        var bobber = _staticDataService.ForBobber(Game.bobberData.selectedBobberID);
        var model = InstantiateUnder(bobber?._prefabForShop.Value, parent);
        if (model == null) return null;
        model.transform.localScale = Vector3.One * bobber!._scaleForShop;
        model.transform.localRotation = MathEx.FromEulerDegrees(bobber._rotationInShopBox);
        // Applied to the whole hierarchy, so that the model's child objects move to the shop layer
        // along with it.
        MarlowickUtils.SetLayerRecursively(model, LayerMask.NameToLayer(SHOP_ITEM_LAYER));
        return model;
    }

    public GameObject? CreateFishingRodForShop(Transform parent)
    {
        var rod = _staticDataService.ForFishingRod(Game.fishingRodData.selectedFishingRodID);
        // Shows the folded rod. Only its scale comes from the record, so the rotation stays as the
        // template gives it.
        var model = InstantiateUnder(rod?._prefabFolded.Value, parent);
        if (model == null) return null;
        model.transform.localScale = Vector3.One * rod!._scaleForShop;
        MarlowickUtils.SetLayerRecursively(model, LayerMask.NameToLayer(SHOP_ITEM_LAYER));
        return model;
    }

    // ---- Rig nodes ----------------------------------------------------------------------------

    public void SetAnchorForFloat(Transform? anchor) => _anchorForFloat = anchor;
    public void SetFloatContainer(Transform? container) => _floatContainer = container;
    public void SetLineContainer(Transform? container) => _lineContainer = container;
    public void SetHookContainer(Transform? container) => _hookContainer = container;
    public void SetFishContainer(Transform? container) => _fishContainer = container;
    public void SetFishingMainObject(GameObject? fishingMainObject) => _fishingMainObject = fishingMainObject;
    public Transform? GetAnchorForFloat() => _anchorForFloat;
    public GameObject? GetFishingMainObject() => _fishingMainObject;
    public Transform? GetFloatContainer() => _floatContainer;
    /// <summary>
    /// The rigid body sits on the float container, not on the bobber model, so it outlasts a change
    /// of bobber in InitBobber. Null before the container is set or when it has no such component.
    /// </summary>
    public Rigidbody? GetBobberRigidBody() => _floatContainer != null ? _floatContainer.gameObject.GetComponent<Rigidbody>() : null;

    /// <summary>
    /// Hook, bait, line and catch all hang below the hook container, so switching that container
    /// hides or shows them together.
    /// </summary>
    public void ShowHideFishingContainer(bool isShow)
    {
        if (_fishContainer != null) _fishContainer.gameObject.SetActive(isShow);
        if (_hookContainer != null) _hookContainer.gameObject.SetActive(isShow);
    }

    // ---- Tackle -------------------------------------------------------------------------------

    public void InitBobber()
    {
        // The old model goes before the new one is looked up, so a selection without a model
        // leaves no bobber at all instead of the previous one.
        DestroyModel(ref _bobberObject);
        var bobber = _staticDataService.ForBobber(Game.bobberData.selectedBobberID);
        _bobberObject = InstantiateUnder(bobber?._prefab.Value, _floatContainer);
        if (_bobberObject == null) return;
        var pivot = _bobberObject.GetComponentInChildren<FloatPivotPoint>(true);
        // Bobbers differ in shape, so the line's start is moved to the pivot of the new model.
        // Without a pivot the line container stays where the previous bobber put it.
        if (pivot != null && _lineContainer != null) _lineContainer.position = pivot.transform.position;
    }

    public void InitHook()
    {
        // The new hook starts with its template's scale and active state. Anything set earlier by
        // SetHookScaleMax, SetHookScaleMin or ShowHideHook is lost and has to be set again
        // afterwards.
        DestroyModel(ref _hookObject);
        var hook = _staticDataService.ForHook(Game.hookData.selectedHookID);
        _hookObject = InstantiateUnder(hook?._prefab.Value, HookMount());
    }

    public void InitFishLine()
    {
        DestroyModel(ref _fishLineObject);
        var line = _staticDataService.ForFishLine(Game.fishLineData.selectedFishlineID);
        var template = line?._prefab.Value;
        // Comes after the old line is destroyed, so a missing record, template or hook container
        // leaves the rig without a line. The material, by contrast, may be missing.
        if (line == null || template == null || _hookContainer == null) return;
        var material = line._material.Value;
        // Colours the material obtained from the record in place; the same material and colour are
        // then passed to the drawer.
        if (material != null) material.color = line._fishlineColor;
        _fishLineObject = _assets.Instantiate(template, _hookContainer.position, Quaternion.Identity, _hookContainer);
        // Overrides whatever scale the template brought, so the line is at the scale of its hook
        // container.
        _fishLineObject.transform.localScale = Vector3.One;
        // The line is drawn from the bobber to the hook whatever the model carries.
        var drawer = _fishLineObject.GetComponent<FishingLine>() ?? _fishLineObject.AddComponent<FishingLine>();
        // The drawer is bound to the containers, not to the bobber and hook models, so those can
        // be swapped without binding again. If a container itself is replaced, InitFishLine has to
        // run once more.
        drawer.Bind(_lineContainer, _floatContainer, _hookContainer, material, line._fishlineColor);
    }

    public void InitBait()
    {
        // The old bait is removed even when none is left. With a count of 0 the method stops after
        // this and the hook stays bare; with 1 or more a new bait is hung.
        DestroyModel(ref _baitObject);
        var baitData = Game.baitData;
        if (baitData.GetCountSelectedBait() <= 0) return;
        var bait = _staticDataService.ForBait(baitData.selectedBaitID);
        // Hangs on the hook container itself and not under the hook model, so scaling or hiding
        // the hook leaves the bait alone.
        _baitObject = InstantiateUnder(bait?._prefab.Value, _hookContainer);
    }

    public void DestroyBait(string callname) => DestroyModel(ref _baitObject);

    /// <summary>
    /// Also true before the first InitBait, and after one that found no bait to show.
    /// </summary>
    public bool IsBaitDestroyed() => _baitObject == null;

    public void SetHookScaleMax() => SetHookScale(HOOK_SCALE_MAX);

    public void SetHookScaleMin() => SetHookScale(HOOK_SCALE_MIN);

    private void SetHookScale(float scale)
    {
        // With no hook the request is dropped, not remembered for the next one.
        if (_hookObject != null) _hookObject.transform.localScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// Affects the hook model alone; ShowHideFishingContainer is the one that takes bait, line and
    /// catch with it.
    /// </summary>
    public void ShowHideHook(bool isShow)
    {
        if (_hookObject != null) _hookObject.SetActive(isShow);
    }

    /// <summary>
    /// Returns a new list on each call, in the order of the static data, so a caller may change the
    /// list. It is empty when no fish lives in the current lake.
    /// </summary>
    public List<FishStaticData> GetFishListForLevel()
    {
        var list = new List<FishStaticData>();
        // A fish without a list of levels is left out, not treated as living everywhere.
        foreach (var fish in _staticDataService.GetFishList())
            if (fish._levelsLive != null && fish._levelsLive.Contains(_currentLevel)) list.Add(fish);
        return list;
    }

    // ---- On the hook --------------------------------------------------------------------------

    public void CatchFish(FishStaticData fishStaticData)
    {
        // Fish and barrel share one field, so a new catch of either kind replaces whatever hangs
        // there.
        DestroyModel(ref _catchedFishObject);
        _catchedFishObject = InstantiateUnder(fishStaticData._fishObject.Value, _hookContainer);
        if (_catchedFishObject == null) return;
        _catchedFishObject.name = CATCHED_FISH_NAME;
        // Attached after the model is under the hook container; a fish hangs nose up, the barrel
        // below does not.
        HangOnHook.Attach(_catchedFishObject, noseUp: true);
    }

    public void CatchBarel()
    {
        DestroyModel(ref _catchedFishObject);
        // The barrel has no record of its own; its template comes from the prefab settings.
        _catchedFishObject = InstantiateUnder(_prefabStaticData?.BarelPrefab.Value, _hookContainer);
        if (_catchedFishObject == null) return;
        _catchedFishObject.name = CATCHED_BAREL_NAME;
        HangOnHook.Attach(_catchedFishObject, noseUp: false);
    }

    public void DestroCatchedObject() => DestroyModel(ref _catchedFishObject);

    /// <summary>
    /// Turns true in the same call that removes the catch, since DestroyModel clears the field. It
    /// is also true when a catch could not be built for lack of a template or hook container.
    /// </summary>
    public bool IsCatchedObjectDestroyed() => _catchedFishObject == null;

    public void SetCatchedObjectScale(Vector3 scale)
    {
        if (_catchedFishObject == null) return;
        _catchedFishObject.transform.localScale = scale;
        // Placed again after the scale is set, so that the position on the hook follows the new
        // size.
        _catchedFishObject.GetComponent<HangOnHook>()?.Place();
    }

    // ---- Championship seats and cards ---------------------------------------------------------

    public void SetPlayerCard1(ChampionShipPlayerCardUI? card) => _playerCard1 = card;
    /// <summary>
    /// Cards and seats are plain storage for objects found elsewhere: null clears an entry, and a
    /// getter returns null until its setter has run.
    /// </summary>
    public void SetPlayerCard2(ChampionShipPlayerCardUI? card) => _playerCard2 = card;
    public void SetPlayerCard3(ChampionShipPlayerCardUI? card) => _playerCard3 = card;
    public void SetPlayerCardMySelf(ChampionShipPlayerCardUI? card) => _playerCardMySelf = card;
    public ChampionShipPlayerCardUI? GetPLayerCard1() => _playerCard1;
    public ChampionShipPlayerCardUI? GetPLayerCard2() => _playerCard2;
    public ChampionShipPlayerCardUI? GetPLayerCard3() => _playerCard3;
    public ChampionShipPlayerCardUI? GetPLayerCardMySelf() => _playerCardMySelf;
    public void SetPlayer1(ChampionShipPlayer? player) => _player1 = player;
    public void SetPlayer2(ChampionShipPlayer? player) => _player2 = player;
    public void SetPlayer3(ChampionShipPlayer? player) => _player3 = player;
    public void SetPlayerMySelf(ChampionShipPlayer? player) => _playerMySelf = player;
    public ChampionShipPlayer? GetPlayer1() => _player1;
    public ChampionShipPlayer? GetPlayer2() => _player2;
    public ChampionShipPlayer? GetPlayer3() => _player3;
    public ChampionShipPlayer? GetPlayerMySelf() => _playerMySelf;

    // ---- Water effects ------------------------------------------------------------------------

    public GameObject? CreateRippleWaterFX(Vector3 position) =>
        InstantiateAtWater(_prefabStaticData?.RippleFXPrefab.Value, position);

    /// <summary>
    /// Takes the splash's place from the float container: at (2, 0.3, 5) the effect appears at (2,
    /// 0, 5), as the water surface is taken to lie at height 0. The factory does not keep the
    /// effect, so a call does not replace an earlier one.
    /// </summary>
    public GameObject? CreateWaterSplashFX() =>
        _floatContainer == null ? null : InstantiateAtWater(_prefabStaticData?.WaterSplashFXPrefab.Value, _floatContainer.position);

    /// <summary>Effects sit on the water surface whatever the height they were asked for.</summary>
    private GameObject? InstantiateAtWater(Prefab? template, Vector3 position) =>
        template == null ? null : _assets.Instantiate(template, new Vector3(position.X, 0f, position.Z));

    // ---- Helpers ------------------------------------------------------------------------------

    /// <summary>
    /// Hook models are made true to size and shown at a hundred times their scale (a fifth of that with a
    /// fish on), so a rig carries a mount that brings them back to a size the player can see.
    /// </summary>
    private Transform? HookMount() => _hookContainer == null ? null : _hookContainer.Find(HOOK_MOUNT_NAME) ?? _hookContainer;

    /// <summary>
    /// Looked up by this name as a child of the hook container. A rig without such a child gets its
    /// hook directly on the container.
    /// </summary>
    public const string HOOK_MOUNT_NAME = "HookMount";

    /// <summary>
    /// Lets callers pass on a chain of optional lookups unchecked: a null template or parent gives
    /// null, and no object is left loose in the scene without its parent.
    /// </summary>
    private GameObject? InstantiateUnder(Prefab? template, Transform? parent) =>
        template == null || parent == null ? null : _assets.Instantiate(template, parent);

    /// <summary>Destroys a model and forgets it at once, so "is it gone" answers true in the same frame.</summary>
    private static void DestroyModel(ref GameObject? model)
    {
        // The field is passed by reference so that the caller's own copy is cleared. An empty
        // field is fine, which lets the Init methods call this on their first run.
        if (model != null) EngineObject.Destroy(model);
        model = null;
    }
}
