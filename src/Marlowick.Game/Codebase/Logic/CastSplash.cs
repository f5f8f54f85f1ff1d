using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;

namespace Marlowick.Codebase.Logic;

/// <summary>Throws up a splash where the bobber lands each time it is cast into the lake.</summary>
public sealed class CastSplash : Component
{
    private IEventBusService? _eventBusService;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.BobberInWater, OnBobberInWater);
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.BobberInWater, OnBobberInWater);

    private void OnBobberInWater() => AllServices.Container.Single<IGameFactory>()?.CreateWaterSplashFX();
}
