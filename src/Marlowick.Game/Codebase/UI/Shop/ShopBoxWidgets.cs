using System.Collections;
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Shop;

/// <summary>Starts the box's open and close clips by their triggers.</summary>
public sealed class ShopBoxAnimator : Component
{
    public static readonly string _openBox = "OpenBox";
    public static readonly string _closeBox = "CloseBox";

    public Animator? _boxAnimator;

    public void OpenBox() => _boxAnimator?.SetTrigger(_openBox);
    public void CloseBox() => _boxAnimator?.SetTrigger(_closeBox);
}

/// <summary>The tackle box; opening and closing go to its animator.</summary>
public sealed class ShopBox : Component
{
    public ShopBoxAnimator? _shopBoxAnimator;

    public void OpenBox() => _shopBoxAnimator?.OpenBox();
    public void CloseBox() => _shopBoxAnimator?.CloseBox();
}

/// <summary>Called by the ends of the open and close clips; tells the shop that the box is open or shut.</summary>
public sealed class ShopBoxAnimationEventListener : Component
{
    private IEventBusService? _eventBusService;

    protected override void Awake() => _eventBusService = AllServices.Container.Single<IEventBusService>();

    public void OnBoxOpened() => _eventBusService?.SendEvent(EventID.ShopBoxOpen);
    public void OnBoxClosed() => _eventBusService?.SendEvent(EventID.ShopBoxClosed);
}

/// <summary>
/// One compartment of the box: a tap lights its model up (or bounces the compartment) and then tells the
/// shop through <see cref="OnButtonClick"/>.
/// </summary>
public sealed class ShopBoxButton : Component
{
    public const float OutlineSeconds = 0.2f;
    public const float BounceSeconds = 0.3f;

    public GameObject? _background;
    public BounceAnimation? _bounceAnimation;
    public bool _useBounceOrOutline;

    public event Action? OnButtonClick;

    public void SetBackgroundObject(GameObject? model)
    {
        _background = model;
        if (!EngineObject.IsAlive(model)) return;
        if (model!.GetComponent<MeshOutline>() == null) model.AddComponent<MeshOutline>().enabled = false;
    }

    /// <summary>The model's highlight, added switched off when missing; null without a model.</summary>
    public MeshOutline? GetOutLine()
    {
        if (!EngineObject.IsAlive(_background)) return null;
        var outline = _background!.GetComponent<MeshOutline>();
        if (outline == null)
        {
            outline = _background.AddComponent<MeshOutline>();
            outline.enabled = false;
        }
        return outline;
    }

    public void Click()
    {
        if (!_useBounceOrOutline)
        {
            if (EngineObject.IsAlive(_background))
            {
                var outline = _background!.GetComponent<MeshOutline>() ?? _background.AddComponent<MeshOutline>();
                outline.enabled = true;
            }
            StartCoroutine(After(OutlineSeconds, HideBackground, realtime: false));
            return;
        }
        if (_bounceAnimation == null) return;
        _bounceAnimation.StartAnimation();
        StartCoroutine(After(BounceSeconds, () => OnButtonClick?.Invoke(), realtime: false));
    }

    public void HideBackground()
    {
        if (EngineObject.IsAlive(_background) && _background!.GetComponent<MeshOutline>() is { } outline) outline.enabled = false;
        OnButtonClick?.Invoke();
    }

    internal static IEnumerator After(float seconds, Action action, bool realtime)
    {
        yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }
}

/// <summary>
/// Taps on the box: a ray from the camera that draws the box, through the tapped point of the picture the
/// camera draws into, to the compartment it meets.
/// </summary>
public sealed class ShopBoxButtonEvent : Component
{
    public const string ButtonTag = "ShopButton";

