/*
 * Runs a lake as a chain of timed routines that the player's button interrupts. Enter subscribes
 * to the event bus, takes the scene objects from the factory and starts a cycle: a pause, small
 * nibbles, strong nibbles, then either a new cycle or an eaten bait. The running phase writes the
 * bite strength through SetChance, and a strike reads it to decide between a miss, a barrel and a
 * fish. The button alternates between pulling the rig out and casting it again. Update only moves
 * transforms, following the motion state and drift fields that the routines and handlers set. One
 * play flag holds Update and the phases while a stop-game window is open.
 */
using System.Collections;
using System.Numerics;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;
using Marlowick.Platform;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>Motion state of the rig.</summary>
public enum FishingMainSate
{
    /// <summary>
    /// FishingRigMotion.Step has no case for this value, so the rig stays exactly where it is.
    /// </summary>
    NOTHING = 0,
    OUT = 1,
    OUTWITHROTATION = 2,
    /// <summary>
    /// Ends when PhaseStart sets NOTHING, about a second after the cast, not when the rig arrives.
    /// </summary>
    CENTER = 3,
    ROTATION = 4,
}

/// <summary>
/// Single-player fishing on a loaded lake: the bobber's timed phases (pause, small nibbles, strong
/// nibbles, bait eaten, empty drift), the strike, the catch and what follows it. All phases are
/// frame-stepped routines on the coroutine runner; every draw comes from the engine's generator.
/// </summary>
public sealed class GameLoopState : IUpdateableState, IPausedableState
{
    private readonly IGameFactory _gameFactory;
    private readonly IWindowService _windowService;
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ISaveLoadService _saveLoadService;
    private readonly ILoadLevelService _loadLevelService;
    private readonly IStaticDataService _staticDataService;
    private readonly ILOGService _logService;
    private readonly IIronSourceAdsService _ironSourceAdsService;
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly IAudioService _audioService;
    private readonly IShakeDetectorService _shakeDetectorService;
    private readonly IAchievementService _achievementService;

    /// <summary>
    /// False while a stop-game window is open and after Exit. Phase routines poll it through
    /// WaitForPlay, so clearing it holds them in place instead of ending them.
    /// </summary>
    private bool _isPlay;
    /// <summary>
    /// Decides what the next button press does: true means pull out, false means cast.
    /// </summary>
    private bool _isBobberInWaterState;
    /// <summary>
    /// Set when the strong phase begins and cleared when the next phase starts. A strike can land
    /// something only while this and _isNibbleState are both true.
    /// </summary>
    private bool _isActivePhaseNibble;
    private bool _isMainButtonEnabled;
    private Transform? _floatContainer;
    private Transform? _anchorForFloat;
    private bool _isBobberMove;
    /// <summary>
    /// Despite the name this is the radius of the drift circle: Update passes it to DriftTarget,
    /// and each phase draws its own value.
    /// </summary>
    private float _runAwaySpeed;
    /// <summary>
    /// Scales the drift angle of time / 30. At 1 a full circle takes 2π × 30, about 188 seconds.
    /// </summary>
    private float _rotationSpeed;
    /// <summary>
    /// Direction of the drift, 1 or -1, drawn afresh at the start of each small-nibble or empty
    /// phase.
    /// </summary>
    private int _koefRotation;
    /// <summary>
    /// The direction for which the small dive was last started. It begins at 0, which matches
    /// neither direction, so the first drifting frame dives too.
    /// </summary>
    private int _diveKoef;
    private float _maxTorque;
    /// <summary>
    /// Share of the remaining distance covered per second. At 0.2 and a 0.02 s frame the anchor
    /// closes 0.4% of the gap to its target.
    /// </summary>
    private float _speedMoveBobberDelta;
    private Vector3 _defaultFishingMainPosition;
    private float _timerBobberRotate;
    private float _angleRotation;
    private float _speedBobberMove;
    private GameObject? _fishingMainObject;
    private Vector3 _fishingMainCenterPosition;
    /// <summary>
    /// Only the count matters, since each entry is the same 1. Play resumes when the count is back
    /// at zero.
    /// </summary>
    private Stack<int> _stackOpenedWindowsWithStopGame;
    private Rigidbody? _bobberRigidBody;
    /// <summary>
    /// Nibble cycles left before the bait is eaten. Drawn from the bait's bounds and lowered by one
    /// for each cycle that ends without a strike.
    /// </summary>
    private int _countTryForBaitDown;
    /// <summary>
    /// Holds the opening pause and later the strong phase, while _beforeCoroutine holds the small
    /// nibbles or the empty drift. A strike has to stop both, as either may be the one running.
    /// </summary>
    private Coroutine? _nibbleCoroutine;
    private Coroutine? _beforeCoroutine;
    private Coroutine? _afterCoroutine;
    /// <summary>
    /// The fish drawn for the current cycle, chosen before it bites. It supplies the bite time and
    /// is what a successful strike lands.
    /// </summary>
    private FishStaticData? _catchedFish;
    private bool _isNibbleState;
    private FishingMainSate _fishingMainState;
    /// <summary>
    /// Bite strength at this moment, from 0 to 12, written by SetChance and read by the strike.
    /// </summary>
    private float _chanceValue;
    private bool _isRestartGame;
    private bool _isCanShowRippleFX;
    private float _sumCatched;
    /// <summary>
    /// Weight in grams. It is divided by 1000 for the catch window and passed on unchanged to the
    /// keep-net.
    /// </summary>
    private float _fishweight;
    /// <summary>
    /// Fish of this level that take the selected bait. A fish that lists the bait twice is entered
    /// twice and so is drawn twice as often.
    /// </summary>
    private List<FishStaticData> _fishList;
    /// <summary>
    /// One entry per bait left, true for a lucky try. The front entry belongs to the next strike.
    /// </summary>
    private List<bool> _luckyStack;

    // The fish now on the hook, from the landing until it is kept or released, and whether one of the
    // two catch windows is waiting for the player's answer: a strike must not recast under it.
    private FishStaticData? _landedFish;
    private bool _isCatchWindowOpen;

