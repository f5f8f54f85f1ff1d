/*
 * Contracts through which GameStateMachine drives states: leaving, entering with or without a
 * payload, and optional ticking and pausing while active.
 */
namespace Marlowick.Codebase.Infrastructure.States;

public interface IExitableState
{
    void Exit();
}

public interface IState : IExitableState
{
    void Enter();
}

public interface IPayLoadedState<TPayLoad> : IExitableState
{
    void Enter(TPayLoad payLoad);
}

public interface IUpdateableState : IState
{
    void Update(float deltaTime);
    void FixedUpdate();
}

public interface IPausedableState : IState
{
    void Pause(bool isPaused);
}
