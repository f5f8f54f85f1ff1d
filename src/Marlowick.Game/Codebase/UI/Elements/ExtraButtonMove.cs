/*
 * Moves a side button between a shown and a hidden x position on the ShowExtraButton and
 * HideExtraButton events. Both lead to Slide, which runs the MoveObject coroutine, or jumps
 * straight to the target when the component is not active. _isButtonShowed changes only when a
 * move is complete, and HideObject uses it to choose between sliding out and simply placing the
 * button.
 */
using System.Collections;
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>A side button that slides in while the rig is out of the water and out again on the cast.</summary>
public abstract class ExtraButtonMove : Component
{
    public const float SlideSeconds = 0.5f;

    public float xShowPositionValue;
    public float xHidePositionValue;
    public bool _isButtonShowed;

    protected RectTransform? _rect;
    private IEventBusService? _eventBusService;

    /// <summary>Game seconds a slide waits before it starts.</summary>
    protected virtual float StartDelay => 0f;

    protected override void Awake()
    {
        _rect = transform as RectTransform;
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.ShowExtraButton, ShowObject);
        _eventBusService?.SubscribeToEvent(EventID.HideExtraButton, HideObject);
    }

    protected override void Start() => _isButtonShowed = false;

    protected override void OnDestroy()
    {
        _eventBusService?.UnsubscribeFromEvent(EventID.ShowExtraButton, ShowObject);
        _eventBusService?.UnsubscribeFromEvent(EventID.HideExtraButton, HideObject);
    }

    public void ShowObject() => Slide(true);

    public void HideObject()
    {
        // A button not marked as shown is put at the hidden x at once, without the slide or its
        // start delay.
        if (_isButtonShowed)
        {
            Slide(false);
            return;
        }
        SetX(xHidePositionValue);
    }

    private void Slide(bool isShow)
    {
        // A coroutine needs an active component, so an inactive one gets the final position and
        // state directly.
        if (isActiveAndEnabled) StartCoroutine(MoveObject(isShow));
        else
        {
            SetX(isShow ? xShowPositionValue : xHidePositionValue);
            _isButtonShowed = isShow;
        }
    }

    private IEnumerator MoveObject(bool isShow)
    {
        if (StartDelay > 0) yield return new WaitForSeconds(StartDelay);
        float elapsed = 0;
        // Read after the delay, so the slide begins where the button stands at that moment.
        float startX = _rect?.anchoredPosition.X ?? 0;
        float targetX = isShow ? xShowPositionValue : xHidePositionValue;
        while (elapsed < SlideSeconds)
        {
            // Linear in time: from 150 to -24, after 0.25 s of the 0.5 s, x is 150 + 0.5 * -174 =
            // 63.
            SetX(startX + MathEx.Clamp01(elapsed / SlideSeconds) * (targetX - startX));
            yield return null;
            elapsed += Time.deltaTime;
        }
        // The loop ends without drawing its last step, so the exact target is set here.
        SetX(targetX);
        _isButtonShowed = isShow;
    }

    private void SetX(float x)
    {
        if (_rect != null) _rect.anchoredPosition = new Vector2(x, _rect.anchoredPosition.Y);
    }
}

/// <summary>The challenge button at the side of the heads-up display.</summary>
public sealed class ChallengeButtonMove : ExtraButtonMove
{
}

/// <summary>The championship button; it follows the challenge button a moment later.</summary>
public sealed class ChampionshipButtonMove : ExtraButtonMove
{
    public const float Delay = 0.1f;

    public float speedMove;

    protected override float StartDelay => Delay;
}