    /// <summary>
    /// Only stores the services and sets starting values. Scene objects and subscriptions wait for
    /// Enter, because the lake's objects belong to one visit.
    /// </summary>
    public GameLoopState(IGameFactory gameFactory, IWindowService windowService, IEventBusService eventBusService,
        IPersistentDataService persistentDataService, ISaveLoadService saveLoadService, ILoadLevelService loadLevelService,
        IStaticDataService staticDataService, ILOGService logService, IIronSourceAdsService ironSourceAdsService,
        ICoroutineRunner coroutineRunner, IAudioService audioService, IShakeDetectorService shakeDetectorService,
        IAchievementService achievementService)
    {
        _gameFactory = gameFactory;
        _windowService = windowService;
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _saveLoadService = saveLoadService;
        _loadLevelService = loadLevelService;
        _staticDataService = staticDataService;
        _logService = logService;
        _ironSourceAdsService = ironSourceAdsService;
        _coroutineRunner = coroutineRunner;
        _audioService = audioService;
        _shakeDetectorService = shakeDetectorService;
        _achievementService = achievementService;

        _isMainButtonEnabled = true;
        _runAwaySpeed = 0.33f;
        _rotationSpeed = 1f;
        _koefRotation = 1;
        _diveKoef = 0;
        _maxTorque = 0.2f;
        _speedMoveBobberDelta = 0.2f;
        // Where the OUT states fly the rig to; the cast point, by contrast, depends on the rod.
        _defaultFishingMainPosition = new Vector3(-15.81f, 11.98f, 0.17f);
        _speedBobberMove = 40f;
        _stackOpenedWindowsWithStopGame = new Stack<int>();
        _isCanShowRippleFX = true;
        _fishList = new List<FishStaticData>();
        _luckyStack = new List<bool>();
    }

    /// <summary>
    /// Looked up on each use rather than kept, so a replaced StoredData is picked up at once.
    /// </summary>
    private GameData Game => _persistentDataService.StoredData.gameData;

    // ---- Entry, exit, frame -------------------------------------------------------------------

    public void Enter()
    {
        _ironSourceAdsService.LoadInterstitial();
        _saveLoadService.SaveStoredData();

        _isPlay = true;
        _fishingMainState = FishingMainSate.NOTHING;
        _stackOpenedWindowsWithStopGame.Clear();
        // What the last lake left mid-phase must not count here: without this a strike during the
        // first pause could meet a strong phase that never ran.
        _isNibbleState = false;
        _isActivePhaseNibble = false;
        _isBobberMove = false;
        _chanceValue = 0;
        _isCatchWindowOpen = false;
        _landedFish = null;

        // Paired with Unsubscribe in Exit.
        Subscribe();

        // These must be fetched before InitGame, which places the rig object and starts the
        // routines that use the rigid body.
        _anchorForFloat = _gameFactory.GetAnchorForFloat();
        _fishingMainObject = _gameFactory.GetFishingMainObject();
        _bobberRigidBody = _gameFactory.GetBobberRigidBody();
        _floatContainer = _gameFactory.GetFloatContainer();

        // In the water from the start, so that InitGame sets the rig on the rod's cast point like every later cast.
        _isBobberInWaterState = true;
        InitGame();

        _eventBusService.SendEvent(EventID.AdsLoadBanner);
    }

    /// <summary>
    /// Clears the play flag first, then stops the phase routines before Cleanup, so that no phase
    /// goes on pushing a bobber the factory is cleaning up.
    /// </summary>
    public void Exit()
    {
        _isPlay = false;
        Unsubscribe();
        StopRoutine(ref _nibbleCoroutine);
        StopRoutine(ref _beforeCoroutine);
        StopRoutine(ref _afterCoroutine);
        _gameFactory.Cleanup();
    }

    public void Update(float deltaTime)
    {
        // With play stopped nothing below runs, so drift, flights and turns freeze along with the
        // phases.
        if (!_isPlay) return;
        _shakeDetectorService.Update();

        if (_isBobberMove && _anchorForFloat != null)
        {
            // The angle comes from game time and not from a running sum. After a nibble has halted
            // the drift the target has moved on, and Drift eases the anchor towards it.
            float angle = FishingRigMotion.DriftAngle(Time.time, _rotationSpeed, _koefRotation);
            // A change of direction mirrors the target: at 60 s the angle goes from 2 to -2
            // radians, which flips its Z offset. The small dive runs once for each such change.
            if (_koefRotation != _diveKoef)
            {
                // Recorded before the routine starts, otherwise the next frame would start another
                // dive.
                _diveKoef = _koefRotation;
                _coroutineRunner.StartCoroutine(SmallDiveBobber());
            }
            var target = FishingRigMotion.DriftTarget(_fishingMainCenterPosition, _runAwaySpeed, angle);
            FishingRigMotion.Drift(_anchorForFloat, target, _speedMoveBobberDelta, deltaTime);
        }

        if (_fishingMainObject == null) return;
        // The turn timer and target angle go by reference because they must carry over between
        // frames and are also set by MoveBobberOut.
        FishingRigMotion.Step(_fishingMainObject.transform, _fishingMainState, _defaultFishingMainPosition,
            _fishingMainCenterPosition, _speedBobberMove, deltaTime, ref _timerBobberRotate, ref _angleRotation);
    }

    /// <summary>
    /// Nothing is done per physics step; the bobber's forces and torques are applied from the
    /// routines.
    /// </summary>
    public void FixedUpdate()
    {
    }

    /// <summary>
    /// Saves on pausing and on resuming alike. It leaves _isPlay alone, which belongs to the
    /// stop-game windows.
    /// </summary>
    public void Pause(bool isPaused)
    {
        _ironSourceAdsService.SetPause(isPaused);
        _saveLoadService.SaveStoredData();
    }

    /// <summary>
    /// Keep this list and the one in Unsubscribe the same: a handler missing there would still
    /// react to events after the lake is left.
    /// </summary>
    private void Subscribe()
    {
        _eventBusService.SubscribeToEvent(EventID.ChangeBobber, OnBobberChanged);
        _eventBusService.SubscribeToEvent(EventID.ChangeHook, OnHookChanged);
        _eventBusService.SubscribeToEvent(EventID.ChangeFishLine, OnFishLineChanged);
        _eventBusService.SubscribeToEvent(EventID.ChangeBait, OnBaitChanged);
        _eventBusService.SubscribeToEvent(EventID.ChangeFishingRod, OnFishingRodChanged);
        // A second handler for the same event: the first marks the tackle as changed, this one
        // moves the cast point.
        _eventBusService.SubscribeToEvent(EventID.ChangeFishingRod, UpdateFishingMainPosition);
        _eventBusService.SubscribeToEvent(EventID.OpenedWindowWithSopGame, OnOpenedWindowWithStopGame);
        _eventBusService.SubscribeToEvent(EventID.ClosedWindowWithStopGame, OnClosedWindowWithStopGame);
        _eventBusService.SubscribeToEvent(EventID.MainButtonClick, OnMainButtonClick);
        _eventBusService.SubscribeToEvent(EventID.HandFishmanOnEnd, OnHandFishmanOnEnd);
        _eventBusService.SubscribeToEvent(EventID.HandFishmanOnCenter, OnHandFishmanInCenter);
        _eventBusService.SubscribeToEvent(EventID.GetCathedFish, OnFishCatchedGet);
        _eventBusService.SubscribeToEvent(EventID.FreeFish, OnFishCatchedFree);
        _eventBusService.SubscribeToEvent(EventID.BobberInWater, OnBobberInWater);
        _eventBusService.SubscribeToEvent(EventID.DontWantSeeADS, OnDontWantSeeADS);
        _eventBusService.SubscribeToEvent(EventID.ShowWait, OnShowWaitWindow);
        _eventBusService.SubscribeToEvent(EventID.AdsNotAvailable, OnAdsNotAvailable);
        _eventBusService.SubscribeToEvent(EventID.RippleWater, OnRippleWater);
        _eventBusService.SubscribeToEvent(EventID.SeeADSBarel, OnSeeADSBarel);
    }

