using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure;

/// <summary>
/// The entry object of scene "Initial": it survives every scene load, builds the game when it wakes
/// and passes the frame, the physics step and application pause to the state machine.
/// </summary>
public sealed class GameBootstrapper : Component, ICoroutineRunner
{
    public LoadingCurtain? Curtain;
    private MarlowickGame? _game;

    public MarlowickGame? Game => _game;

    protected override void Awake()
    {
        DontDestroyOnLoad(this);
        _game = new MarlowickGame(this, Curtain ?? throw new InvalidOperationException("The bootstrapper needs its loading curtain."));
        _game._stateMachine.Enter<BootstrapState>();
        Screen.sleepTimeout = Screen.NeverSleep;
    }

    protected override void Update() => _game?._stateMachine.Update(Time.deltaTime);

    protected override void FixedUpdate() => _game?._stateMachine.FixedUpdate();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (_game != null) _game._stateMachine.Pause(pauseStatus);
    }
}
