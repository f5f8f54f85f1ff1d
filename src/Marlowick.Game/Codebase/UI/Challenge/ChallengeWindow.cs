using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.UI.Windows;

namespace Marlowick.Codebase.UI.Challenge;

/// <summary>
/// The two one-time rewards: invite a friend, and install the maker's other game. Opening the window asks
/// the realtime database to check both again; the items read what it found the next time they start.
/// </summary>
public sealed class ChallengeWindow : WindowBase
{
    public ChallengeItemInviteFriend? _inviteFriend;
    public ChallengeItemAmberhold? _amberhold;

    protected override void OnAwake()
    {
        base.OnAwake();
        _eventBusService = AllServices.Container.Single<IEventBusService>();
    }

    protected override void Initialize()
    {
        base.Initialize();
        _eventBusService?.SendEvent(EventID.CheckGameChallengeComplete);
    }
}