    private void Unsubscribe()
    {
        _eventBusService.UnsubscribeFromEvent(EventID.ChangeBobber, OnBobberChanged);
        _eventBusService.UnsubscribeFromEvent(EventID.ChangeHook, OnHookChanged);
        _eventBusService.UnsubscribeFromEvent(EventID.ChangeFishLine, OnFishLineChanged);
        _eventBusService.UnsubscribeFromEvent(EventID.ChangeBait, OnBaitChanged);
        _eventBusService.UnsubscribeFromEvent(EventID.ChangeFishingRod, OnFishingRodChanged);
        _eventBusService.UnsubscribeFromEvent(EventID.ChangeFishingRod, UpdateFishingMainPosition);
        _eventBusService.UnsubscribeFromEvent(EventID.OpenedWindowWithSopGame, OnOpenedWindowWithStopGame);
        _eventBusService.UnsubscribeFromEvent(EventID.ClosedWindowWithStopGame, OnClosedWindowWithStopGame);
        _eventBusService.UnsubscribeFromEvent(EventID.MainButtonClick, OnMainButtonClick);
        _eventBusService.UnsubscribeFromEvent(EventID.HandFishmanOnEnd, OnHandFishmanOnEnd);
        _eventBusService.UnsubscribeFromEvent(EventID.HandFishmanOnCenter, OnHandFishmanInCenter);
        _eventBusService.UnsubscribeFromEvent(EventID.GetCathedFish, OnFishCatchedGet);
        _eventBusService.UnsubscribeFromEvent(EventID.FreeFish, OnFishCatchedFree);
        _eventBusService.UnsubscribeFromEvent(EventID.BobberInWater, OnBobberInWater);
        _eventBusService.UnsubscribeFromEvent(EventID.DontWantSeeADS, OnDontWantSeeADS);
        _eventBusService.UnsubscribeFromEvent(EventID.ShowWait, OnShowWaitWindow);
        _eventBusService.UnsubscribeFromEvent(EventID.AdsNotAvailable, OnAdsNotAvailable);
        _eventBusService.UnsubscribeFromEvent(EventID.RippleWater, OnRippleWater);
        _eventBusService.UnsubscribeFromEvent(EventID.SeeADSBarel, OnSeeADSBarel);
    }

    // ---- Initialisation and tackle changes ----------------------------------------------------

    private void InitGame()
    {
        // Order matters here: the cast point and the fish list must be ready before a cycle
        // starts, because StartRandomNibble draws its fish from that list.
        UpdateFishingMainPosition();
        InitFishList();
        InitLuckyStack();
        InitCountTryForBaitDown();
        // Without bait the bobber only drifts. That path repeats itself and does not reach the
        // strong phase.
        if (Game.baitData.GetCountSelectedBait() <= 0) StartEmptyMoveFloat();
        else StartRandomNibble();
        _isRestartGame = false;
    }

    /// <summary>
    /// The visible part is replaced at once, while the luck stack and bait tries are redrawn only
    /// when the last stop-game window closes. The line and hook handlers work the same way.
    /// </summary>
    private void OnBobberChanged()
    {
        _gameFactory.InitBobber();
        _isRestartGame = true;
    }

    private void OnHookChanged()
    {
        _gameFactory.InitHook();
        _isRestartGame = true;
    }

    private void OnFishLineChanged()
    {
        _gameFactory.InitFishLine();
        _isRestartGame = true;
    }

    /// <summary>
    /// The fish list is rebuilt immediately so that the next cycle draws fish for the new bait. A
    /// cycle already running keeps the fish it drew.
    /// </summary>
    private void OnBaitChanged()
    {
        _gameFactory.InitBait();
        InitFishList();
        _isRestartGame = true;
    }

    private void OnFishingRodChanged() => _isRestartGame = true;

    private void UpdateFishingMainPosition()
    {
        // The rod's length is the distance along X from the origin: a length of 5 gives the cast
        // point (5, 0, 0).
        _fishingMainCenterPosition = new Vector3(Rod()._catingLength, 0f, 0f);
        // A rig that is pulled out is left alone; its next flight to the centre ends at the new
        // point anyway.
        if (_isBobberInWaterState && _fishingMainObject != null) _fishingMainObject.transform.position = _fishingMainCenterPosition;
    }

    private void InitFishList()
    {
        // Emptied in place and refilled. It stays empty when no fish here takes the bait, and
        // StartRandomNibble then falls back to the empty drift.
        _fishList.Clear();
        var selected = Game.baitData.selectedBaitID;
        foreach (var fish in _gameFactory.GetFishListForLevel())
        {
            if (fish._baitIDs == null) continue;
            foreach (var bait in fish._baitIDs)
                if (bait == selected) _fishList.Add(fish);
        }
    }

    private void InitCountTryForBaitDown()
    {
        // Stands when the bait has no catalogue record: the first cycle without a strike then eats
        // it. Otherwise bounds of 2 and 4 give 2, 3 or 4 cycles.
        _countTryForBaitDown = 1;
        var bait = _staticDataService.ForBait(Game.baitData.selectedBaitID);
        if (bait != null) _countTryForBaitDown = FishingRules.DrawTriesBeforeBaitDown(bait._minTryCountBeforeDown, bait._maxTryCountBeforeDown);
    }

    // A record missing from the catalogue reads as a new record with its defaults, so a lake can
    // still be fished while content is incomplete.
    private FishingRodStaticData Rod() =>
        _staticDataService.ForFishingRod(Game.fishingRodData.selectedFishingRodID) ?? new FishingRodStaticData();

    /// <summary>
    /// The default record's weight limit then decides whether the line holds, and its rating enters
    /// the luck sum.
    /// </summary>
    private FishlineStaticData Line() =>
        _staticDataService.ForFishLine(Game.fishLineData.selectedFishlineID) ?? new FishlineStaticData();

    // ---- Phases -------------------------------------------------------------------------------

    private void StartRandomNibble()
    {
        // Ends the previous cycle first, so that two cycles do not push the same bobber and
        // overwrite each other's strength.
        StopRoutine(ref _nibbleCoroutine);
        // With an empty list the earlier fish stays in the field. SetFishParametersAndShow
        // therefore checks the list as well as the fish.
        if (_fishList.Count > 0) _catchedFish = _fishList[EngineRandom.Range(0, _fishList.Count)];
        if (_fishList.Count == 0) StartEmptyMoveFloat();
        else _nibbleCoroutine = _coroutineRunner.StartCoroutine(StartNibbleWithPause(1, false));
    }

