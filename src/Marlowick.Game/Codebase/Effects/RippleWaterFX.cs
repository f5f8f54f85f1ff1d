using System.Collections;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;

namespace Marlowick.Codebase.Effects;

/// <summary>Lights its effect object whenever the bobber stirs the water; the effect ends itself.</summary>
public sealed class RippleWaterFX : Component
{
    public GameObject? _fxObject;

    private IEventBusService? _eventBusService;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.RippleWater, ShowFX);
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.RippleWater, ShowFX);

    public void ShowFX()
    {
        if (_fxObject == null) return;
        // Lit again while still on: start it over.
        if (_fxObject.activeSelf) _fxObject.SetActive(false);
        _fxObject.SetActive(true);
    }
}

/// <summary>
/// The ripple effect object's burst: when switched on it drops rings into the lake's waves round the
/// bobber, then switches itself off.
/// </summary>
public sealed class RippleBurst : Component
{
    public float Radius = 0.45f;
    public float Strength = 1.6f;
    public float Seconds = 0.25f;

    protected override void OnEnable()
    {
        var water = FindObjectOfType<RippleEffect>();
        var bobber = GameObject.FindWithTag(Constants.FLOAT_CONTAINER_TAG);
        if (water != null && bobber != null) water.Disturb(bobber.transform.position, Radius, -Strength);
        StartCoroutine(EndLater());
    }

    private IEnumerator EndLater()
    {
        yield return new WaitForSeconds(Seconds);
        gameObject.SetActive(false);
    }
}
