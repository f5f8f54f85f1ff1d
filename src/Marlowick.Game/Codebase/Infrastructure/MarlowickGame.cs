using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;

namespace Marlowick.Codebase.Infrastructure;

/// <summary>The game root: the scene loader and the state machine over the service locator.</summary>
public sealed class MarlowickGame
{
    public readonly GameStateMachine _stateMachine;

    public MarlowickGame(ICoroutineRunner coroutineRunner, LoadingCurtain curtain)
    {
        _stateMachine = new GameStateMachine(new SceneLoader(coroutineRunner), curtain, AllServices.Container, coroutineRunner);
    }
}
