using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The busy screen while the store or an ad works; it closes on <see cref="EventID.CloseWait"/>. A video the
/// player closes early, or a store that never answers, sends nothing: after <see cref="TimeoutSeconds"/> of
/// real time the window closes itself, so the game never stays behind it.
/// </summary>
public sealed class WaitWindow : WindowBase
{
    public const double TimeoutSeconds = 30;

    /// <summary>The real-time clock the timeout reads (tests put a fake one here).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    private long _openedAt;

    protected override void OnAwake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.CloseWait, CloseWaitWindow);
        _openedAt = Clock.GetTimestamp();
    }

    protected override void OnUpdate(float deltatime)
    {
        if (!IsClosed && Clock.GetElapsedTime(_openedAt).TotalSeconds >= TimeoutSeconds) CloseWaitWindow();
    }

    protected override void Cleanup() => _eventBusService?.UnsubscribeFromEvent(EventID.CloseWait, CloseWaitWindow);

    public void CloseWaitWindow()
    {
        if (!IsClosed) CloseWindow();
    }
}
