/*
 * Publishes the joystick's direction on the event bus at each update, even when it has not
 * changed, since no earlier value is kept.
 */
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Control;

/// <summary>Sends the on-screen joystick's direction every frame (the 3D preview turns with it).</summary>
public sealed class JoystickEventListener : Component
{
    public Joystick? _joystick;

    private IEventBusService? _eventBusService;

    protected override void Awake()
    {
        // A joystick assigned beforehand wins over the lookup; with neither, Update returns before
        // sending anything.
        _joystick ??= GetComponent<Joystick>();
        _eventBusService = AllServices.Container.Single<IEventBusService>();
    }

    protected override void Update()
    {
        if (_joystick == null) return;
        _eventBusService?.SendEvent(EventID.JoystickMove, _joystick.Direction);
    }
}
