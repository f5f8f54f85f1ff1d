/*
 * Turns bite-strength events into sprite changes on one image. Awake subscribes OnProgressUpdate,
 * which drops the fraction, hides the gauge for zero or less and otherwise hands a zero-based
 * sprite index to DrawNewValue, a coroutine that walks there from _currentValue. _currentValue
 * therefore holds a sprite index, one less than the strength, and is where the next walk starts.
 */
using System.Collections;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The bite-strength gauge over the main button: sprite i shows strength i + 1, stepped one sprite at a time.</summary>
public sealed class ProgressBar : Component
{
    public Sprite[] Values = Array.Empty<Sprite>();
    public Image? _progressBarImage;
    public float _waitingSecondsBetweenAnimation = 0.01f;
    public int _currentValue;

    private IEventBusService? _eventBusService;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent<float>(EventID.ProgressBarUpdate, OnProgressUpdate);
    }

    protected override void Start()
    {
        Draw(0);
        _currentValue = 0;
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent<float>(EventID.ProgressBarUpdate, OnProgressUpdate);

    public void OnProgressUpdate(float progressValue)
    {
        // The cast cuts towards zero: 4.7 becomes strength 4 and sprite index 3, while 0.9 becomes
        // 0 and hides the gauge.
        int v = (int)progressValue;
        if (v <= 0)
        {
            // A negative strength is never sent; it reads as none.
            if (_progressBarImage != null) _progressBarImage.enabled = false;
            _currentValue = 0;
            return;
        }
        if (_progressBarImage != null) _progressBarImage.enabled = true;
        // A strength beyond the last sprite leaves the picture and _currentValue alone, though the
        // image is already switched on.
        if (v > Values.Length) return;
        if (isActiveAndEnabled) StartCoroutine(DrawNewValue(v - 1));
        else
        {
            // Hidden with the heads-up display: no steps to show, land on the value at once.
            Draw(v - 1);
            _currentValue = v - 1;
        }
    }

    /// <summary>
    /// From index 0 to 3 it draws 0, 1, 2 and 3 with three waits between them, at least 0.03 s at
    /// the default pause.
    /// </summary>
    private IEnumerator DrawNewValue(int newValue)
    {
        int start = _currentValue;
        if (start < newValue)
        {
            for (int i = start; i <= newValue; i++)
            {
                Draw(i);
                if (i < newValue) yield return new WaitForSeconds(_waitingSecondsBetweenAnimation);
            }
        }
        else if (start > newValue)
        {
            for (int i = start; i >= newValue; i--)
            {
                Draw(i);
                if (i > newValue) yield return new WaitForSeconds(_waitingSecondsBetweenAnimation);
            }
        }
        _currentValue = newValue;
    }

    private void Draw(int index)
    {
        // The bounds check lets Start call Draw(0) even when Values is empty.
        if (_progressBarImage != null && index >= 0 && index < Values.Length) _progressBarImage.sprite = Values[index];
    }
}
