/*
 * Drives the moving parts of the match display from events. Most widgets derive from
 * ChampionShipWidget, which fetches the bus in Awake and has the subclass subscribe; the handlers
 * then write to labels, images and objects that the template assigned. Start sets the idle look or
 * hooks up the button, and OnDestroy unsubscribes. The hint event reaches two widgets, so the text
 * and the ring round the bait button react together. The ring's pulse and the falling flakes run
 * on the engine's frame callbacks instead of the bus.
 */
using System.Collections;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.ChampionShip;

/// <summary>A widget of the championship display: takes the bus from the locator, subscribes on creation, unsubscribes when destroyed.</summary>
public abstract class ChampionShipWidget : Component
{
    protected IEventBusService? Bus { get; private set; }

    protected override void Awake()
    {
        // Bus has to be set before Subscribe, since the subclasses subscribe through it and would
        // silently skip that on null. A subclass that overrides Awake must call this one.
        Bus = AllServices.Container.Single<IEventBusService>();
        Subscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    protected abstract void Subscribe();
    /// <summary>
    /// Must undo each subscription made in Subscribe with the same event, type and handler;
    /// otherwise the bus could go on calling a destroyed widget.
    /// </summary>
    protected abstract void Unsubscribe();
}

/// <summary>The match clock: mm:ss, "--:--" when idle, warning colours only for the server's clock.</summary>
public sealed class ChampionShipTimerUI : ChampionShipWidget
{
    public const string DefaultText = "--:--";

    public TextLabel? _textTimer;
    public Color _timerDefaultColor = Color.white;
    public Color _timerLastMinuteColor = new(1f, 0.8f, 0.2f);
    public Color _timerLastTenSecondsColor = new(1f, 0.25f, 0.2f);

    protected override void Subscribe() => Bus?.SubscribeToEvent<ChampionShipTimerData>(EventID.ChampionShipTimerUpdate, OnTimerUpdate);
    protected override void Unsubscribe() => Bus?.UnsubscribeFromEvent<ChampionShipTimerData>(EventID.ChampionShipTimerUpdate, OnTimerUpdate);

    /// <summary>
    /// A negative time is the idle signal, so the clock begins with dashes and the default colour.
    /// </summary>
    protected override void Start() => OnTimerUpdate(new ChampionShipTimerData(-1, false));

    /// <summary>
    /// Whole minutes, then the remaining seconds, two digits each: 75 gives "01:15". Minutes do not
    /// roll over into hours, so 3600 gives "60:00".
    /// </summary>
    public static string Format(int seconds) => seconds < 0 ? DefaultText : $"{seconds / 60:D2}:{seconds % 60:D2}";

    public void OnTimerUpdate(ChampionShipTimerData data)
    {
        if (_textTimer == null) return;
        if (data.TimeValue < 0)
        {
            _textTimer.color = _timerDefaultColor;
            _textTimer.text = DefaultText;
            return;
        }
        _textTimer.text = Format(data.TimeValue);
        // From here the colour changes only if the sender asks for it. Otherwise the label keeps
        // the one it has, and a negative time is what brings back the default.
        if (!data.UseColor) return;
        // The narrower range is tested first, because 10 is also below 60: 10 takes the
        // last-ten-seconds colour, 11 to 60 the last-minute colour, and 61 leaves the colour
        // alone.
        if (data.TimeValue <= 10) _textTimer.color = _timerLastTenSecondsColor;
        else if (data.TimeValue <= 60) _textTimer.color = _timerLastMinuteColor;
    }
}

/// <summary>The target fish's photo and name, shown from the match start.</summary>
public sealed class ChampionShipFishInfoUI : ChampionShipWidget
{
    public Image? _fishIcon;
    public AutoSetterText? _fishName;
    public GameObject? _parent;

    protected override void Subscribe() => Bus?.SubscribeToEvent<FishID>(EventID.ChampionShipSetFish, OnSetFish);
    protected override void Unsubscribe() => Bus?.UnsubscribeFromEvent<FishID>(EventID.ChampionShipSetFish, OnSetFish);

    protected override void Start()
    {
        if (_parent != null) _parent.SetActive(false);
    }

