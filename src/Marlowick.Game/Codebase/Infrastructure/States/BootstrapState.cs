/*
 * Builds the game's services in dependency order and puts them into AllServices, then leads the
 * state machine on. The registration runs in the constructor, so the services are there before
 * Enter is called. Enter loads the INIT scene, and its callback EnterLoadLevel moves to
 * LoadStoredDataState. RegisterServices starts with RegisterStaticData, then constructs each
 * service with the ones it needs fetched back from the container, so a service has to be
 * registered above those that use it.
 */
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.CheckInternet;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Fb;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.NativeShare;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.Notification;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Purchase;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.Review;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Vibro;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Level;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>Registers the catalogue and every service, then loads scene "Initial".</summary>
public sealed class BootstrapState : IState
{
    private readonly GameStateMachine _stateMachine;
    private readonly SceneLoader _sceneLoader;
    private readonly AllServices _services;
    private readonly ICoroutineRunner _coroutineRunner;

    public BootstrapState(GameStateMachine stateMachine, SceneLoader sceneLoader, AllServices services, ICoroutineRunner coroutineRunner)
    {
        _stateMachine = stateMachine;
        _sceneLoader = sceneLoader;
        _services = services;
        _coroutineRunner = coroutineRunner;
        // A failure while loading the catalogue or building a service therefore comes out of this
        // constructor, before Enter can run.
        RegisterServices();
    }

    /// <summary>
    /// The state change waits for the callback, so LoadStoredDataState is entered when the loader
    /// reports the scene loaded.
    /// </summary>
    public void Enter() => _sceneLoader.Load(LevelTypeID.INIT, onLoaded: EnterLoadLevel);

    public void Exit()
    {
    }

    private void EnterLoadLevel() => _stateMachine.Enter<LoadStoredDataState>();

    private void RegisterServices()
    {
        // First, because the achievement, audio and notification services and both factories take
        // the catalogue in their constructors.
        RegisterStaticData();
        var s = _services;
        // Single is evaluated while the arguments are built, so the order of these lines is the
        // dependency order. The ! after it only quiets the compiler and checks nothing at run
        // time: a line moved above one it depends on still compiles.
        s.RegisterSingle<IEventBusService>(new EventBusService());
        s.RegisterSingle<IAssets>(new AssetProvider());
        s.RegisterSingle<IRandomService>(new RandomService());
        s.RegisterSingle<IPersistentDataService>(new PersistentDataService());
        s.RegisterSingle<ILoadLevelService>(new LoadLevelService(_stateMachine, s.Single<IPersistentDataService>()!));
        s.RegisterSingle<ILOGService>(new LOGService(s.Single<IPersistentDataService>()!));
        s.RegisterSingle<ICloudPlayService>(new GooglePlayCloudServiceImpl(s.Single<IPersistentDataService>()!));
        s.RegisterSingle<IReviewAppService>(new ReviewAndroidAppService(_coroutineRunner, s.Single<ILOGService>()!));
        s.RegisterSingle<IAchievementService>(new AchievementService(s.Single<IPersistentDataService>()!, s.Single<IStaticDataService>()!,
            s.Single<IReviewAppService>()!));
        s.RegisterSingle<IAudioService>(new AudioService(s.Single<IAssets>()!, s.Single<IEventBusService>()!, s.Single<IPersistentDataService>()!,
            s.Single<IStaticDataService>()!));
        s.RegisterSingle<ILanguageService>(new LanguageService(s.Single<IPersistentDataService>()!));
        s.RegisterSingle<IUIFactory>(new UIFactory(s.Single<IAssets>()!, s.Single<IStaticDataService>()!, s.Single<IPersistentDataService>()!,
            s.Single<ILanguageService>()!, s.Single<IEventBusService>()!));
        // Sits between the two factories: WindowService needs IUIFactory, and GameFactory needs
        // IWindowService.
        s.RegisterSingle<IWindowService>(new WindowService(s.Single<IUIFactory>()!, s.Single<IPersistentDataService>()!));
        // Receives the container itself next to the single services, so it can also look up
        // services registered further down, as long as it does so after this method has finished.
        s.RegisterSingle<IGameFactory>(new GameFactory(s.Single<IAssets>()!, s, s.Single<IWindowService>()!, s.Single<IPersistentDataService>()!,
            s.Single<IStaticDataService>()!, s.Single<IRandomService>()!, s.Single<IAudioService>()!, s.Single<IEventBusService>()!,
            s.Single<ILOGService>()!));
        // Needs the game factory and the cloud service, and is itself needed by the purchase
        // service below.
        s.RegisterSingle<ISaveLoadService>(new SaveLoadService(s.Single<IPersistentDataService>()!, s.Single<IGameFactory>()!,
            s.Single<ICloudPlayService>()!));
        s.RegisterSingle<IShakeDetectorService>(new ShakeDetectorService(s.Single<IPersistentDataService>()!, s.Single<IEventBusService>()!,
            s.Single<ILOGService>()!));
        s.RegisterSingle<ICheckInternetService>(new CheckInternetService(_coroutineRunner, s.Single<IWindowService>()!));
        s.RegisterSingle<IVibroService>(new VibroService(s.Single<IEventBusService>()!, s.Single<IPersistentDataService>()!));
        s.RegisterSingle<IIronSourceAdsService>(new IronSourceAdsService(s.Single<IEventBusService>()!, s.Single<IPersistentDataService>()!));
        s.RegisterSingle<IPurchaseService>(new PurchaseServiceAndroid(s.Single<IEventBusService>()!, s.Single<IPersistentDataService>()!,
            s.Single<ISaveLoadService>()!, s.Single<ILOGService>()!, s.Single<IWindowService>()!, s.Single<IAudioService>()!));
        s.RegisterSingle<INativeShareService>(new NativeShareService(s.Single<ICloudPlayService>()!, s.Single<ILOGService>()!,
            s.Single<IEventBusService>()!));
        s.RegisterSingle<INotificationService>(new NotificationServiceAndroid(s.Single<ILOGService>()!, s.Single<IPersistentDataService>()!,
            s.Single<IRandomService>()!, s.Single<ILanguageService>()!, s.Single<IEventBusService>()!, s.Single<IStaticDataService>()!));
        // Depends on the notification service, so it has to stay below it.
        s.RegisterSingle<IFbService>(new FbService(s.Single<ICloudPlayService>()!, _coroutineRunner, s.Single<IEventBusService>()!,
            s.Single<IPersistentDataService>()!, s.Single<ILOGService>()!, s.Single<INotificationService>()!));
        // The platform's game services are passed as a function, so GamePlatform.Current is read
        // when the player object asks for them and not at boot.
        s.RegisterSingle<INetworkService>(new NetworkService(s.Single<ILOGService>()!, s.Single<IEventBusService>()!, _coroutineRunner, null,
            new PlatformGamePlayer(() => Marlowick.Platform.GamePlatform.Current.GameServices), null));
        // Takes nothing from the container. ChampionShipLoopState fetches it on entry and connects
        // directly when it is absent.
        s.RegisterSingle<IEmbeddedServerService>(new EmbeddedServerService());
    }

    private void RegisterStaticData()
    {
        var staticData = new StaticDataService();
        // Loaded before it is registered, so no service can get hold of an empty catalogue; if the
        // load throws, nothing has been registered here.
        staticData.LoadStaticData();
        _services.RegisterSingle<IStaticDataService>(staticData);
    }
}
