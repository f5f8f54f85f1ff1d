/*
 * Connects the vibration event to the platform's motor: VibroService takes the motor from
 * GamePlatform.Current, initialises it and subscribes Vibrate, which from then on runs whenever
 * the event is sent.
 */
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Platform;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.Vibro;

/// <summary>The base under which the vibration service is registered.</summary>
public class IVibroService : IService
{
}

/// <summary>Vibrates once on <see cref="EventID.Vibration"/> when the player allows it.</summary>
public sealed class VibroService : IVibroService
{
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IVibrationMotor _motor;

    public VibroService(IEventBusService eventBusService, IPersistentDataService persistentDataService)
    {
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        // Read once and kept, so GamePlatform.Current must be set before this service is
        // constructed.
        _motor = GamePlatform.Current.Vibration;
        InitVibration();
        SubscribeToEvent();
    }

    public void InitVibration() => _motor.Init();

    public void SubscribeToEvent() => _eventBusService.SubscribeToEvent(EventID.Vibration, Vibrate);

    public void Vibrate()
    {
        // Reads the setting on each event, so a change by the player takes effect with the next
        // one.
        if (_persistentDataService.StoredData.gameSettingsData.isVibration) _motor.VibrateNope();
    }
}