    /// <summary>
    /// Uses the same one-second pause as a biting cycle but continues into EmptyFloatMove.
    /// </summary>
    private void StartEmptyMoveFloat() => _nibbleCoroutine = _coroutineRunner.StartCoroutine(StartNibbleWithPause(1, true));

    /// <summary>Holds a routine while a stop-game window is open; returns at once while playing.</summary>
    private IEnumerator WaitForPlay()
    {
        while (!_isPlay) yield return null;
    }

    /// <summary>
    /// Waits for play on both sides of the pause, because the timed wait does not look at the play
    /// flag and may run out under an open window.
    /// </summary>
    private IEnumerator StartNibbleWithPause(int pauseSeconds, bool playEmptyMove)
    {
        yield return WaitForPlay();
        yield return new WaitForSeconds(pauseSeconds);
        yield return WaitForPlay();
        // From here SetChance records the strength. A strike during the pause finds this false and
        // is a plain miss.
        _isNibbleState = true;
        _beforeCoroutine = _coroutineRunner.StartCoroutine(playEmptyMove ? EmptyFloatMove() : BeforeFloatMove());
    }

    /// <summary>Shared start of the small-nibble phase and the empty drift; returns the phase length.</summary>
    private int PhaseStart(bool reportZero)
    {
        // Closes the strong phase of the cycle before, so a strike during small nibbles cannot
        // land a fish.
        _isActivePhaseNibble = false;
        // Stops the flight to the centre, which the one-second pause has left time for: at speed
        // 40, the 24 units from the pulled-out position to a cast point at X = 5 take 0.6 s.
        _fishingMainState = FishingMainSate.NOTHING;
        // The bobber must be under physics again before the torque below, as a kinematic body does
        // not respond to it.
        SetKinematic(false);
        int time = FishingRules.GetBeforePhaseTime();
        if (reportZero) SetChance(0);
        // A coin flip between the two directions. If it differs from the last one, Update starts a
        // small dive.
        _koefRotation = EngineRandom.Range(0, 2) == 1 ? 1 : -1;
        float x = EngineRandom.Range(-_maxTorque, _maxTorque);
        float z = EngineRandom.Range(-_maxTorque, _maxTorque);
        _bobberRigidBody?.AddTorque(new Vector3(x, 0f, z), ForceMode.VelocityChange);
        return time;
    }

    private IEnumerator BeforeFloatMove()
    {
        yield return WaitForPlay();
        // The phase length sets the number of nibbles: 10 seconds give 3. The shortest length, 2,
        // gives one nibble, which fits in the only free second, 1.
        int time = PhaseStart(reportZero: false);
        int elapsed = 0;
        int count = FishingRules.GetCountNibblesFromTime(time);
        int index = 0;
        var seconds = new List<int>();
        var values = new List<int>();
        // Strengths are 3 or 4, since the upper bound is excluded. PlaceNibbles fills both lists
        // in step.
        yield return FishingRules.PlaceNibbles(time, count, 3, 5, seconds, values, () => _isPlay);
        _runAwaySpeed = EngineRandom.Range(0.5f, 1.1f);
        _isBobberMove = true;
        // Counts from 0 to the length inclusive, so a phase of 5 waits six times one second.
        while (elapsed <= time)
        {
            yield return WaitForPlay();
            yield return new WaitForSeconds(1f);
            // Seconds are distinct and lie between 1 and time - 1, so each is met once and index
            // stays within the values. Strengths are used in the order drawn, whichever second
            // comes first.
            if (seconds.Contains(elapsed))
            {
                _isBobberMove = false;
                int v = values[index];
                // A downward push one less than the strength: 3 pushes at 2, 4 at 3.
                _bobberRigidBody?.AddForce(new Vector3(0f, -(v - 1), 0f), ForceMode.VelocityChange);
                SetChance(v);
                index++;
            }
            else
            {
                SetChance(0);
                _isBobberMove = true;
            }
            elapsed++;
        }
        SetChance(0);
        yield return WaitForPlay();
        // Holds the bobber still between the phases; NibbleFloatMove releases it again.
        SetKinematic(true);
        // Takes over the handle that held the finished pause, which is how a strike finds and
        // stops the strong phase.
        _nibbleCoroutine = _coroutineRunner.StartCoroutine(NibbleFloatMove());
    }

    private IEnumerator NibbleFloatMove()
    {
        yield return WaitForPlay();
        // Strikes count from this moment, even before the first strong nibble, though the strength
        // is still 0 and ChanceTry cannot then succeed.
        _isActivePhaseNibble = true;
        _isBobberMove = true;
        var animator = BobberAnimator();
        if (animator != null) animator.enabled = false;
        SetKinematic(false);

        var fish = _catchedFish;
        // Without a fish the time is 0: no nibbles are placed and the loop below runs once.
        int time = fish?._timeBait ?? 0;
        int index = 0;
        float strength = 0;
        var seconds = new List<int>();
        var values = new List<int>();
        // A bite time of 12 gives 4 nibbles. A time of 3 allows only 2, because just seconds 1 and
        // 2 are free.
        int count = FishingRules.StrongNibbleCount(time);
        // Strengths run from 8 to 12. EnsureFullStrength then raises one to 12 if none was drawn,
        // so a phase with any nibbles offers one certain catch.
        yield return FishingRules.PlaceNibbles(time, count, 8, 13, seconds, values, () => _isPlay);
        FishingRules.EnsureFullStrength(values);

        int elapsed = 0;
        // Whole numbers, so the radius is 1, 2 or 3. At 3 the circle is cut off at 2.2 in Z but
        // still fits the 3.8 allowed in X.
        _runAwaySpeed = EngineRandom.Range(1, 4);
        // Drawn once for the phase: the ticks are equal within a bite but differ slightly from one
        // bite to the next.
        float tick = EngineRandom.Range(0.9f, 1.01f);
        while (elapsed <= time)
        {
            yield return WaitForPlay();
            // Strength fades by 2 for each tick after a quiet one. After a 12 it stays 12 for one
            // tick, then reads 10, 8, 6 and 4, unless another nibble replaces it. SuccessCount
            // turns these into 10, 10, 9, 7 and 1 wins in ten.
            if (_isBobberMove) strength -= 2;
            // Quiet ticks drive the raw value below zero, so only the reported one is clamped. The
            // next nibble assigns its strength outright and no debt carries over.
            SetChance(MathEx.Clamp(strength, 0f, 12f));
            yield return new WaitForSeconds(tick);
            if (seconds.Contains(elapsed))
            {
                _isBobberMove = false;
                strength = values[index];
                // Runs beside this loop, since the dive lasts two seconds and must not delay the
                // ticks.
                if (strength == 12 && fish != null && fish._diveBobber) _coroutineRunner.StartCoroutine(DiveBobber());
                // A strength of 12 pushes down at about 4.6, and 8 at about 3.1.
                _bobberRigidBody?.AddForce(new Vector3(0f, -strength / 2.6f, 0f), ForceMode.VelocityChange);
                SetChance(strength);
                index++;
            }
            else
            {
                _isBobberMove = true;
            }
            elapsed++;
        }
        SetChance(0);
        _isBobberMove = false;
        yield return WaitForPlay();
        StopNibbleFromAuto();
    }

