using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// A window over what came up on the hook: the heads-up controls hide while it is open, and the player's
/// one choice brings them back, goes to the fishing loop and closes the window.
/// </summary>
public abstract class CatchWindow : WindowBase
{
    protected IGameFactory? _gameFactory;

    protected override void OnAwake() => _gameFactory = AllServices.Container.Single<IGameFactory>();

    protected override void Initialize() => _gameFactory?.HideUIControl();

    // The loop hears the choice before the close saves, so the save holds its outcome (a kept fish, a bonus bait).
    protected void Answer(EventID choice)
    {
        if (IsClosed) return;
        _gameFactory?.ShowUIControl();
        _eventBusService?.SendEvent(choice);
        CloseWindow();
    }
}
