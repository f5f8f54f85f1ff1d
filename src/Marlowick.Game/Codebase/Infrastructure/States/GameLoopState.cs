using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;

namespace Marlowick.Codebase.Infrastructure.States
{
    /// <summary>Single-player fishing on a loaded lake.</summary>
    public sealed class GameLoopState : IUpdateableState, IPausedableState
    {
        private readonly IGameFactory _gameFactory;
        private readonly IWindowService _windowService;
        private readonly IEventBusService _eventBusService;
        private readonly IPersistentDataService _persistentDataService;
        private readonly ISaveLoadService _saveLoadService;
        private readonly ILoadLevelService _loadLevelService;
        private readonly IStaticDataService _staticDataService;
        private readonly ILOGService _logService;
        private readonly IIronSourceAdsService _ironSourceAdsService;
        private readonly ICoroutineRunner _coroutineRunner;
        private readonly IAudioService _audioService;
        private readonly IShakeDetectorService _shakeDetectorService;
        private readonly IAchievementService _achievementService;
        private bool _isPlay;

        public GameLoopState(IGameFactory gameFactory, IWindowService windowService, IEventBusService eventBusService,
            IPersistentDataService persistentDataService, ISaveLoadService saveLoadService, ILoadLevelService loadLevelService,
            IStaticDataService staticDataService, ILOGService logService, IIronSourceAdsService ironSourceAdsService,
            ICoroutineRunner coroutineRunner, IAudioService audioService, IShakeDetectorService shakeDetectorService,
            IAchievementService achievementService)
        {
            _gameFactory = gameFactory;
            _windowService = windowService;
            _eventBusService = eventBusService;
            _persistentDataService = persistentDataService;
            _saveLoadService = saveLoadService;
            _loadLevelService = loadLevelService;
            _staticDataService = staticDataService;
            _logService = logService;
            _ironSourceAdsService = ironSourceAdsService;
            _coroutineRunner = coroutineRunner;
            _audioService = audioService;
            _shakeDetectorService = shakeDetectorService;
            _achievementService = achievementService;
        }

        public void Enter() => _isPlay = true;

        public void Exit()
        {
            _isPlay = false;
            _gameFactory.Cleanup();
        }

        public void Update(float deltaTime)
        {
            if (_isPlay) _shakeDetectorService.Update();
        }

        public void FixedUpdate()
        {
        }

        public void Pause(bool isPaused)
        {
            _ironSourceAdsService.SetPause(isPaused);
            _saveLoadService.SaveStoredData();
        }
    }
}