    public Camera? _uiCamera;
    /// <summary>Where the camera's picture is shown on screen.</summary>
    public RawImage? _view;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || _uiCamera == null || _view == null) return;
        var screen = Input.mousePosition;
        // Buttons over the picture take their own taps.
        if (EventSystem.HitTest(screen) is { } top && top.Graphic != _view) return;
        var button = Pick(screen);
        button?.Click();
    }

    /// <summary>The compartment under a screen point, if any.</summary>
    public ShopBoxButton? Pick(Vector2 screen)
    {
        if (_uiCamera == null || _view == null || _view.rectTransform.Canvas is not { } canvas) return null;
        var rect = _view.rectTransform.GetCanvasRect();
        if (rect.width <= 0 || rect.height <= 0) return null;
        var p = canvas.ScreenToCanvas(screen);
        var viewport = new Vector2((p.X - rect.x) / rect.width, (p.Y - rect.y) / rect.height);
        if (viewport.X is < 0 or > 1 || viewport.Y is < 0 or > 1) return null;
        if (!Picking.Raycast(_uiCamera.ViewportPointToRay(viewport, Aspect(rect)), out var hit, tag: ButtonTag)) return null;
        return hit.collider.GetComponent<ShopBoxButton>();
    }

    // The camera draws at its picture's shape; the picture is stretched over the view.
    private float Aspect(Rect view) => _uiCamera?.targetTexture is { } t && t.height > 0 ? t.width / (float)t.height : view.width / view.height;

    /// <summary>Where the player sees the named compartment of an open box (for scripted play); null when none shows.</summary>
    public static Vector2? ScreenPointOfCompartment(string name)
    {
        foreach (var taps in EngineObject.FindObjectsOfType<ShopBoxButtonEvent>())
        {
            if (!taps.isActiveAndEnabled) continue;
            // The box stands apart from the window, in its own little world.
            foreach (var button in EngineObject.FindObjectsOfType<ShopBoxButton>())
                if (button.gameObject.name == name && button.gameObject.activeInHierarchy && taps.ScreenPointOf(button.transform.TransformPoint(new Vector3(0, 0.3f, 0))) is { } p)
                    return p;
        }
        return null;
    }

    /// <summary>The screen point where a world point shows in the picture (for tests and scripts).</summary>
    public Vector2? ScreenPointOf(Vector3 world)
    {
        if (_uiCamera == null || _view == null || _view.rectTransform.Canvas is not { } canvas) return null;
        var rect = _view.rectTransform.GetCanvasRect();
        if (_uiCamera.WorldToViewportPoint(world, Aspect(rect)) is not { } vp) return null;
        return canvas.CanvasToScreen(new Vector2(rect.x + vp.X * rect.width, rect.y + vp.Y * rect.height));
    }
}

/// <summary>The digit on the bait compartment: the count of the chosen bait, 0 to 10.</summary>
public sealed class ShopBaitCounter : Component
{
    public MeshRenderer? _renderer;
    public List<Material> _digitMaterials = new();

    public void SetCount(int count_0_10)
    {
        // Above ten (and below zero) there is no digit: the last one stays.
        if (_renderer == null || count_0_10 < 0 || count_0_10 > 10 || count_0_10 >= _digitMaterials.Count) return;
        _renderer.sharedMaterial = _digitMaterials[count_0_10];
    }
}

/// <summary>Shows one material slot of another renderer (a part of the box drawn with that slot's material).</summary>
public sealed class MaterialSlotView : Component
{
    public MeshRenderer? _source;
    public int _slot = 1;

    protected override void LateUpdate()
    {
        if (_source == null || GetComponent<MeshRenderer>() is not { } own) return;
        var m = _source.GetMaterial(_slot);
        if (m != null && own.sharedMaterial != m) own.sharedMaterial = m;
    }
}

/// <summary>On an opening with animation: lights the compartments' models up one after another.</summary>
public sealed class ShopFlashButtonEffectUI : Component
{
    public List<ShopBoxButton> _listButtons = new();
    public float _waitStartSec = 0.9f;
    public float _flashSec = 0.25f;
    public float _nextShowWaitSec = 0.1f;

    private readonly List<MeshOutline> _listElements = new();
    private IPersistentDataService? _persistentDataService;

    public IReadOnlyList<MeshOutline> Elements => _listElements;

    protected override void Awake() => _persistentDataService = AllServices.Container.Single<IPersistentDataService>();

    protected override void Start()
    {
        if (_persistentDataService?.ShowAnimationInShop == true) StartCoroutine(ShowFX());
    }

    private IEnumerator ShowFX()
    {
        yield return new WaitForSecondsRealtime(_waitStartSec);
        foreach (var button in _listButtons)
            if (button != null && button.GetOutLine() is { } outline) _listElements.Add(outline);
        foreach (var outline in _listElements)
        {
            if (!EngineObject.IsAlive(outline)) continue;
            outline.enabled = true;
            yield return new WaitForSecondsRealtime(_flashSec);
            if (EngineObject.IsAlive(outline)) outline.enabled = false;
            yield return new WaitForSecondsRealtime(_nextShowWaitSec);
        }
    }
}

/// <summary>On an opening with animation: bounces every compartment at once after a wait.</summary>
public sealed class ShopBounceButtonEffect : Component
{
    public List<BounceAnimation> _listElements = new();
    public float _waitSecBeforeStart = 0.7f;

    private IPersistentDataService? _persistentDataService;

    protected override void Awake() => _persistentDataService = AllServices.Container.Single<IPersistentDataService>();

    protected override void Start()
    {
        if (_persistentDataService?.ShowAnimationInShop == true) StartCoroutine(StartFX());
    }

    private IEnumerator StartFX()
    {
        yield return new WaitForSecondsRealtime(_waitSecBeforeStart);
        foreach (var bounce in _listElements)
            if (EngineObject.IsAlive(bounce)) bounce.StartAnimation();
    }
}
