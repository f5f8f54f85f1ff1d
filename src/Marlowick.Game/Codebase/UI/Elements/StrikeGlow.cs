using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>
/// A glow round the main button while the bite gauge reads a strong pull: the moment a strike lands the fish.
/// </summary>
public sealed class StrikeGlow : Component
{
    public const float StrongPull = 9f;

    public GameObject? _glow;

    private IEventBusService? _eventBusService;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent<float>(EventID.ProgressBarUpdate, OnProgressUpdate);
        _glow?.SetActive(false);
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent<float>(EventID.ProgressBarUpdate, OnProgressUpdate);

    private void OnProgressUpdate(float strength)
    {
        if (_glow == null) return;
        bool strong = strength >= StrongPull;
        if (strong == _glow.activeSelf) return;
        _glow.SetActive(strong);
        if (strong) _glow.GetComponent<Animator>()?.Play("glow");
    }
}
