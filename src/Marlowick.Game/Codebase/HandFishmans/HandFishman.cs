using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.HandFishmans;

/// <summary>
/// The angler's hand that puts a new bait on the hook: the bait the player has chosen, between its fingers.
/// Its clip calls <see cref="HandInCenter"/> when the hand reaches the hook and <see cref="HandInEnd"/> when
/// it has gone again.
/// </summary>
public sealed class HandFishman : Component
{
    public const string StartTrigger = "start";

    public UIEvent OnHandInCenter { get; } = new();
    public UIEvent OnHandIsEnd { get; } = new();

    /// <summary>Where the clip puts the fingertips when they meet the hook, relative to this object's centre.</summary>
    public Vector2 _handAtHook;
    /// <summary>How far the hand's whole path may be moved to meet the hook where it hangs on screen.</summary>
    public Vector2 _maxShiftDown = new(-320, -420);
    public Vector2 _maxShiftUp = new(320, 300);
    /// <summary>The bait held between thumb and finger; shows the selected bait's picture.</summary>
    public Image? _baitImage;

    private IEventBusService? _eventBusService;
    private Animator? _animator;
    private RectTransform? _reach;
    private Vector2 _home;

    protected override void Awake()
    {
        _reach = transform as RectTransform;
        if (_reach != null) _home = _reach.anchoredPosition;
        _animator = GetComponent<Animator>();
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.HandFishmanStartMove, StartAnimation);
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.HandFishmanStartMove, StartAnimation);

    public void StartAnimation()
    {
        ShowSelectedBait();
        AimAtHook();
        _animator?.SetTrigger(StartTrigger);
    }

    /// <summary>Puts the picture of the bait the player has selected between the fingers.</summary>
    public void ShowSelectedBait()
    {
        if (_baitImage == null) return;
        var baits = AllServices.Container.Single<IPersistentDataService>()?.StoredData.gameData.baitData;
        var bait = baits == null ? null : AllServices.Container.Single<IStaticDataService>()?.ForBait(baits.selectedBaitID);
        if (bait?._baitSprite.Value is { } sprite) _baitImage.sprite = sprite;
    }

    /// <summary>Moves the hand's path so that its fingertips meet the hook where the camera shows it.</summary>
    public void AimAtHook()
    {
        if (_reach == null) return;
        _reach.anchoredPosition = _home;
        var canvas = _reach.Canvas;
        var hook = GameObject.FindWithTag(Constants.HOOK_CONTAINER_TAG);
        var camera = Camera.main;
        if (canvas == null || hook == null || camera == null) return;
        if (WorldToScreen(camera, hook.transform.position) is not { } screen) return;
        var target = canvas.ScreenToCanvas(screen);
        var shift = target - (_reach.GetCanvasRect().center + _handAtHook);
        shift = Vector2.Clamp(shift, _maxShiftDown, _maxShiftUp);
        _reach.anchoredPosition = _home + shift;
    }

    /// <summary>
    /// Where a world point shows on screen (pixels, origin bottom left) through a perspective camera that
    /// looks along its +Z with +X to the right; null behind the camera.
    /// </summary>
    public static Vector2? WorldToScreen(Camera camera, Vector3 world)
    {
        var local = Vector3.Transform(world - camera.transform.position, Quaternion.Inverse(camera.transform.rotation));
        if (local.Z <= 1e-4f) return null;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        float f = 1f / MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        float x = local.X / local.Z * f / aspect;
        float y = local.Y / local.Z * f;
        return new Vector2((x * 0.5f + 0.5f) * Screen.width, (y * 0.5f + 0.5f) * Screen.height);
    }

    /// <summary>Clip event: the hand is at the hook.</summary>
    public void HandInCenter()
    {
        _eventBusService?.SendEvent(EventID.HandFishmanOnCenter);
        OnHandInCenter.Invoke();
    }

    /// <summary>Clip event: the hand has gone.</summary>
    public void HandInEnd()
    {
        _eventBusService?.SendEvent(EventID.HandFishmanOnEnd);
        OnHandIsEnd.Invoke();
    }
}
