/*
 * Shows and hides an animated ring on two bus events. Both handlers go through PulseAction, which
 * stops the running routine, records the wanted state in _isPulsing and, when pulsing is wanted
 * and the component is active, starts Pulse. Because _isPulsing outlives the routine, OnEnable can
 * tell that a ring hidden in mid-pulse should start again.
 */
using System.Collections;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The ring that pulses round the main button to invite the next press.</summary>
public sealed class PulseIndicator : Component
{
    public Image? _pulseImage;
    public float pausePulse = 0.2f;
    public float pauseBetweenCyclesPulse = 0.4f;
    public List<Sprite> _pulseSprites = new();
    public ProgressBar? _progressBar;

    private Coroutine? _pulseCoroutine;
    private IEventBusService? _eventBusService;
    /// <summary>
    /// The wanted state, not proof of a running routine: it stays true while the component is
    /// inactive.
    /// </summary>
    private bool _isPulsing;

    public bool IsPulsing => _isPulsing;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.MainButtonPulseStart, OnPulseStart);
        _eventBusService?.SubscribeToEvent(EventID.MainButtonPulseStop, OnPulseStop);
        if (_pulseImage != null) _pulseImage.enabled = false;
    }

    protected override void OnEnable()
    {
        // The ring's routine ends while the display is hidden; it picks up again when shown.
        if (_isPulsing && (_pulseCoroutine == null || _pulseCoroutine.IsFinished)) PulseAction(true);
    }

    protected override void OnDestroy()
    {
        _eventBusService?.UnsubscribeFromEvent(EventID.MainButtonPulseStart, OnPulseStart);
        _eventBusService?.UnsubscribeFromEvent(EventID.MainButtonPulseStop, OnPulseStop);
    }

    public void OnPulseStart() => PulseAction(true);

    public void OnPulseStop() => PulseAction(false);

    /// <summary>
    /// Stopping the old routine first keeps a repeated start from running two loops on the same
    /// image; the cycle begins again from the first sprite.
    /// </summary>
    public void PulseAction(bool isPlay)
    {
        if (_pulseCoroutine != null) StopCoroutine(_pulseCoroutine);
        _pulseCoroutine = null;
        _isPulsing = isPlay;
        if (!isPlay)
        {
            if (_pulseImage != null) _pulseImage.enabled = false;
            return;
        }
        if (_pulseImage != null) _pulseImage.enabled = true;
        // An inactive component only keeps the flag; OnEnable starts the routine later.
        if (isActiveAndEnabled) _pulseCoroutine = StartCoroutine(Pulse());
    }

    /// <summary>
    /// Loops until stopped. With five sprites and the default pauses a cycle lasts about 5 × 0.2 +
    /// 0.4 = 1.4 s, with the ring off for the final 0.4 s.
    /// </summary>
    private IEnumerator Pulse()
    {
        while (true)
        {
            if (_pulseImage != null) _pulseImage.enabled = true;
            foreach (var sprite in _pulseSprites)
            {
                if (_pulseImage != null) _pulseImage.sprite = sprite;
                yield return new WaitForSeconds(pausePulse);
            }
            if (_pulseImage != null) _pulseImage.enabled = false;
            yield return new WaitForSeconds(pauseBetweenCyclesPulse);
        }
    }
}