    /// <summary>
    /// Reached when the strong phase runs out without a strike. With 3 tries drawn, the first two
    /// such cycles start over on the same bait and the third loses it.
    /// </summary>
    private void StopNibbleFromAuto()
    {
        _isBobberMove = false;
        _eventBusService.SendEvent(EventID.ProgressBarUpdate, 0f);
        _countTryForBaitDown -= 1;
        _isNibbleState = false;
        if (_countTryForBaitDown == 0)
        {
            PulseMainButton(true);
            // This stops the routine that is making the call. Nothing follows the call in
            // NibbleFloatMove, so no work is cut off.
            StopRoutine(ref _nibbleCoroutine);
            _eventBusService.SendEvent(EventID.ShowWarningMessageNoBaitOnHook);
            // Takes one bait from the stock, while DestroyBait below empties the hook. The next
            // cast sees the empty hook and goes through the hand animation.
            ReduceCurrentBait();
            _gameFactory.DestroyBait("StopNibbleFromAuto");
            _afterCoroutine = _coroutineRunner.StartCoroutine(AfterFloatMove());
        }
        else
        {
            // Draws a new fish, so the next bite may be a different one with another bite time.
            StartRandomNibble();
        }
    }

    /// <summary>
    /// Has no end of its own: a strike stops it through PrepareBeforeCatch, and leaving the lake
    /// stops it through Exit.
    /// </summary>
    private IEnumerator AfterFloatMove()
    {
        var animator = BobberAnimator();
        if (animator != null) animator.enabled = false;
        SetKinematic(false);
        _isBobberMove = false;
        int count = 0;
        Spin();
        while (true)
        {
            if (_isPlay)
            {
                yield return new WaitForSeconds(1f);
                // Gives a bobber with no bait a fresh spin now and then: first after 42 seconds of
                // play, then every 41, because the counter is raised right after its reset.
                if (count > 40)
                {
                    Spin();
                    count = 0;
                }
                count++;
            }
            else
            {
                yield return null;
            }
        }
    }

    private void Spin()
    {
        float x = EngineRandom.Range(-0.2f, 0.2f);
        float z = EngineRandom.Range(-0.2f, 0.2f);
        _bobberRigidBody?.AddTorque(new Vector3(x, 0f, z), ForceMode.VelocityChange);
    }

    /// <summary>
    /// Repeats itself until stopped. The strong-phase flag stays false throughout, so a strike here
    /// only pulls the rig out, and no bait try is used up.
    /// </summary>
    private IEnumerator EmptyFloatMove()
    {
        yield return WaitForPlay();
        int time = PhaseStart(reportZero: true);
        int elapsed = 0;
        _runAwaySpeed = EngineRandom.Range(0.5f, 1.1f);
        _isBobberMove = true;
        while (elapsed <= time)
        {
            yield return WaitForPlay();
            yield return new WaitForSeconds(1f);
            elapsed++;
        }
        yield return WaitForPlay();
        // Stores the new run's handle in place of the finished one, so that a strike stops the run
        // in progress.
        _beforeCoroutine = _coroutineRunner.StartCoroutine(EmptyFloatMove());
    }

    private void SetChance(float value)
    {
        // A small nibble of 3 makes no ripple, one of 4 does.
        if (value > 3) _eventBusService.SendEvent(EventID.RippleWater);
        // The setting hides only the indicator. The strength that decides the strike is recorded
        // below either way.
        if (_persistentDataService.StoredData.gameSettingsData.isIndicatorBite) _eventBusService.SendEvent(EventID.ProgressBarUpdate, value);
        if (_isNibbleState)
        {
            _chanceValue = value;
            // The same threshold at which a strike ignores the luck stack and its draw cannot
            // fail.
            if (value >= 9) _eventBusService.SendEvent(EventID.Vibration);
        }
    }

    private void PulseMainButton(bool value) =>
        _eventBusService.SendEvent(value ? EventID.MainButtonPulseStart : EventID.MainButtonPulseStop);

    // ---- Rig flights, dives, ripples ----------------------------------------------------------

    private void MoveBobberOut(bool withRotation)
    {
        // Physics is switched off first, so it does not pull at the bobber while the rig is being
        // moved.
        SetKinematic(true);
        // The rig takes over the anchor's drifted position before the next line clears the
        // anchor's local offset. In the other order the position would be read after the drift was
        // gone.
        if (_fishingMainObject != null && _anchorForFloat != null) _fishingMainObject.transform.position = _anchorForFloat.position;
        if (_anchorForFloat != null) _anchorForFloat.localPosition = Vector3.Zero;
        FishingRigMotion.ResetFloat(_floatContainer);
        // First angle to turn towards, 50 to 119 degrees. Turn swings it further while the rig is
        // out.
        _angleRotation = EngineRandom.Range(50, 120);
        _fishingMainState = withRotation ? FishingMainSate.OUTWITHROTATION : FishingMainSate.OUT;
        _gameFactory.ShowHideFishingContainer(true);
    }

    /// <summary>
    /// Only sets the motion state; Update then flies the rig to the cast point and straightens it.
    /// </summary>
    private void MoveBobberToCenter()
    {
        _audioService.PlaySound(SoundID.BOBBER_THROW_SOUND);
        SetKinematic(true);
        FishingRigMotion.ResetFloat(_floatContainer);
        _fishingMainState = FishingMainSate.CENTER;
    }

    /// <summary>
    /// Shifts the joint's target for 1.5 seconds and then puts it back. It starts only once play is
    /// running.
    /// </summary>
    private IEnumerator SmallDiveBobber()
    {
        yield return WaitForPlay();
        SetDiveTarget(new Vector3(0f, 0.5f, 0f));
        _eventBusService.SendEvent(EventID.RippleWater);
        yield return new WaitForSeconds(1.5f);
        SetDiveTarget(Vector3.Zero);
        yield return new WaitForSeconds(1.5f);
    }

    private IEnumerator DiveBobber()
    {
        SetDiveTarget(new Vector3(0f, 2f, 0f));
        _eventBusService.SendEvent(EventID.RippleWater);
        yield return new WaitForSeconds(2f);
        SetDiveTarget(Vector3.Zero);
    }

    /// <summary>
    /// Does nothing when the container or its joint is missing, so the dives are then seen only as
    /// ripples.
    /// </summary>
    private void SetDiveTarget(Vector3 target)
    {
        var joint = _floatContainer != null ? _floatContainer.gameObject.GetComponent<ConfigurableJoint>() : null;
        if (joint != null) joint.targetPosition = target;
    }

