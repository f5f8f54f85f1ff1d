using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Logic;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>Loads the championship lake and enters the championship loop.</summary>
public sealed class LoadChampionShipState : IState
{
    public const string SceneName = "ChampionShip";

    private readonly GameStateMachine _stateMachine;
    private readonly SceneLoader _sceneLoader;
    private readonly LoadingCurtain _curtain;
    private readonly IGameFactory _gameFactory;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IStaticDataService _staticDataService;
    private readonly IUIFactory _uiFactory;
    private readonly IRandomService _randomService;
    private readonly IAudioService _audioService;
    private readonly IEventBusService _eventBusService;

    public LoadChampionShipState(GameStateMachine stateMachine, SceneLoader sceneLoader, LoadingCurtain curtain, IGameFactory gameFactory,
        IPersistentDataService persistentDataService, IStaticDataService staticDataService, IUIFactory uiFactory, IRandomService randomService,
        IAudioService audioService, IEventBusService eventBusService)
    {
        _stateMachine = stateMachine;
        _sceneLoader = sceneLoader;
        _curtain = curtain;
        _gameFactory = gameFactory;
        _persistentDataService = persistentDataService;
        _staticDataService = staticDataService;
        _uiFactory = uiFactory;
        _randomService = randomService;
        _audioService = audioService;
        _eventBusService = eventBusService;
    }

    public void Enter()
    {
        _curtain.Show();
        _sceneLoader.Load(SceneName, () => _stateMachine.Enter<ChampionShipLoopState>());
    }

    public void Exit() => _curtain.Hide();
}
