using System.Numerics;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Preview;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Factory
{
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
        private readonly IAssets _assets;
        private readonly AllServices _services;
        private readonly IWindowService _windowService;
        private readonly IPersistentDataService _persistentDataService;
        private readonly IStaticDataService _staticDataService;
        private readonly IRandomService _randomService;
        private readonly IAudioService _audioService;
        private readonly IEventBusService _eventBusService;
        private readonly ILOGService _logService;
        private readonly PrefabStaticData? _prefabStaticData;

        private Transform? _anchorForFloat, _floatContainer, _lineContainer, _hookContainer, _fishContainer;
        private GameObject? _fishingMainObject, _hud;
        private Camera? _uiCamera;
        private LevelID _currentLevel;
        private ChampionShipPlayerCardUI? _playerCard1, _playerCard2, _playerCard3, _playerCardMySelf;
        private ChampionShipPlayer? _player1, _player2, _player3, _playerMySelf;

        public GameFactory(IAssets assets, AllServices services, IWindowService windowService, IPersistentDataService persistentDataService,
            IStaticDataService staticDataService, IRandomService randomService, IAudioService audioService, IEventBusService eventBusService,
            ILOGService logService)
        {
            _assets = assets;
            _services = services;
            _windowService = windowService;
            _persistentDataService = persistentDataService;
            _staticDataService = staticDataService;
            _randomService = randomService;
            _audioService = audioService;
            _eventBusService = eventBusService;
            _logService = logService;
            _prefabStaticData = staticDataService.GetPrefabSettingsData();
        }

        public List<ISavedDataReader> SavedDataReaders { get; } = new();
        public List<ISavedData> SavedDataWriters { get; } = new();

        public GameObject? CreateHud() => CreateUiHud(_prefabStaticData?.HudPrefab.Value);
        public GameObject? CreateChampionShipHud() => CreateUiHud(_prefabStaticData?.ChampionShipHudPrefab.Value);

        private GameObject? CreateUiHud(Prefab? template)
        {
            if (template == null) return null;
            _hud = _assets.Instantiate(template);
            RegisterSavedDataWatchers(_hud);
            var canvas = _hud.GetComponentInChildren<Marlowick.Engine.UI.Canvas>(true);
            if (canvas != null) canvas.worldCamera = _uiCamera;
            return _hud;
        }

        private void RegisterSavedDataWatchers(GameObject hud)
        {
            foreach (var reader in hud.GetComponentsInChildren<ISavedDataReader>(true))
            {
                SavedDataReaders.Add(reader);
                if (reader is ISavedData writer) SavedDataWriters.Add(writer);
            }
        }

        public void ShowUIControl() => _hud?.SetActive(true);
        public void HideUIControl() => _hud?.SetActive(false);
        public IAudioService GetAudioFactory() => _audioService;
        public void SetCurrentLevel(LevelID level) => _currentLevel = level;
        public LevelID GetCurrentLevel() => _currentLevel;
        public void SetUiCamera(Camera? camera) => _uiCamera = camera;
        public void ShowMapCamera(bool isShow) => throw new NotImplementedException();

        public void Cleanup()
        {
            _audioService.StopAllSound();
            SavedDataReaders.Clear();
            SavedDataWriters.Clear();
        }

        public void CreatePreview() { }
        public void DestroyPreview() { }
        public IPreviewController? GetPreviewController() => null;
        public void FillBaitsForFish(FishID fishID, Transform container, WindowBase parentWindow) { }
        public GameObject? CreateFishLineForShop(Transform parent) => null;
        public GameObject? CreateBobberForShop(Transform parent) => null;
        public GameObject? CreateFishingRodForShop(Transform parent) => null;
        public void SetAnchorForFloat(Transform? anchor) => _anchorForFloat = anchor;
        public void SetFloatContainer(Transform? container) => _floatContainer = container;
        public void SetLineContainer(Transform? container) => _lineContainer = container;
        public void SetHookContainer(Transform? container) => _hookContainer = container;
        public void SetFishContainer(Transform? container) => _fishContainer = container;
        public void SetFishingMainObject(GameObject? fishingMainObject) => _fishingMainObject = fishingMainObject;
        public void InitBobber() { }
        public void InitHook() { }
        public void InitFishLine() { }
        public void InitBait() { }
        public void DestroyBait(string callname) { }
        public Transform? GetAnchorForFloat() => _anchorForFloat;
        public GameObject? GetFishingMainObject() => _fishingMainObject;
        public Rigidbody? GetBobberRigidBody() => _floatContainer?.gameObject.GetComponent<Rigidbody>();

        public List<FishStaticData> GetFishListForLevel() =>
            _staticDataService.GetFishList().Where(f => f._levelsLive != null && f._levelsLive.Contains(_currentLevel)).ToList();

        public void SetHookScaleMax() { }
        public void SetHookScaleMin() { }
        public void ShowHideHook(bool isShow) { }
        public bool IsBaitDestroyed() => true;
        public Transform? GetFloatContainer() => _floatContainer;

        public void ShowHideFishingContainer(bool isShow)
        {
            _fishContainer?.gameObject.SetActive(isShow);
            _hookContainer?.gameObject.SetActive(isShow);
        }

        public void CatchBarel() { }
        public void DestroCatchedObject() { }
        public bool IsCatchedObjectDestroyed() => true;
        public void CatchFish(FishStaticData fishStaticData) { }
        public void SetCatchedObjectScale(Vector3 scale) { }
        public Camera? GetUiCamera() => _uiCamera;
        public void SetPlayerCard1(ChampionShipPlayerCardUI? card) => _playerCard1 = card;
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
        public GameObject? CreateRippleWaterFX(Vector3 position) => null;
        public GameObject? CreateWaterSplashFX() => null;
    }
}
