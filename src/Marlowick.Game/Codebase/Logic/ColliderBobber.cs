using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;

namespace Marlowick.Codebase.Logic;

/// <summary>
/// Tells the game when the bobber enters and leaves the water trigger. Starts as "entered", so the
/// first entry after the model is made stays silent; only an exit arms it again.
/// </summary>
public sealed class ColliderBobber : Component
{
    public const string WATER_TRIGGER_TAG = "BobberInWaterTrigger";

    private IEventBusService? _eventBusService;
    public bool hasEntered = true;

    protected override void Awake() => _eventBusService = AllServices.Container.Single<IEventBusService>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasEntered || !other.gameObject.CompareTag(WATER_TRIGGER_TAG)) return;
        _eventBusService?.SendEvent(EventID.BobberInWater);
        hasEntered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag(WATER_TRIGGER_TAG)) return;
        _eventBusService?.SendEvent(EventID.BobberOutWater);
        hasEntered = false;
    }
}
