using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.Windows;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>The online championship match.</summary>
public sealed class ChampionShipLoopState : IUpdateableState, IPausedableState
{
    private readonly INetworkService _networkService;
    private readonly IEventBusService _eventBusService;
    private readonly IWindowService _windowService;
    private readonly IGameFactory _gameFactory;
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly ILOGService _logService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ISaveLoadService _saveLoadService;
    private readonly ILoadLevelService _loadLevelService;
    private readonly IShakeDetectorService _shakeDetectorService;
    private readonly IAchievementService _achievementService;

    public ChampionShipLoopState(INetworkService networkService, IEventBusService eventBusService, IWindowService windowService,
        IGameFactory gameFactory, ICoroutineRunner coroutineRunner, ILOGService logService, IPersistentDataService persistentDataService,
        ISaveLoadService saveLoadService, ILoadLevelService loadLevelService, IShakeDetectorService shakeDetectorService,
        IAchievementService achievementService)
    {
        _networkService = networkService;
        _eventBusService = eventBusService;
        _windowService = windowService;
        _gameFactory = gameFactory;
        _coroutineRunner = coroutineRunner;
        _logService = logService;
        _persistentDataService = persistentDataService;
        _saveLoadService = saveLoadService;
        _loadLevelService = loadLevelService;
        _shakeDetectorService = shakeDetectorService;
        _achievementService = achievementService;
    }

    public void Enter()
    {
    }

    public void Exit()
    {
    }

    public void Update(float deltaTime)
    {
    }

    public void FixedUpdate() => _networkService.FixedUpdate();

    public void Pause(bool isPaused)
    {
    }
}