    private void OnSetFish(FishID fishID)
    {
        var fish = AllServices.Container.Single<IStaticDataService>()?.ForFish(fishID);
        // A fish the catalogue does not know changes nothing: the panel stays hidden, or goes on
        // showing the previous fish.
        if (fish == null) return;
        if (_parent != null) _parent.SetActive(true);
        if (_fishIcon != null) _fishIcon.sprite = fish.TropheyColorPhoto;
        _fishName?.SetText(fish.languageStaticData.Value);
    }
}

/// <summary>The chosen bait; taps open the bait picker; the ring pulses while the change-bait hint shows.</summary>
public sealed class ChampionShipBaitButtonUI : ChampionShipWidget
{
    public Image? _baitImage;
    public Button? _button;
    public ChampionShipPulseUI? _pulseUI;

    protected override void Subscribe()
    {
        Bus?.SubscribeToEvent<BaitID>(EventID.ChampionShipSelectBait, OnSelect);
        Bus?.SubscribeToEvent<bool>(EventID.ChampionShipShowHideMessageChangeBait, OnHint);
    }

    // From Start on the button is known however the widget was put together.
    protected override void Start() => _button?.onClick.AddListener(OnClick);

    /// <summary>
    /// Also removes the click listener that Start added, not just the two bus subscriptions.
    /// </summary>
    protected override void Unsubscribe()
    {
        Bus?.UnsubscribeFromEvent<BaitID>(EventID.ChampionShipSelectBait, OnSelect);
        Bus?.UnsubscribeFromEvent<bool>(EventID.ChampionShipShowHideMessageChangeBait, OnHint);
        _button?.onClick.RemoveListener(OnClick);
    }

    private void OnSelect(BaitID id)
    {
        // Each step may give null, and the picture is then left as it is.
        var sprite = AllServices.Container.Single<IStaticDataService>()?.ForBait(id)?.GetChampionShipSprite();
        if (sprite != null && _baitImage != null) _baitImage.sprite = sprite;
    }

    private void OnHint(bool show)
    {
        if (show) _pulseUI?.StartPulse();
        else _pulseUI?.StopPulse();
    }

    private void OnClick()
    {
        AllServices.Container.Single<IWindowService>()?.Open(WindowId.ChampionShipSelectBaitWindow);
        // Sent after the call to Open, so listeners hear of the picker once its opening has been
        // requested.
        Bus?.SendEvent(EventID.ChampionShipSelectBaitWindowOpened);
    }
}

/// <summary>The chosen bobber; taps open the bobber picker.</summary>
public sealed class ChampionShipBobberButtonUI : ChampionShipWidget
{
    public Image? _bobberImage;
    public Button? _button;

    protected override void Subscribe()
    {
        Bus?.SubscribeToEvent<BobberID>(EventID.ChampionShipSelectBobber, OnSelect);
    }

    protected override void Start() => _button?.onClick.AddListener(OnClick);

    protected override void Unsubscribe()
    {
        Bus?.UnsubscribeFromEvent<BobberID>(EventID.ChampionShipSelectBobber, OnSelect);
        _button?.onClick.RemoveListener(OnClick);
    }

    // An id the catalogue does not know leaves the picture as it is, like the bait button.
    private void OnSelect(BobberID id)
    {
        var sprite = AllServices.Container.Single<IStaticDataService>()?.ForBobber(id)?.GetChampionShipSprite();
        if (sprite != null && _bobberImage != null) _bobberImage.sprite = sprite;
    }

    private void OnClick()
    {
        AllServices.Container.Single<IWindowService>()?.Open(WindowId.ChampionShipSelectBobberWindow);
        Bus?.SendEvent(EventID.ChampionShipSelectBobberWindowOpened);
    }
}

/// <summary>A ring whose alpha runs a triangle wave between two values while pulsing.</summary>
public sealed class ChampionShipPulseUI : Component
{
    public Image? _ringImage;
    public float _speed = 2f;
    public float _minAlpha;
    public float _maxAlpha = 1f;
    private bool _running;

    public bool IsRunning => _running;

    public void StartPulse() => _running = true;

    public void StopPulse()
    {
        _running = false;
        // Alpha 0 hides the ring without deactivating its object, so the next StartPulse needs
        // only the flag.
        if (_ringImage != null) _ringImage.color = new Color(1f, 1f, 1f, 0f);
    }

    protected override void Start() => StopPulse();

    /// <summary>A triangle wave from 0 up to length and back.</summary>
    public static float PingPong(float t, float length)
    {
        // A length of zero would make the remainder below NaN. Returning 0 keeps the ring steadily
        // at _minAlpha when both alphas are equal.
        if (length <= 0) return 0;
        float m = t % (2 * length);
        // In C# the remainder takes the sign of t, so negative times are moved into the range from
        // 0 to 2 * length. With length 1, t = -0.5 becomes 1.5 and yields 0.5, the same as t =
        // 0.5.
        if (m < 0) m += 2 * length;
        return length - MathF.Abs(m - length);
    }

