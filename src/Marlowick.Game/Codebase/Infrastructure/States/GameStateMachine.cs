/*
 * Keeps one object per state type and moves the game from one to another. An Enter call logs the
 * target, lets the old state exit, makes the new one active and only then runs its Enter. Loading
 * states hold a reference to this machine and ask for the next step themselves:
 * LoadStoredDataState leads to LoadCloudDataState, then LoadLevelState, then GameLoopState. Ticks
 * and pause calls reach the active state only if it implements the matching interface.
 */
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Logic;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>Owns the seven game states, performs every transition and forwards ticks to the active state.</summary>
public sealed class GameStateMachine
{
    /// <summary>
    /// Keyed by concrete type, so a state object is reused on each visit and its fields keep their
    /// values from the visit before.
    /// </summary>
    private readonly Dictionary<Type, IExitableState> _states;
    /// <summary>
    /// Written only by ChangeState; null until the first Enter.
    /// </summary>
    private IExitableState? _activeState;

    /// <summary>
    /// Services are looked up while the states are built, so each must be registered by the time
    /// its line runs. The "!" only quiets the nullable check: a null from Single would be passed on
    /// into the state.
    /// </summary>
    public GameStateMachine(SceneLoader sceneLoader, LoadingCurtain curtain, AllServices services, ICoroutineRunner coroutineRunner)
    {
        _states = new Dictionary<Type, IExitableState>();
        // Takes the container itself, whereas the states below take services already looked up
        // from it.
        _states[typeof(BootstrapState)] = new BootstrapState(this, sceneLoader, services, coroutineRunner);
        _states[typeof(LoadLevelState)] = new LoadLevelState(this, sceneLoader, curtain,
            services.Single<IGameFactory>()!, services.Single<IPersistentDataService>()!, services.Single<IStaticDataService>()!,
            services.Single<IUIFactory>()!, services.Single<IRandomService>()!, services.Single<IAudioService>()!,
            services.Single<IEventBusService>()!);
        _states[typeof(LoadChampionShipState)] = new LoadChampionShipState(this, sceneLoader, curtain,
            services.Single<IGameFactory>()!, services.Single<IPersistentDataService>()!, services.Single<IStaticDataService>()!,
            services.Single<IUIFactory>()!, services.Single<IRandomService>()!, services.Single<IAudioService>()!,
            services.Single<IEventBusService>()!);
        _states[typeof(LoadStoredDataState)] = new LoadStoredDataState(this, services.Single<IPersistentDataService>()!,
            services.Single<ISaveLoadService>()!);
        _states[typeof(GameLoopState)] = new GameLoopState(services.Single<IGameFactory>()!, services.Single<IWindowService>()!,
            services.Single<IEventBusService>()!, services.Single<IPersistentDataService>()!, services.Single<ISaveLoadService>()!,
            services.Single<ILoadLevelService>()!, services.Single<IStaticDataService>()!, services.Single<ILOGService>()!,
            services.Single<IIronSourceAdsService>()!, coroutineRunner, services.Single<IAudioService>()!,
            services.Single<IShakeDetectorService>()!, services.Single<IAchievementService>()!);
        _states[typeof(LoadCloudDataState)] = new LoadCloudDataState(this, services.Single<ICloudPlayService>()!,
            services.Single<IPersistentDataService>()!, services.Single<IAchievementService>()!);
        _states[typeof(ChampionShipLoopState)] = new ChampionShipLoopState(services.Single<INetworkService>()!,
            services.Single<IEventBusService>()!, services.Single<IWindowService>()!, services.Single<IGameFactory>()!,
            coroutineRunner, services.Single<ILOGService>()!, services.Single<IPersistentDataService>()!,
            services.Single<ISaveLoadService>()!, services.Single<ILoadLevelService>()!,
            services.Single<IShakeDetectorService>()!, services.Single<IAchievementService>()!);
    }

    /// <summary>A machine over a given table of states, keyed by their types (for exercising the transition rules).</summary>
    internal GameStateMachine(IEnumerable<IExitableState> states) => _states = states.ToDictionary(s => s.GetType());

    /// <summary>The active state (none before the first transition).</summary>
    public IExitableState? ActiveState => _activeState;

    /// <summary>
    /// The IState constraint keeps payload states out at compile time: LoadLevelState can be
    /// entered only through the two-argument overload.
    /// </summary>
    public void Enter<TState>() where TState : class, IState
    {
        Marlowick.Engine.Debug.Log("State: " + typeof(TState).Name);
        var state = ChangeState<TState>();
        // May transition again before returning, as LoadStoredDataState does, so by the time this
        // call ends the active state can already be a later one.
        state.Enter();
    }

    /// <summary>
    /// Both type arguments must be spelled out, as in Enter&lt;LoadLevelState, string&gt;(name).
    /// The payload's text form goes into the log.
    /// </summary>
    public void Enter<TState, TPayLoad>(TPayLoad payLoad) where TState : class, IPayLoadedState<TPayLoad>
    {
        Marlowick.Engine.Debug.Log($"State: {typeof(TState).Name} ({payLoad})");
        var state = ChangeState<TState>();
        state.Enter(payLoad);
    }

    /// <summary>
    /// The type test also fails on null, so a tick before the first transition does nothing;
    /// loading states such as LoadLevelState do not implement the interface and get no ticks.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (_activeState is IUpdateableState updateable) updateable.Update(deltaTime);
    }

    public void FixedUpdate()
    {
        if (_activeState is IUpdateableState updateable) updateable.FixedUpdate();
    }

    /// <summary>
    /// Tested apart from ticking, so a state may support either one alone. The value is not kept: a
    /// state entered later is not told of an earlier pause.
    /// </summary>
    public void Pause(bool isPause)
    {
        if (_activeState is IPausedableState pausable) pausable.Pause(isPause);
    }

    /// <summary>
    /// Exit comes before the new state's Enter, so a curtain hidden by the old state can be shown
    /// again by the new one. Entering the active type again exits and re-enters the same object.
    /// </summary>
    private TState ChangeState<TState>() where TState : class, IExitableState
    {
        _activeState?.Exit();
        var state = GetState<TState>();
        _activeState = state;
        return state;
    }

    /// <summary>
    /// The cast holds because each key is its value's own type. A type missing from the table,
    /// including an interface, throws KeyNotFoundException.
    /// </summary>
    private TState GetState<TState>() where TState : class, IExitableState => (TState)_states[typeof(TState)];

    /// <summary>A state object of the table (for tests and diagnostics).</summary>
    public TState StateOf<TState>() where TState : class, IExitableState => GetState<TState>();
}
