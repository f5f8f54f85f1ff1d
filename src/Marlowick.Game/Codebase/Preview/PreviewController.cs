using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Engine;

namespace Marlowick.Codebase.Preview;

/// <summary>
/// Shows one fish or piece of tackle on the preview's centre anchor. The on-screen joystick turns the anchor
/// (200° a second at full push; pushing right turns it by a negative angle) and moves it up and down
/// within limits; a two-finger pinch (on the desktop the mouse wheel or Ctrl + drag, made into two touches by the
/// engine) scales the model. Switching the
/// preview off throws the model away and puts the anchor back.
/// </summary>
public sealed class PreviewController : Component, IPreviewController
{
    public const float TurnDegreesPerSecond = 200f;
    public const float MoveUnitsPerSecond = 4f;
    /// <summary>Finger distances (pixels) at or below this give no reference to scale by.</summary>
    public const float MinReferenceDistance = 1f;
    public const string ShopItemLayer = "ShopItem";

    public Transform? _leftSpawn;
    public Transform? _centerSpawn;
    public Transform? _RightSpawn;
    public float _minMove = -1f;
    public float _maxMove = 1f;
    public int _minScale = 1;
    public int _maxScale = 3;
    public GameObject? _previewCenterObject;

    private IStaticDataService? _staticDataService;
    private IAssets? _assets;
    private IEventBusService? _eventBusService;
    private bool _canMove;
    private float _initialFingersDistance;
    private Vector3 _initialScale;
    // The model the pinch reference was taken for: a model that appears while the fingers are down has none.
    private GameObject? _pinchModel;
    // The point of the shown model (in its own space) that sits on the anchor, for models placed by their middle.
    private Vector3? _turnAbout;
    private bool _subscribed;

    public GameObject? Shown => EngineObject.IsAlive(_previewCenterObject) ? _previewCenterObject : null;

    protected override void Awake()
    {
        var services = AllServices.Container;
        _staticDataService = services.Single<IStaticDataService>();
        _assets = services.Single<IAssets>();
        _eventBusService = services.Single<IEventBusService>();
        SubscribeToEvent();
    }

    protected override void OnEnable() => SubscribeToEvent();

    protected override void OnDisable()
    {
        UnsubscribeFromEvent();
        ClearModel();
        SetDefaultPositionAndScaleForSpawn();
    }

    protected override void OnDestroy() => UnsubscribeFromEvent();

    public void SubscribeToEvent()
    {
        if (_subscribed || _eventBusService == null) return;
        _eventBusService.SubscribeToEvent<Vector2>(EventID.JoystickMove, OnJoystickMove);
        _subscribed = true;
    }

    public void UnsubscribeFromEvent()
    {
        if (!_subscribed || _eventBusService == null) return;
        _eventBusService.UnsubscribeFromEvent<Vector2>(EventID.JoystickMove, OnJoystickMove);
        _subscribed = false;
    }

    public void SetDefaultPositionAndScaleForSpawn()
    {
        if (_centerSpawn == null) return;
        _centerSpawn.localPosition = new Vector3(0, 0, _centerSpawn.localPosition.Z);
        _centerSpawn.localRotation = Quaternion.Identity;
        _centerSpawn.localScale = Vector3.One;
    }

    private void ClearModel()
    {
        if (_previewCenterObject != null) Destroy(_previewCenterObject);
        _previewCenterObject = null;
        _pinchModel = null;
        _turnAbout = null;
    }

    private GameObject? Place(Prefab? template)
    {
        ClearModel();
        if (template == null || _centerSpawn == null || _assets == null) return null;
        _previewCenterObject = _assets.Instantiate(template, _centerSpawn);
        return _previewCenterObject;
    }

    private void ShowTackle(Prefab? template, float? uniformScale)
    {
        var model = Place(template);
        if (model == null) return;
        if (uniformScale is { } s) model.transform.localScale = Vector3.One * s;
        MarlowickUtils.SetLayerRecursively(model, LayerMask.NameToLayer(ShopItemLayer));
    }

