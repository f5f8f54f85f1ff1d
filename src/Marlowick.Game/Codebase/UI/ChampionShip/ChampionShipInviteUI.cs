/*
 * Slides a championship invitation banner in from beyond the left edge and back out again. An
 * invite event on the bus leads to ShowObject, which checks the player's coins and notification
 * setting and then starts the SlideIn coroutine. When the display time is over, that coroutine
 * calls HideObject, which starts SlideOut. The flags isMove and isButtonShowed hold the state, and
 * SetX derives the ribbon's visibility from them, so they have to be set before SetX is called.
 * Build makes the objects and wires the fields, Awake fetches the services and Start parks the
 * banner.
 */
using System.Collections;
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.ChampionShip;

/// <summary>
/// The lake's invitation banner: when another player starts a championship it slides in from the left, stays
/// for a while and slides out; its button opens the championship rules.
/// </summary>
public sealed class ChampionShipInviteUI : Component
{
    /// <summary>
    /// Start computes both positions, so values assigned before it runs are overwritten.
    /// </summary>
    public float xShowPositionValue;
    public float xHidePositionValue;
    public Button? _buttonStart;
    public float speedMove = 950f;
    public float timeSecForClose = 10f;
    public bool isButtonShowed;
    public RectTransform? rect;
    public bool isMove;
    /// <summary>
    /// Handle of the last slide started, kept so that HideObject and FastClose can stop it before
    /// the banner is moved another way.
    /// </summary>
    private Coroutine? _coroutine;
    private IPersistentDataService? _persistentDataService;
    private IEventBusService? _eventBusService;
    private IWindowService? _windowService;

    public float X => rect?.anchoredPosition.X ?? 0f;

    protected override void Awake()
    {
        _persistentDataService = AllServices.Container.Single<IPersistentDataService>();
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _windowService = AllServices.Container.Single<IWindowService>();
        rect ??= transform as RectTransform;
        _eventBusService?.SubscribeToEvent<string>(EventID.InviteToChampionship, OnInvite);
    }

    protected override void Start()
    {
        _buttonStart?.onClick.AddListener(OnStart);
        xShowPositionValue = 0;
        // Half the screen width plus 900 lies well past the left edge: a width of 1080 gives -(900
        // + 540) = -1440, which at 950 units a second makes a slide of about 1.5 seconds.
        xHidePositionValue = -(900 + Screen.width * 0.5f);
        SetX(xHidePositionValue);
        isButtonShowed = false;
    }

    protected override void OnDestroy()
    {
        _eventBusService?.UnsubscribeFromEvent<string>(EventID.InviteToChampionship, OnInvite);
        _buttonStart?.onClick.RemoveListener(OnStart);
    }

    private void OnInvite(string _) => ShowObject();

    public void ShowObject()
    {
        var stored = _persistentDataService?.StoredData;
        if (stored == null) return;
        // A balance equal to the ticket price is enough; a player who could not pay, or who turned
        // notifications off, gets no banner and no message.
        if (stored.gameData.coinsData.coinsCount < Infrastructure.Constants.CHAMPIONSHIP_TICKET_PRICE) return;
        if (!stored.gameSettingsData.isUseNotification) return;
        _coroutine = StartCoroutine(SlideIn());
    }

    private IEnumerator SlideIn()
    {
        isMove = true;
        float x = xHidePositionValue;
        while (true)
        {
            x += Time.deltaTime * speedMove;
            // The loop ends before a value at or past the target is written, so the banner rests
            // where the previous frame put it, less than one step short of the target.
            if (x >= xShowPositionValue) break;
            SetX(x);
            yield return null;
        }
        isMove = false;
        isButtonShowed = true;
        yield return new WaitForSecondsRealtime(timeSecForClose);
        // HideObject stops this very coroutine, which is harmless here because nothing follows the
        // call.
        if (!isMove && isButtonShowed) HideObject();
    }

    public void HideObject()
    {
        if (_coroutine != null) StopCoroutine(_coroutine);
        _coroutine = StartCoroutine(SlideOut());
    }

    private IEnumerator SlideOut()
    {
        if (!isButtonShowed) yield break;
        isMove = true;
        float x = xShowPositionValue;
        while (true)
        {
            x -= Time.deltaTime * speedMove;
            if (x <= xHidePositionValue) break;
            SetX(x);
            yield return null;
        }
        // Both flags are cleared before SetX, which reads them: with either still true the ribbon
        // would stay active at its parked position.
        isMove = false;
        isButtonShowed = false;
        SetX(xHidePositionValue);
    }

    public void FastClose()
    {
        // The slide has to be stopped first, or it would move the banner again on the next frame.
        if (_coroutine != null) StopCoroutine(_coroutine);
        _coroutine = null;
        isMove = false;
        isButtonShowed = false;
        SetX(xHidePositionValue);
    }

    public void AutoHide()
    {
        // Acts on a banner that has fully arrived; one that is still sliding is left alone.
        if (isButtonShowed && !isMove) HideObject();
    }

    private void OnStart()
    {
        _windowService?.Open(WindowId.ChampionshipRulesWindow);
        FastClose();
    }

    /// <summary>The ribbon itself; hidden while parked, so that nothing off screen can be tapped.</summary>
    public GameObject? _visual;

    private void SetX(float x)
    {
        if (rect != null) rect.anchoredPosition = new Vector2(x, rect.anchoredPosition.Y);
        if (_visual != null) _visual.SetActive(isMove || isButtonShowed);
    }

    public bool IsVisible => _visual == null || _visual.activeSelf;

    /// <summary>The banner as the lake's display carries it: a ribbon under the coins with a join button.</summary>
    public static ChampionShipInviteUI Build(Transform safe)
    {
        var holder = UiBuild.Rect(safe, "ChampionShipInvite", new Vector2(0, 1), new Vector2(0, -192), new Vector2(560, 92), new Vector2(0, 1));
        var banner = UiBuild.Image(holder, "Banner", HudTemplates.Glass, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 92));
        banner.shape = ImageShape.RoundedRectangle;
        banner.cornerRadius = 30;
        banner.outlineColor = HudTemplates.Gold;
        banner.outlineWidth = 3;
        HudTemplates.Label(banner.transform, "Text", "", 30, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(360, 80), Color.white,
            ChampionShipHudTemplate.Word("ChampionshipStarting"));
        var join = UiBuild.Button(banner.transform, "JoinButton", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(150, 72), HudTemplates.Keep);
        HudTemplates.Label(join.transform, "Caption", "", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 64), Color.white,
            ChampionShipHudTemplate.Word("Join")).raycastTarget = false;
        // The button is assigned after the component is added, so its click listener is attached
        // in Start, when the field is filled.
        var invite = holder.gameObject.AddComponent<ChampionShipInviteUI>();
        invite._buttonStart = join;
        invite.rect = holder;
        invite._visual = banner.gameObject;
        banner.gameObject.SetActive(false);
        return invite;
    }
}
