/*
 * Drives a championship seat's fishing rig and turns a bobber's contact with the water into sound
 * and ripples. Awake resolves the services, InitPlayer then ties the seat to a player and builds
 * the tackle models, and StartChampionship makes the rig visible. After that MoveBobber and
 * NibbleBobber record a direction, a pull force and a weight share, and Update turns the direction
 * into movement frame by frame. Raising the own seat's bobber tests the last nibble and, if it was
 * strong enough, passes through SetFishParametersAndShow, which shows the fish, adds its weight
 * and reports it to the network.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Engine;

namespace Marlowick.Codebase.ChampionShip;

/// <summary>
/// Direction that Update reads each frame; UP and DOWN persist until the bobber spawn meets the
/// height test there, which sets STOP.
/// </summary>
public enum MoveBobberWay
{
    UP = 0,
    DOWN = 1,
    STOP = 2,
}

/// <summary>
/// One championship seat on the lake: its rig rises, sinks, drifts and twitches as the match tells it; the
/// own seat also decides its own catch. The card on screen keeps the seat's running total.
/// </summary>
public class ChampionShipPlayer : Component
{
    public const float HookScaleMax = 100f;
    public const float HookScaleMin = 25f;
    /// <summary>
    /// A nibble must exceed this, not just equal it: force 8 catches nothing, force 9 does.
    /// </summary>
    public const int CatchForce = 8;
    /// <summary>
    /// Share of the remaining gap to the anchor target closed per second, before the frame time is
    /// applied.
    /// </summary>
    public const float AnchorFollow = 0.2f;

    /// <summary>
    /// Root that Update raises and lowers. Its active flag also acts as a gate: MoveBobber ignores
    /// orders while it is hidden.
    /// </summary>
    public GameObject? _fishingContainer;
    public Transform? _bobberSpawn;
    public Transform? _hookSpawn;
    public Transform? _bobberAnchor;
    public Rigidbody? _bobberRigidBody;
    public float _speedBobberUpDown = 8f;
    public float _maxYPosition = 5f;
    public Transform? _bobberWaterCollider;
    public Transform? _hookWaterCollider;
    public float _scaleColliderWithoutFish = 1f;
    public float _scaleColliderWithFish = 2f;
    public float _scaleBobber = 1f;

    private IAssets? _assets;
    private IStaticDataService? _staticDataService;
    private IAudioService? _audioService;
    private IPersistentDataService? _persistentDataService;
    private INetworkService? _networkService;
    private IGameFactory? _gameFactory;

    private ChampionShipPlayerCardUI? _playerCardUI;
    private MoveBobberWay _bobberWay = MoveBobberWay.STOP;
    /// <summary>
    /// Species on offer, looked up by the first nibble and reused by later ones. While it is null
    /// no catch can be made or shown.
    /// </summary>
    private FishStaticData? _catchedFishStaticData;
    /// <summary>
    /// Doubles as the flag for a hooked fish, so it must go back to null whenever the fish is
    /// removed.
    /// </summary>
    private GameObject? _catchedFishObject;
    private int _forceNibble;
    private float _percentWeightCatch;
    private float _fishweight;
    private string _name = "";
    private Texture2D? _avatar;
    /// <summary>
    /// Values below 1 mean that no player holds the seat, and StartChampionship then leaves the rig
    /// hidden.
    /// </summary>
    private int _userID = -1;
    private float _weightCatch;
    private int _selectedBaitID;
    private int _selectedBobberID;
    /// <summary>
    /// Despite their names these hold the instantiated models in the scene, not the templates they
    /// were made from.
    /// </summary>
    private GameObject? _bobberPrefab, _baitPrefab, _fishLinePrefab, _hookPrefab;
    /// <summary>
    /// Drift target in the anchor's local space, since Update compares it with localPosition.
    /// </summary>
    public Vector3 _anchorPosition;
    /// <summary>
    /// True while the rig is fishing. It lets nibbles through and allows the anchor to drift;
    /// raising the bobber or landing a fish clears it.
    /// </summary>
    private bool _isBobberMove;
    private bool _isActive;
    public bool IsActive => _isActive;
    private bool _isMySelf;

    protected override void Awake()
    {
        var s = AllServices.Container;
        _assets = s.Single<IAssets>();
        _staticDataService = s.Single<IStaticDataService>();
        _audioService = s.Single<IAudioService>();
        _persistentDataService = s.Single<IPersistentDataService>();
        _networkService = s.Single<INetworkService>();
        _gameFactory = s.Single<IGameFactory>();
    }

    protected override void Start()
    {
        // Hides the rig until the match starts. StartChampionship has to come after this, or the
        // rig would be hidden again.
        if (_fishingContainer != null) _fishingContainer.SetActive(false);
    }

    // ---- Read by others -----------------------------------------------------------------------

    public string GetName() => _name;
    public Texture2D? GetAvatar() => _avatar;
    public bool GetIsMySelf() => _isMySelf;
    public int GetUserID() => _userID;
    public float GetWeightCatch() => _weightCatch;
    public MoveBobberWay GetBobberWay() => _bobberWay;
    public int GetForceNibble() => _forceNibble;
    public bool IsBobberMove => _isBobberMove;
    public int GetBaitID() => _selectedBaitID;
    public int GetBobberID() => _selectedBobberID;
    public ChampionShipPlayerCardUI? GetCard() => _playerCardUI;
    /// <summary>
    /// Also true for a fish without a model, because an empty holder object is stored in its place.
    /// </summary>
    public bool isFishOnHook() => _catchedFishObject != null;

    // ---- Set-up -------------------------------------------------------------------------------

    public void InitPlayer(ChampionShipPlayerData playerData, ChampionShipPlayerCardUI? playerCardUI)
    {
        // Needs the services from Awake: without them the null-conditional lookups below would
        // quietly build no models. The name flows both ways: the own seat takes it from the card,
        // while other seats write theirs onto it.
        _playerCardUI = playerCardUI;
        _userID = playerData.GetUserID();
        if (playerData.GetIsMySelf())
        {
            _isMySelf = true;
            _name = playerCardUI?.GetName() ?? "";
        }
        else
        {
            _name = playerData.GetUserName();
            playerCardUI?.SetPlayerName(_name);
        }
        if (playerData.GetAvatar() is { } avatar)
        {
            playerCardUI?.SetPlayerAvatar(PlayerUtils.GetSpriteFromTexture(avatar));
            _avatar = avatar;
        }
        // The ids are set directly, not through SetBobberID and SetBaitID, because those skip an
        // unchanged id. A first id of 0 equals the field's default and would leave the seat
        // without models.
        _selectedBobberID = playerData.GetBobberID();
        _selectedBaitID = playerData.GetBaitID();
        ChangeBobber();
        ChangeBait();
        _isActive = false;
    }

    public void StartChampionship()
    {
        if (_userID < 1) return;
        _playerCardUI?.SetWeight(0);
        if (_fishingContainer != null) _fishingContainer.SetActive(true);
        _isBobberMove = true;
        SetHookWaiterColliderRadius(_scaleColliderWithoutFish);
    }

    // ---- Tackle models ------------------------------------------------------------------------

    public void SetBobberID(int id)
    {
        if (id == _selectedBobberID) return;
        _selectedBobberID = id;
        ChangeBobber();
    }

    public void SetBaitID(int id)
    {
        if (id == _selectedBaitID) return;
        _selectedBaitID = id;
        ChangeBait();
    }

    private void ChangeBobber()
    {
        Destroy(ref _bobberPrefab);
        if (_bobberSpawn == null) return;
        // An id the catalogue does not know leaves the seat without a bobber model rather than failing.
        var bobber = _staticDataService?.ForBobber((BobberID)_selectedBobberID);
        // The old model is already gone here, so an unknown id ends with no bobber, a base
        // collider scale of 1 and the line still attached below.
        var template = bobber?.GetPrefab();
        if (template != null && _assets != null)
        {
            _bobberPrefab = _assets.Instantiate(template, _bobberSpawn.position, _bobberSpawn);
            _bobberPrefab.transform.localScale = new Vector3(_scaleBobber);
        }
        // The bobber's own collider scale is multiplied by the seat's: 1.5 with a seat scale of 2
        // gives 3 on each axis.
        if (_bobberWaterCollider != null) _bobberWaterCollider.localScale = new Vector3((bobber?.GetWaterColliderScale() ?? 1f) * _scaleBobber);
        AttachLine();
    }

    private void AttachLine()
    {
        if (_bobberSpawn == null) return;
        // The line is created once and kept when the bobber changes; only its position is worked
        // out again.
        if (_fishLinePrefab == null)
        {
            var line = _staticDataService?.ForFishLine(FishLineID.Fishline1);
            var template = line?._prefab.Value;
            if (template != null && _assets != null)
            {
                _fishLinePrefab = _assets.Instantiate(template, _bobberSpawn.position, _bobberSpawn);
                var drawer = _fishLinePrefab.GetComponent<FishingLine>() ?? _fishLinePrefab.AddComponent<FishingLine>();
                drawer.Bind(_bobberSpawn, _bobberSpawn, _hookSpawn, line!._material.Value, line._fishlineColor);
            }
        }
        var pivot = _bobberPrefab?.GetComponentInChildren<FloatPivotPoint>(true);
        var top = _fishLinePrefab?.GetComponentInChildren<FishLineTopPivot>(true);
        if (pivot != null && top != null && _fishLinePrefab != null)
        {
            var offset = pivot.transform.position - top.transform.position;
            pivot.transform.position = offset;
            // Shifts the whole line so that its top lands where the bobber's pivot stood when the
            // offset was measured: a pivot at height 2 and a top at 1.5 raise the line by 0.5.
            _fishLinePrefab.transform.position += offset;
        }
        var linePivot = _fishLinePrefab?.GetComponentInChildren<FishLinePivot>(true);
        // Read after the line has shifted, so the hook spawn, with the hook, bait and fish under
        // it, lands on the line's final lower end.
        if (linePivot != null && _hookSpawn != null) _hookSpawn.position = linePivot.transform.position;
        if (_hookPrefab == null && _hookSpawn != null)
        {
            var hook = _staticDataService?.ForHook(HookID.Hook1)?._prefab.Value;
            // Mounts the hook on the named child if there is one, otherwise on the spawn itself.
            // Like the line, it is built only once.
            if (hook != null && _assets != null) _hookPrefab = _assets.Instantiate(hook, _hookSpawn.Find(GameFactory.HOOK_MOUNT_NAME) ?? _hookSpawn);
        }
    }

    private void ChangeBait()
    {
        Destroy(ref _baitPrefab);
        var template = _staticDataService?.ForBait((BaitID)_selectedBaitID)?.GetPrefab();
        if (template != null && _assets != null && _hookSpawn != null) _baitPrefab = _assets.Instantiate(template, _hookSpawn);
    }

    // ---- The rig's motion ---------------------------------------------------------------------

    public void MoveBobber(bool isUp)
    {
        Debug.Log("BobberUpDown:" + (isUp ? "True" : "False") + " " + gameObject.name);
        if (_fishingContainer == null || !_fishingContainer.activeSelf) return;
        if (isUp)
        {
            // Only the own seat judges its catch. Another seat just rises here, and its fish
            // appears when SetFishParametersAndShow is called for it.
            if (_isMySelf) CheckCatchFish();
            else
            {
                _isBobberMove = false;
                _bobberWay = MoveBobberWay.UP;
            }
            FreezeBobber();
        }
        else
        {
            _isBobberMove = true;
            _bobberWay = MoveBobberWay.DOWN;
            _audioService?.PlaySound(SoundID.BOBBER_THROW_SOUND);
            // Hands the bobber back to physics, so that the pushes from NibbleBobber and
            // SetBobberTorque can move it again.
            if (_bobberRigidBody != null) _bobberRigidBody.isKinematic = false;
        }
    }

    private void FreezeBobber()
    {
        // Kinematic stops physics from tossing the bobber while the container lifts it, and the
        // reset rotation removes any tilt left by earlier torque.
        if (_bobberRigidBody != null) _bobberRigidBody.isKinematic = true;
        if (_bobberSpawn != null) _bobberSpawn.localRotation = Quaternion.Identity;
    }

    private void CheckCatchFish()
    {
        if (_forceNibble > CatchForce && _catchedFishStaticData != null)
        {
            var fish = _catchedFishStaticData;
            // Interpolates between the species' limits: 1 to 5 with a share of 0.25 gives 2. The
            // clamp keeps a share outside 0 to 1 within those limits.
            float weight = fish._minWeight + (fish._maxWeight - fish._minWeight) * Math.Clamp(_percentWeightCatch, 0f, 1f);
            SetFishParametersAndShow(_percentWeightCatch, weight);
        }
        else
        {
            _isBobberMove = false;
            _bobberWay = MoveBobberWay.UP;
        }
    }

    public void NibbleBobber(int forceValue, float weightPercent)
    {
        if (!_isBobberMove) return;
        // Force 1 adds no speed and force 9 adds 8 downwards. VelocityChange ignores mass, so
        // light and heavy bobbers dip alike.
        _bobberRigidBody?.AddForce(new Vector3(0, 1 - forceValue, 0), ForceMode.VelocityChange);
        _catchedFishStaticData ??= _staticDataService?.ForFish(_persistentDataService?.FishIdForChampionShip ?? FishID.Bream);
        _percentWeightCatch = weightPercent;
        // Each nibble overwrites the last, so a pull is judged by the most recent force and share,
        // not by the strongest.
        _forceNibble = forceValue;
    }

    public void SetFishParametersAndShow(float percentWeight, float weight)
    {
        SetHookWaiterColliderRadius(_scaleColliderWithFish);
        if (_catchedFishStaticData == null) return;
        _fishweight = weight;
        _percentWeightCatch = percentWeight;
        var template = _catchedFishStaticData.FishObject;
        if (template != null && _assets != null && _hookSpawn != null)
        {
            Destroy(ref _catchedFishObject);
            _catchedFishObject = _assets.Instantiate(template, _hookSpawn);
            _catchedFishObject.name = "Fish";
            _catchedFishObject.transform.localRotation *= MathEx.FromEulerDegrees(0, 0, -90f);
            // Keeps the fish's own bodies out of the simulation, so it hangs with the hook instead
            // of falling away.
            foreach (var body in _catchedFishObject.GetComponentsInChildren<Rigidbody>(true)) body.isKinematic = true;
        }
        else
        {
            // A fish without a model still counts: the seat shows it with an empty holder.
            Destroy(ref _catchedFishObject);
            _catchedFishObject = new GameObject("Fish", _hookSpawn);
        }
        HideBait();
        SetHookScaleMin();
        // The card gets this catch first and then the seat's running total, so the total must be
        // raised between the two calls.
        _playerCardUI?.AddWeight(weight);
        _weightCatch += weight;
        _playerCardUI?.SetWeight(_weightCatch);
        // Only the own seat reports, so showing another player's fish does not send that catch out
        // again.
        if (_isMySelf) _networkService?.NibbleCatch(weight, percentWeight);
        // Uses the same share as the weight, so a heavier fish is also longer: limits of 20 and 60
        // with a share of 0.5 give 40, which becomes a scale of 2.
        float length = _catchedFishStaticData._minLength
            + (_catchedFishStaticData._maxLength - _catchedFishStaticData._minLength) * Math.Clamp(percentWeight, 0f, 1f);
        _catchedFishObject.transform.localScale = new Vector3(GetFishScaleFromLength(length));
        // Spends the nibble: with the force at 0, another pull without a new nibble catches
        // nothing.
        _forceNibble = 0;
        _percentWeightCatch = 0;
        _bobberWay = MoveBobberWay.UP;
        _audioService?.PlaySound(SoundID.FISH_CATCH_SOUND);
        _isBobberMove = false;
        FreezeBobber();
    }

    /// <summary>
    /// Takes the fish off, restores hook and bait, and drops the bobber back in. ClearCatchedFish
    /// does the same without moving the rig.
    /// </summary>
    public void EndNibble()
    {
        Destroy(ref _catchedFishObject);
        SetHookScaleMax();
        ShowBait();
        MoveBobber(false);
    }

    public void ClearCatchedFish()
    {
        Destroy(ref _catchedFishObject);
        SetHookScaleMax();
        ShowBait();
    }

    public void SetBobberTorque(Vector3 torqueVector) => _bobberRigidBody?.AddTorque(torqueVector, ForceMode.VelocityChange);

    public void SetBobberAnchorPosition(Vector3 newPosition) => _anchorPosition = newPosition;

    public void CreateRippleFX()
    {
        var at = _bobberWaterCollider != null ? _bobberWaterCollider.position : transform.position;
        _gameFactory?.CreateRippleWaterFX(at);
    }

    public void SetDisconnected()
    {
        _playerCardUI?.SetDisconnected();
        _isActive = false;
    }

    public void ResetDisconnectedStatus() => _playerCardUI?.SetConnected();

    public void ShowBait()
    {
        if (_baitPrefab != null) _baitPrefab.SetActive(true);
    }

    public void HideBait()
    {
        // Hidden, not destroyed, so ShowBait can bring the same model back once the fish is gone.
        if (_baitPrefab != null) _baitPrefab.SetActive(false);
    }

    public void SetHookScaleMax()
    {
        if (_hookPrefab != null) _hookPrefab.transform.localScale = new Vector3(HookScaleMax);
    }

    public void SetHookScaleMin()
    {
        if (_hookPrefab != null) _hookPrefab.transform.localScale = new Vector3(HookScaleMin);
    }

    public void SetHookWaiterColliderRadius(float value)
    {
        if (_hookWaterCollider != null) _hookWaterCollider.localScale = new Vector3(value);
    }

    /// <summary>
    /// Half a unit of scale per 10 of length: 20 gives 1. A length of zero or less falls back to
    /// 0.5, so the fish never shrinks to nothing or turns inside out.
    /// </summary>
    public static float GetFishScaleFromLength(float fishLength) => fishLength > 0 ? fishLength / 10f * 0.5f : 0.5f;

    public void TestBobberUp() => _bobberWay = MoveBobberWay.UP;

    public void TestBobberDown() => _bobberWay = MoveBobberWay.DOWN;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_fishingContainer != null && _bobberSpawn != null)
        {
            var t = _fishingContainer.transform;
            // Fraction of the remaining distance covered this frame. At 0.02 s and speed 8 it is
            // 0.16, so a rise from 0 to 5 goes to 0.8, then about 1.47, slowing as it nears the
            // top. The clamp stops a long frame from overshooting.
            float k = Math.Clamp(dt * _speedBobberUpDown, 0f, 1f);
            if (_bobberWay == MoveBobberWay.UP)
            {
                var p = t.position;
                t.position = Vector3.Lerp(p, new Vector3(p.X, _maxYPosition, p.Z), k);
                // The container is what moves, but the stop test reads the height of the bobber
                // spawn.
                if (_bobberSpawn.position.Y >= _maxYPosition) _bobberWay = MoveBobberWay.STOP;
            }
            else if (_bobberWay == MoveBobberWay.DOWN)
            {
                var p = t.position;
                t.position = Vector3.Lerp(p, new Vector3(p.X, 0f, p.Z), k);
                if (_bobberSpawn.position.Y == 0f) _bobberWay = MoveBobberWay.STOP;
            }
        }
        if (_isBobberMove && _bobberAnchor != null)
            _bobberAnchor.localPosition = Vector3.Lerp(_bobberAnchor.localPosition, _anchorPosition, Math.Clamp(dt * AnchorFollow, 0f, 1f));
    }

    private static void Destroy(ref GameObject? model)
    {
        // Clearing the caller's field along with the object lets the null checks elsewhere treat
        // the model as gone at once.
        if (model != null) EngineObject.Destroy(model);
        model = null;
    }
}

/// <summary>The bobber's contact with the championship water: a splash sound and, when set, a ripple.</summary>
public sealed class ChampionShipBobberInWaterCollider : Component
{
    public bool _isShowRippleWater;
    private IAudioService? _audioService;
    private IGameFactory? _gameFactory;

    protected override void Awake()
    {
        _audioService = AllServices.Container.Single<IAudioService>();
        _gameFactory = AllServices.Container.Single<IGameFactory>();
    }

    /// <summary>
    /// Called by the water's trigger. The sound plays on each contact, while the ripple depends on
    /// the flag and appears at this object's position.
    /// </summary>
    public void TriggerEnterInvoke()
    {
        _audioService?.PlaySound(SoundID.BOBBER_IN_WATER_SOUND);
        if (_isShowRippleWater) _gameFactory?.CreateRippleWaterFX(transform.position);
    }
}

/// <summary>The championship water's trigger: tells a bobber that it touched the water.</summary>
public sealed class ChampionShipBobberInWaterTriggerEnter : Component
{
    /// <summary>
    /// Objects entering the water without the bobber component are ignored through the
    /// null-conditional call.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) =>
        other.gameObject.GetComponent<ChampionShipBobberInWaterCollider>()?.TriggerEnterInvoke();
}