    /// <summary>
    /// Lets through one ripple effect per two seconds. Strength reports, dives and the splash all
    /// raise this event, often close together.
    /// </summary>
    private void OnRippleWater()
    {
        if (!_isCanShowRippleFX) return;
        _isCanShowRippleFX = false;
        _gameFactory.CreateRippleWaterFX(_floatContainer != null ? _floatContainer.position : Vector3.Zero);
        _coroutineRunner.StartCoroutine(AllowRippleAfter(2f));
    }

    private IEnumerator AllowRippleAfter(float seconds)
    {
        // Counts real time, so the block lifts even if game time is slowed or stopped.
        yield return new WaitForSecondsRealtime(seconds);
        _isCanShowRippleFX = true;
    }

    /// <summary>
    /// The ripple goes through the bus and so meets the same two-second limit as the others.
    /// </summary>
    private void OnBobberInWater()
    {
        _audioService.PlaySound(SoundID.BOBBER_IN_WATER_SOUND);
        _eventBusService.SendEvent(EventID.RippleWater);
    }

    private void SetKinematic(bool value)
    {
        if (_bobberRigidBody != null) _bobberRigidBody.isKinematic = value;
    }

    /// <summary>
    /// Passing true lets an animator on an inactive child be found as well.
    /// </summary>
    private Animator? BobberAnimator() =>
        _floatContainer != null ? _floatContainer.gameObject.GetComponentInChildren<Animator>(true) : null;

    /// <summary>
    /// Clearing the field makes a second stop harmless, so callers need not check whether the
    /// routine is running.
    /// </summary>
    private void StopRoutine(ref Coroutine? routine)
    {
        if (routine == null) return;
        _coroutineRunner.StopCoroutine(routine);
        routine = null;
    }

    // ---- Stop-game windows and other windows --------------------------------------------------

    private void OnOpenedWindowWithStopGame()
    {
        _stackOpenedWindowsWithStopGame.Push(1);
        CheckOpenedWindowsAndPause();
        _eventBusService.SendEvent(EventID.HideWarningMessage);
    }

    private void OnClosedWindowWithStopGame()
    {
        // A window opened before this state was entered was never counted: its close has nothing to undo.
        if (_stackOpenedWindowsWithStopGame.Count == 0) return;
        _stackOpenedWindowsWithStopGame.Pop();
        // Play resumes a second later, and only if the count is still zero by then: a window
        // opened within that second keeps the lake stopped.
        _coroutineRunner.StartCoroutine(CheckWindowsAfter(1f));
    }