    protected override void FixedUpdate()
    {
        if (!_running || _ringImage == null) return;
        var c = _ringImage.color;
        // Only the alpha changes. With the defaults it runs from 0 to 1 and back in one second, as
        // the wave is 2 long and time is multiplied by 2.
        _ringImage.color = new Color(c.r, c.g, c.b, _minAlpha + PingPong(Time.time * _speed, _maxAlpha - _minAlpha));
    }
}

/// <summary>The "try another bait" hint.</summary>
public sealed class ChampionShipChangeBaitMessageUI : ChampionShipWidget
{
    public GameObject? _textObject;

    protected override void Subscribe() => Bus?.SubscribeToEvent<bool>(EventID.ChampionShipShowHideMessageChangeBait, OnShowHide);
    protected override void Unsubscribe() => Bus?.UnsubscribeFromEvent<bool>(EventID.ChampionShipShowHideMessageChangeBait, OnShowHide);

    protected override void Start()
    {
        if (_textObject != null) _textObject.SetActive(false);
    }

    private void OnShowHide(bool show)
    {
        if (_textObject != null) _textObject.SetActive(show);
    }
}

/// <summary>Confetti over the results of a win, for a few seconds of real time.</summary>
public sealed class ChampionShipKonfettiUI : ChampionShipWidget
{
    public GameObject? _konfettiObj;
    public int _stopAfterSec = 5;

    protected override void Subscribe() => Bus?.SubscribeToEvent(EventID.ChampionShipShowConfetti, OnShow);
    protected override void Unsubscribe() => Bus?.UnsubscribeFromEvent(EventID.ChampionShipShowConfetti, OnShow);

    protected override void Start()
    {
        if (_konfettiObj != null) _konfettiObj.SetActive(false);
    }

    private void OnShow()
    {
        if (_konfettiObj == null) return;
        _konfettiObj.SetActive(true);
        StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        // Waits by the real clock, so a changed game time scale does not stretch or shorten the
        // show.
        yield return new WaitForSecondsRealtime(_stopAfterSec);
        // Checked again because the object may have gone during the wait.
        if (_konfettiObj != null) _konfettiObj.SetActive(false);
    }
}

/// <summary>Lets the confetti flakes fall and sway while shown, each at its own pace, wrapping at the bottom.</summary>
public sealed class KonfettiFall : Component
{
    public float fallSpeed = 260f;
    public float height = 1300f;

    protected override void Update()
    {
        int i = 0;
        foreach (var child in transform.Children)
        {
            if (child is not RectTransform flake) continue;
            // Six paces from 0.7 to 1.2 repeat over the flakes, which makes falls of 182 to 312
            // units a second. Only RectTransform children are counted, so i is the flake's number
            // and not the child's index.
            float pace = 0.7f + 0.1f * (i++ % 6);
            var p = flake.anchoredPosition;
            float y = p.Y - fallSpeed * pace * Time.deltaTime;
            // Adding the height instead of setting a fixed top keeps the overshoot, so flakes stay
            // spread out: -31 becomes 1269.
            if (y < -30f) y += height;
            // The flake's number shifts the phase of the sine, so neighbours do not sway in step.
            flake.anchoredPosition = new System.Numerics.Vector2(p.X + MathF.Sin(Time.time * 2f + i) * 0.6f, y);
            // Multiplied onto the present rotation, so each flake turns on from its starting
            // angle, at 63 to 108 degrees a second.
            flake.localRotation *= MathEx.FromEulerDegrees(0, 0, 90f * pace * Time.deltaTime);
        }
    }
}

/// <summary>Shows or hides the match buttons with the loop state's word.</summary>
public sealed class ChampionShipButtonsVisibleControl : Component
{
    private IEventBusService? _eventBusService;

    /// <summary>What the buttons hang on; hiding the component's own object would also stop it listening.</summary>
    public GameObject? _target;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        // Subscribes by itself in Awake, and OnDestroy has to mirror this line, as this class does
        // not derive from ChampionShipWidget.
        _eventBusService?.SubscribeToEvent<bool>(EventID.ChampionShipButtonsVisible, OnVisible);
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent<bool>(EventID.ChampionShipButtonsVisible, OnVisible);

    /// <summary>
    /// Without a target it switches its own object; the template sets the target to the group that
    /// holds the bait and bobber buttons.
    /// </summary>
    private void OnVisible(bool visible) => (_target ?? gameObject).SetActive(visible);
}