    public void ShowFishLine(FishLineID fishLineID) => ShowTackle(_staticDataService?.ForFishLine(fishLineID)?._prefabForShop.Value, null);

    public void ShowBobber(BobberID bobberID) => ShowTackle(_staticDataService?.ForBobber(bobberID)?._prefabForShop.Value, null);

    public void ShowBait(BaitID baitID)
    {
        var bait = _staticDataService?.ForBait(baitID);
        ShowTackle(bait?._prefabForShop.Value, bait?._scaleForShop);
    }

    public void ShowFishingRod(FishingRodID fishingRodID)
    {
        ShowTackle(_staticDataService?.ForFishingRod(fishingRodID)?._prefabUnFolded.Value, null);
        // An unfolded rod is far longer than it is wide: laid across the view, turning about its middle.
        if (Shown?.GetComponentInChildren<MeshRenderer>(true) is not { mesh: { } mesh } renderer) return;
        var (min, max) = mesh.Bounds();
        Shown.transform.localRotation = MathEx.FromEulerDegrees(0, 0, 70);
        _turnAbout = (min + max) / 2;
        KeepMiddleOnAnchor(Shown.transform);
    }

    /// <summary>Puts the model's middle on the anchor, at its present turn and scale (a pinch scales about it).</summary>
    private void KeepMiddleOnAnchor(Transform model)
    {
        if (_turnAbout is not { } middle) return;
        model.localPosition = -Vector3.Transform(middle * model.localScale, model.localRotation);
    }

    public void ShowHook(HookID hookID)
    {
        var hook = _staticDataService?.ForHook(hookID);
        ShowTackle(hook?._prefabForShop.Value, hook?._scaleForShop);
    }

    /// <summary>A fish, shifted by its centre marker and turned side-on; a model shown before is replaced.</summary>
    public void ShowFish(FishID fishID)
    {
        var model = Place(_staticDataService?.ForFish(fishID)?.FishObject);
        if (model == null) return;
        var centre = model.GetComponentInChildren<FishCenter>(true);
        if (centre != null)
        {
            var p = model.transform.localPosition;
            model.transform.localPosition = new Vector3(p.X - MathF.Abs(centre.transform.localPosition.Z), p.Y, p.Z);
        }
        model.transform.localRotation = MathEx.FromEulerDegrees(0, -90, 0);
    }

    public void OnJoystickMove(Vector2 direction)
    {
        if (Shown == null || _centerSpawn == null) return;
        float dt = Time.deltaTime;
        _centerSpawn.Rotate(new Vector3(0, -1, 0) * direction.X * dt * TurnDegreesPerSecond);
        float y = _centerSpawn.localPosition.Y;
        // Tested before the move: one step may pass a limit.
        _canMove = (direction.Y > 0 && y <= _maxMove) || (direction.Y < 0 && y >= _minMove);
        if (!_canMove) return;
        _centerSpawn.localPosition += Vector3.Transform(new Vector3(0, 1, 0) * direction.Y * dt * MoveUnitsPerSecond, _centerSpawn.localRotation);
    }

    protected override void Update()
    {
        if (Input.touchCount == 2) Scaling();
    }

    public void Scaling()
    {
        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        float distance = Vector2.Distance(first.position, second.position);
        var model = Shown;
        if (first.phase == TouchPhase.Began || second.phase == TouchPhase.Began)
        {
            if (model == null) return;
            _initialFingersDistance = distance;
            _initialScale = model.transform.localScale;
            _pinchModel = model;
            return;
        }
        if (first.phase != TouchPhase.Moved && second.phase != TouchPhase.Moved) return;
        if (model == null || model != _pinchModel || !(_initialFingersDistance > MinReferenceDistance)) return;
        float factor = distance / _initialFingersDistance;
        if (!float.IsFinite(factor)) return;
        model.transform.localScale = Clamp(_initialScale * factor);
        KeepMiddleOnAnchor(model.transform);
    }

    private Vector3 Clamp(Vector3 s) => new(Math.Clamp(s.X, _minScale, _maxScale), Math.Clamp(s.Y, _minScale, _maxScale), Math.Clamp(s.Z, _minScale, _maxScale));
}