    private IEnumerator CheckWindowsAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        CheckOpenedWindowsAndPause();
    }

    /// <summary>
    /// Goes by the current count rather than by the event that led here, so closing one of two
    /// windows leaves play stopped.
    /// </summary>
    private void CheckOpenedWindowsAndPause()
    {
        if (_stackOpenedWindowsWithStopGame.Count == 0)
        {
            _eventBusService.SendEvent(EventID.AdsShowBanner);
            // Several tackle changes made in one window visit are settled here together. The
            // running cycle keeps going with its current fish.
            if (_isRestartGame)
            {
                InitFishList();
                InitLuckyStack();
                InitCountTryForBaitDown();
            }
            _isPlay = true;
            _audioService.PlayLevelBackgroundSound(_gameFactory.GetCurrentLevel());
        }
        else if (_isPlay)
        {
            _isPlay = false;
            _eventBusService.SendEvent(EventID.AdsHideBanner);
            _audioService.StopAllSound();
        }
    }

    private void OnShowWaitWindow() => _windowService.Open(WindowId.WaitWindow);

    private void OnAdsNotAvailable() => _windowService.Open(WindowId.NoInternetWindow);

    // ---- Strike -------------------------------------------------------------------------------

    private void OnMainButtonClick()
    {
        // The answer to a catch window comes first; a strike under it would recast and draw a new fish.
        if (_isCatchWindowOpen) return;
        if (!_isMainButtonEnabled) return;
        _eventBusService.SendEvent(EventID.HideWarningMessage);
        // Locks the button for two seconds of game time, so that quick taps cannot pull out and
        // recast in one go.
        _isMainButtonEnabled = false;
        _coroutineRunner.StartCoroutine(EnableMainButtonAfter(2f));

        // Checked after the lock, so the message too comes at most once in two seconds. The
        // running phase is left untouched.
        if (Game.baitData.GetCountSelectedBait() <= 0)
        {
            _eventBusService.SendEvent(EventID.ShowNoBaitMessage);
            return;
        }

        try
        {
            // An exception in the preparation is logged and the press still goes on to the strike
            // or the cast.
            PrepareBeforeCatch();
        }
        catch (Exception ex)
        {
            CrashReporter.LogException(ex);
        }

        if (_isBobberInWaterState)
        {
            _eventBusService.SendEvent(EventID.ProgressBarUpdate, 0f);
            StartCatchBobber();
        }
        else
        {
            _eventBusService.SendEvent(EventID.HideExtraButton);
            _eventBusService.SendEvent(EventID.ProgressBarUpdate, 0f);
            // A new cast gets a new number of bait tries, so cycles used up before the last strike
            // do not count against it.
            InitCountTryForBaitDown();
            StopCatchBobber();
        }
    }

    private IEnumerator EnableMainButtonAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _isMainButtonEnabled = true;
    }

    /// <summary>
    /// Stops whichever phase is running, so it can neither change the strength nor start its
    /// successor. It leaves _isNibbleState and _chanceValue alone, because the strike is judged by
    /// them next.
    /// </summary>
    private void PrepareBeforeCatch()
    {
        PulseMainButton(false);
        _isBobberMove = false;
        if (_beforeCoroutine != null)
        {
            _coroutineRunner.StopCoroutine(_beforeCoroutine);
            SetKinematic(true);
            _beforeCoroutine = null;
        }
        _gameFactory.SetHookScaleMax();
        _eventBusService.SendEvent(EventID.ProgressBarUpdate, 0f);
        _gameFactory.ShowHideHook(true);
        PulseMainButton(false);
        if (_nibbleCoroutine != null) _coroutineRunner.StopCoroutine(_nibbleCoroutine);
        if (_afterCoroutine != null)
        {
            _coroutineRunner.StopCoroutine(_afterCoroutine);
            SetKinematic(true);
            // The spinning of a baitless bobber leaves it tilted; this sets it upright before the
            // flight.
            if (_floatContainer != null) _floatContainer.localRotation = Quaternion.Identity;
            _afterCoroutine = null;
        }
        _isBobberMove = false;
    }

    private void StartCatchBobber()
    {
        _gameFactory.DestroCatchedObject();
        // False during the opening pause and after the bait was eaten, which makes the strike a
        // plain miss.
        if (_isNibbleState)
        {
            _isNibbleState = false;
            Catchfish();
        }
        else
        {
            PullOutMissed();
        }
        _isNibbleState = false;
        // Set for every outcome of the strike, so the next press that gets through is a cast.
        _isBobberInWaterState = false;
        _eventBusService.SendEvent(EventID.MainButtonSetImageNext);
    }

    /// <summary>The rig comes out turning, and the button and side buttons invite the next cast.</summary>
    private void PullOutMissed()
    {
        MoveBobberOut(true);
        PulseMainButton(true);
        _eventBusService.SendEvent(EventID.ShowExtraButton);
    }

    private void Catchfish()
    {
        // Striking during small nibbles costs only time: no bait is used and the barrel counter
        // does not move.
        if (!_isActivePhaseNibble)
        {
            PullOutMissed();
            return;
        }
        // Comes before luck and strength, so a due barrel replaces the fish even on a perfect
        // strike.
        if (IsTimeToCacthADS())
        {
            CatchAds();
            return;
        }
        if (_luckyStack.Count == 0)
        {
            PullOutMissed();
            return;
        }
        // A strength of 9 or more overrides an unlucky entry. On a lucky entry a weaker strike
        // still has to win its draw: 6 wins seven times in ten, 3 or less not at all.
        if (_luckyStack[0] || _chanceValue >= 9)
        {
            // The hook is emptied before the draw, so a lost draw costs the bait just as a catch
            // does.
            _gameFactory.DestroyBait("CatchFish");
            if (ChanceTry())
            {
                SetFishParametersAndShow();
            }
            else
            {
                ReduceCurrentBait();
                PullOutMissed();
            }
        }
        else
        {
            // An unlucky try keeps the bait and only moves its entry to the back: false, true,
            // true becomes true, true, false, and the next strike is lucky.
            MoveStack();
            PullOutMissed();
        }
    }

    private bool IsTimeToCacthADS()
    {
        var game = Game;
        // Counts strikes in the strong phase and is saved, so leaving the lake does not restart
        // it.
        game.countTryCatchFish += 1;
        _saveLoadService.SaveStoredData();
        // With a limit of 7 the first six strikes end here and the seventh makes the draw. The
        // counter then starts over whether or not a barrel came up.
        if (game.countTryCatchFish < game.countTryBeforeShowADS) return false;
        var (barrel, nextAfter) = FishingRules.DrawAdBarrel();
        game.countTryBeforeShowADS = nextAfter;
        game.countTryCatchFish = 0;
        _saveLoadService.SaveStoredData();
        return barrel;
    }

    private void CatchAds()
    {
        _gameFactory.CatchBarel();
        MoveBobberOut(true);
        // Blocks the button until the barrel window is answered. OnDontWantSeeADS lifts it, for a
        // decline and for a watched video alike.
        _isCatchWindowOpen = true;
        _windowService.Open(WindowId.CatchedAdsInfoWindow);
        // Takes the bait off the hook but not from the stock, since ReduceCurrentBait is not
        // called on this path.
        _gameFactory.DestroyBait("");
        _audioService.PlaySound(SoundID.ADS_SOUND);
    }

    private bool ChanceTry() => FishingRules.ChanceTry(_chanceValue);

    private void MoveStack() => FishingRules.RotateLuckyStack(_luckyStack);

    // ---- Luck and bait ------------------------------------------------------------------------

    private void InitLuckyStack()
    {
        // With 10 baits and a rating sum of 18, 10 × (1 - 18 / 36) gives 5 unlucky entries. A sum
        // of 36 leaves none, and so does the player's lucky flag.
        int n = Game.baitData.GetCountSelectedBait();
        _luckyStack = FishingRules.BuildLuckyStack(n, Game.isLucky ? 0 : GetCountUnluckyTry(n));
    }

    private int GetCountUnluckyTry(int n) => FishingRules.CountUnluckyTries(n, RatingSum());

    private int RatingSum()
    {
        // Adds the ratings of bobber, rod, level, line, hook and bait. A higher sum means fewer
        // unlucky tries, and a missing record counts with its default rating.
        var game = Game;
        int r = 0;
        r += (_staticDataService.ForBobber(game.bobberData.selectedBobberID) ?? new BobberStaticData())._rating;
        r += Rod()._rating;
        r += (_staticDataService.ForLevel(game.levelData.selectedLevelID) ?? new LevelStaticData())._rating;
        r += Line()._rating;
        r += (_staticDataService.ForHook(game.hookData.selectedHookID) ?? new HookStaticData())._rating;
        r += (_staticDataService.ForBait(game.baitData.selectedBaitID) ?? new BaitStaticData())._rating;
        return r;
    }

    private void ReduceCurrentBait()
    {
        var baitData = Game.baitData;
        // Must come before the comparison below, which expects the stock to be already lowered.
        baitData.UseBait();
        // The front entry goes with the bait it stood for, also when the bait was eaten without a
        // strike.
        if (_luckyStack.Count > 0) _luckyStack.RemoveAt(0);
        // The lengths differ when the stock changed without a new stack being built. The whole
        // stack is then redrawn to restore one entry per bait.
        if (_luckyStack.Count != baitData.GetCountSelectedBait()) InitLuckyStack();
        _saveLoadService.SaveStoredData();
        _eventBusService.SendEvent(EventID.ChangeBaitCount);
    }

    // ---- Catch --------------------------------------------------------------------------------

    private void SetFishParametersAndShow()
    {
        var fish = _catchedFish;
        if (_fishList.Count == 0 || fish == null)
        {
            // The bait was changed under a running cycle: nothing to land, but the rig must still come up.
            PullOutMissed();
            return;
        }

        _gameFactory.CatchFish(fish);
        _gameFactory.SetHookScaleMin();
        // One share serves both weight and length, so a heavy fish is also a long one. With 0.25,
        // a range of 500 to 2500 g gives 1000 g, and 20 to 60 in length gives 30, drawn at scale
        // 1.5.
        float r = FishingRules.DrawWeightFraction(Rod()._percentWeightFish);
        _fishweight = fish._minWeight + r * (fish._maxWeight - fish._minWeight);
        float length = fish._minLength + r * (fish._maxLength - fish._minLength);
        float scale = FishingRules.GetFishScaleFromLength(length);
        _gameFactory.SetCatchedObjectScale(new Vector3(scale, scale, scale));
        // Every catch gets its own value; a worthless one is worth 0, never the previous fish's coins.
        _sumCatched = FishingRules.CatchValue(_fishweight, fish._price);

        // The line breaks only above its limit; a fish of exactly that weight is landed.
        if (_fishweight > (float)Line()._maxWeight)
        {
            _gameFactory.ShowHideHook(false);
            _gameFactory.DestroyBait("");
            _gameFactory.DestroCatchedObject();
            MoveBobberOut(true);
            _audioService.PlaySound(SoundID.FISH_NO_CATCH_SOUND);
            _achievementService.ResetCountTry();
            PulseMainButton(true);
            _eventBusService.SendEvent(EventID.ProgressBarUpdate, 0f);
            _eventBusService.SendEvent(EventID.ShowWarningMessageFishingLineBreak);
        }
        else
        {
            // The rig comes out without turning while the catch window is open. Turning starts
            // once the fish is kept or released.
            MoveBobberOut(false);
            LoggingFirstCatchFish();
            // Kept apart from _catchedFish, which the next cycle overwrites with a new draw.
            _landedFish = fish;
            _persistentDataService.CatchedFishData = new CatchedFishData(fish._idFish, _fishweight / 1000f, length, _sumCatched);
            // Set before the window opens, so a press cannot slip in and recast under it.
            _isCatchWindowOpen = true;
            _windowService.Open(WindowId.CatchedFishInfoWindow);
            _audioService.PlaySound(SoundID.FISH_CATCH_SOUND);
        }
        // Runs after both branches: a broken line costs a bait just as a landed fish does.
        ReduceCurrentBait();
    }

    private void LoggingFirstCatchFish()
    {
        var game = Game;
        // Both conditions are needed: a save that already holds fish is not reported as a first
        // catch even when its flag is still 0. It runs before the fish is added to the keep-net.
        if (game.firstFishCatched != 0 || game.fishData.GetFishCatchedCount() != 0) return;
        _logService.LogFirstCatchFish();
        game.firstFishCatched = 1;
        _saveLoadService.SaveStoredData();
    }

    private void OnFishCatchedGet()
    {
        var fish = _landedFish;
        // Lifted even when no fish is held, otherwise the button would stay blocked.
        _isCatchWindowOpen = false;
        // Only the fish that was landed goes into the keep-net, and only once.
        if (fish == null) return;
        // Cleared before the fish is added, so a repeated event finds nothing to add.
        _landedFish = null;

        _audioService.PlaySound(SoundID.COIN_SLIDE_SOUND);
        _gameFactory.DestroCatchedObject();
        var fishData = Game.fishData;
        fishData.AddFish(fish._idFish, _fishweight);
        // Read after the fish was added, so the result takes this catch into account.
        bool full = fishData.IsFishCathedFull(fish._idFish);
        _achievementService.CheckAchievement(fish._idFish, _gameFactory.GetCurrentLevel(), _fishweight);
        PulseMainButton(true);
        _gameFactory.SetHookScaleMax();
        _eventBusService.SendEvent(full ? EventID.ShowSadokFull : EventID.ShowAddCoins);
        _fishingMainState = FishingMainSate.ROTATION;
    }

    private void OnFishCatchedFree()
    {
        // The answer to the catch window releases the button here too, and the fish is forgotten
        // so that a later keep event cannot add it.
        _isCatchWindowOpen = false;
        _landedFish = null;
        _audioService.PlaySound(SoundID.FISH_RELEASE_SOUND);
        _gameFactory.DestroCatchedObject();
        PulseMainButton(true);
        _gameFactory.SetHookScaleMax();
        _fishingMainState = FishingMainSate.ROTATION;

        _eventBusService.SendEvent(EventID.ShowBonusBait);
        // The bonus bait is added before ChangeBait goes out, so its handlers see the new stock.
        Game.baitData.AddToSelectedBait();
        _eventBusService.SendEvent(EventID.ChangeBait);
        // Rebuilt after the stock has changed, since the stack needs one entry per bait.
        InitLuckyStack();
    }

    /// <summary>
    /// The rig's motion state is left as CatchAds set it, so it keeps turning until the next cast.
    /// </summary>
    private void OnDontWantSeeADS()
    {
        _isCatchWindowOpen = false;
        _gameFactory.DestroCatchedObject();
        _gameFactory.SetHookScaleMax();
        PulseMainButton(true);
    }

    /// <summary>The barrel window's "watch": ask for the barrel's rewarded video, then clear the hook as a decline does.</summary>
    private void OnSeeADSBarel()
    {
        _eventBusService.SendEvent(EventID.AdsShowReward, RewardForID.BAREL);
        OnDontWantSeeADS();
    }

    // ---- Cast ---------------------------------------------------------------------------------

    private void StopCatchBobber()
    {
        _isBobberInWaterState = true;
        // A hook that kept its bait, as after a miss, is cast straight away. An empty one waits
        // for the hand animation, whose end event does the cast.
        if (!_gameFactory.IsBaitDestroyed())
        {
            MoveBobberToCenter();
            _gameFactory.DestroCatchedObject();
            _gameFactory.InitBait();
            _eventBusService.SendEvent(EventID.MainButtonSetImageFisherman);
            StartRandomNibble();
        }
        else
        {
            _eventBusService.SendEvent(EventID.HandFishmanStartMove);
        }
    }

    /// <summary>
    /// Halfway through the animation the hook is baited again, while the rig is still out.
    /// </summary>
    private void OnHandFishmanInCenter()
    {
        _gameFactory.DestroCatchedObject();
        _gameFactory.InitBait();
    }

    /// <summary>
    /// Finishes a cast that began with an empty hook. The cycle starts only now, so bite timing
    /// does not run during the animation.
    /// </summary>
    private void OnHandFishmanOnEnd()
    {
        MoveBobberToCenter();
        _gameFactory.DestroCatchedObject();
        _gameFactory.InitBait();
        PulseMainButton(false);
        _eventBusService.SendEvent(EventID.MainButtonSetImageFisherman);
        StartRandomNibble();
    }

    // ---- Read-outs for tests and diagnostics --------------------------------------------------

    internal bool IsPlay => _isPlay;
    internal bool IsBobberInWater => _isBobberInWaterState;
    internal bool IsNibbleState => _isNibbleState;
    internal bool IsActivePhaseNibble => _isActivePhaseNibble;
    internal bool IsMainButtonEnabled => _isMainButtonEnabled;
    internal float ChanceValue => _chanceValue;
    internal int CountTryForBaitDown => _countTryForBaitDown;
    internal FishStaticData? CatchedFish => _catchedFish;
    /// <summary>
    /// A view of the live list, which InitFishList empties and refills in place.
    /// </summary>
    internal IReadOnlyList<FishStaticData> FishList => _fishList;
    /// <summary>
    /// InitLuckyStack replaces the list object, so a reference held across a rebuild shows the old
    /// stack.
    /// </summary>
    internal IReadOnlyList<bool> LuckyStack => _luckyStack;
    internal FishingMainSate FishingMainState => _fishingMainState;
    internal Vector3 FishingMainCenterPosition => _fishingMainCenterPosition;
    internal float FishWeight => _fishweight;
    internal float SumCatched => _sumCatched;
    internal int OpenStopGameWindows => _stackOpenedWindowsWithStopGame.Count;
}
