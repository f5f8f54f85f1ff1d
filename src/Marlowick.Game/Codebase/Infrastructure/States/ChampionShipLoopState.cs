/*
 * Runs one visit to an online match as a set of event handlers. Enter fetches the seats, resets
 * the per-visit flags, subscribes and then connects; Exit unsubscribes and disconnects. Between
 * the two, messages arrive in stages: own player record, fish, start, nibbles, finish. The flags
 * guard these stages, so a repeated message does not charge, pay or count down twice. Own moves go
 * through MoveBobber to the seat, the server and the main button, while messages about others find
 * their seat through GetPlayerByID. Delayed work other than the countdown is started by Run and
 * stopped in Exit.
 */
using System.Collections;
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>
/// The online championship match: connects, counts down while the server gathers players, reveals the
/// target fish, charges the entry on the start, drives the own seat from the main button, mirrors the other
/// three seats from the server and pays the prize at the end.
/// </summary>
public sealed class ChampionShipLoopState : IUpdateableState, IPausedableState
{
    /// <summary>
    /// One tick per second of real time: the interface is sent 60, 59 and so on down to 1, and the
    /// tick that would be 0 opens the no-connection window instead.
    /// </summary>
    public const int BeforeStartSeconds = 60;
    public const float ProgressResetSeconds = 1.5f;
    public const float RippleGapSeconds = 2f;
    public const int RippleForce = 4;
    public const string UnknownPlayerName = "—";

    private readonly INetworkService _networkService;
    private readonly IEventBusService _eventBusService;
    private readonly IWindowService _windowService;
    private readonly IGameFactory _gameFactory;
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly ILOGService _logService;
    /// <summary>
    /// Kept apart from _routines because it has to be stopped on its own when the fish arrives;
    /// null when no countdown is running.
    /// </summary>
    private Coroutine? _beforeStartCoroutine;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ISaveLoadService _saveLoadService;
    private readonly ILoadLevelService _loadLevelService;
    private readonly IShakeDetectorService _shakeDetectorService;
    private readonly IAchievementService _achievementService;

    /// <summary>
    /// Fetched anew on each Enter and possibly null, which the handlers allow for. A negative user
    /// id marks a seat as free.
    /// </summary>
    private ChampionShipPlayer? _mySelfPlayer, _player1, _player2, _player3;
    private bool _isShowChangeBait;
    /// <summary>
    /// The wanted position of the own bobber. Callers set it before MoveBobber, as the main
    /// button's look is taken from this field and not from the argument.
    /// </summary>
    private bool _isBobberUp;
    /// <summary>
    /// Gates the main button; true from the end of OnStartChampionShip until a finish arrives.
    /// </summary>
    private bool _isTournireStarted;
    private bool _rippleFxAvailable = true;

    // Per visit: a repeated record, start or finish from the server must not count twice.
    private bool _countdownStarted;
    /// <summary>
    /// Serves twice: it blocks a repeated start, and it is a condition for paying the prize.
    /// </summary>
    private bool _feeCharged;
    private bool _prizeSettled;
    private bool _noConnectionShown;
    /// <summary>
    /// Delayed routines that may still be running when the visit ends; Exit stops them, so that
    /// none acts on a match that is over.
    /// </summary>
    private readonly List<Coroutine> _routines = new();

    public ChampionShipLoopState(INetworkService networkService, IEventBusService eventBusService, IWindowService windowService,
        IGameFactory gameFactory, ICoroutineRunner coroutineRunner, ILOGService logService, IPersistentDataService persistentDataService,
        ISaveLoadService saveLoadService, ILoadLevelService loadLevelService, IShakeDetectorService shakeDetectorService,
        IAchievementService achievementService)
    {
        _networkService = networkService;
        _eventBusService = eventBusService;
        _windowService = windowService;
        _gameFactory = gameFactory;
        _coroutineRunner = coroutineRunner;
        _logService = logService;
        _persistentDataService = persistentDataService;
        _saveLoadService = saveLoadService;
        _loadLevelService = loadLevelService;
        _shakeDetectorService = shakeDetectorService;
        _achievementService = achievementService;
    }

    public bool IsTournireStarted => _isTournireStarted;
    public bool IsBobberUp => _isBobberUp;

    public void Enter()
    {
        _mySelfPlayer = _gameFactory.GetPlayerMySelf();
        _player1 = _gameFactory.GetPlayer1();
        _player2 = _gameFactory.GetPlayer2();
        _player3 = _gameFactory.GetPlayer3();
        // A visit starts clean whatever the last one left behind.
        _isShowChangeBait = false;
        _isBobberUp = false;
        _isTournireStarted = false;
        _rippleFxAvailable = true;
        _countdownStarted = false;
        _feeCharged = false;
        _prizeSettled = false;
        _noConnectionShown = false;
        Screen.sleepTimeout = Screen.NeverSleep;
        // Before connecting, so that no early server message is missed, and after the reset, so
        // that handlers see fresh flags.
        Subscribe();
        _eventBusService.SendEvent(EventID.ChampionShipButtonsVisible, false);
        _windowService.Open(WindowId.ChampionShipConnectionWindow);
        var embedded = AllServices.Container.Single<IEmbeddedServerService>();
        // Without an embedded server service there is nothing to check first, so it connects at
        // once.
        if (embedded == null) _networkService.Connect();
        else Run(ConnectWhenServerAnswers(embedded));
    }

    /// <summary>
    /// With nothing answering on loopback the game first starts its own server; either way it then connects,
    /// and a server that still does not answer ends in the no-connection window through the network error.
    /// </summary>
    private IEnumerator ConnectWhenServerAnswers(IEmbeddedServerService embedded)
    {
        // The check runs as a task and is polled once per frame, so the game keeps drawing
        // meanwhile. A failed check is logged and does not stop the attempt to connect.
        var answers = embedded.EnsureServerAsync(Constants.SERVER_HOST, Constants.ServerPort);
        while (!answers.IsCompleted) yield return null;
        if (answers.IsFaulted) Debug.LogWarning("The championship server check failed: " + answers.Exception?.GetBaseException().Message);
        _networkService.Connect();
    }

    public void Exit()
    {
        // Handlers come off first, so whatever Disconnect raises no longer reaches this state.
        Unsubscribe();
        StopTimerBeforeMatch();
        // Stopped before Disconnect: a ConnectWhenServerAnswers still waiting would otherwise
        // connect after the player has left.
        foreach (var routine in _routines) _coroutineRunner.StopCoroutine(routine);
        _routines.Clear();
        _networkService.Disconnect();
    }

    public void Update(float deltaTime) => _shakeDetectorService.Update();

    public void FixedUpdate() => _networkService.FixedUpdate();

    /// <summary>
    /// Left empty, so this state keeps neither the countdown nor the network from going on during a
    /// pause.
    /// </summary>
    public void Pause(bool isPaused)
    {
    }

    /// <summary>
    /// Each line here needs its counterpart in Unsubscribe. A handler left attached would be added
    /// again at the next Enter and run twice for one message.
    /// </summary>
    private void Subscribe()
    {
        var n = _networkService;
        n.OnNetworkConnectionLost += OnNetworkConnectionLost;
        n.OnNetworkError += OnNetworkError;
        n.OnUserLeaveChampionShip += OnUserLeaveChampionShip;
        n.OnSetFishForChampionShip += OnSetFishForChampionShip;
        n.OnTimerUpdate += OnTimerUpdate;
        n.OnUserUpOrDownBoober += OnUserUpOrDownBoober;
        n.OnStartChampionShip += OnStartChampionShip;
        n.OnUserBooberUpdate += OnUserBobberUpdate;
        n.OnUserBaitUpdate += OnUserBaitUpdate;
        n.OnMySelfBobberAnchorMoved += OnMySelfBobberAnchorMoved;
        n.OnBobberAnchorMoved += OnBobberAnchorMoved;
        n.OnMySelfBobberTorque += OnMySelfBobberTorque;
        n.OnBobberTorque += OnBobberTorque;
        n.OnMySelfNibble += OnMySelfNibble;
        n.OnNibble += OnNibble;
        n.OnNibbleCatch += OnNibbleCatch;
        n.OnNibbleFinish += OnNibbleFinish;
        n.OnChampionShipFinish += OnChampionShipFinish;
        n.OnAddOrUpdatePlayerInfo += OnAddOrUpdatePlayerInfo;
        _eventBusService.SubscribeToEvent(EventID.ChampionShipExit, OnChampionShipExit);
        _eventBusService.SubscribeToEvent(EventID.ChampionShipSelectBaitWindowOpened, OnWindowSelectBaitOpened);
        _eventBusService.SubscribeToEvent(EventID.ChampionShipSelectBobberWindowOpened, OnWindowSelectBobberOpened);
        _eventBusService.SubscribeToEvent<BaitID>(EventID.ChampionShipSelectBait, OnBaitChanged);
        _eventBusService.SubscribeToEvent<BobberID>(EventID.ChampionShipSelectBobber, OnBobberChanged);
        _eventBusService.SubscribeToEvent(EventID.MainButtonClick, OnMainButtonClick);
    }

    private void Unsubscribe()
    {
        var n = _networkService;
        n.OnNetworkConnectionLost -= OnNetworkConnectionLost;
        n.OnNetworkError -= OnNetworkError;
        n.OnUserLeaveChampionShip -= OnUserLeaveChampionShip;
        n.OnSetFishForChampionShip -= OnSetFishForChampionShip;
        n.OnTimerUpdate -= OnTimerUpdate;
        n.OnUserUpOrDownBoober -= OnUserUpOrDownBoober;
        n.OnStartChampionShip -= OnStartChampionShip;
        n.OnUserBooberUpdate -= OnUserBobberUpdate;
        n.OnUserBaitUpdate -= OnUserBaitUpdate;
        n.OnMySelfBobberAnchorMoved -= OnMySelfBobberAnchorMoved;
        n.OnBobberAnchorMoved -= OnBobberAnchorMoved;
        n.OnMySelfBobberTorque -= OnMySelfBobberTorque;
        n.OnBobberTorque -= OnBobberTorque;
        n.OnMySelfNibble -= OnMySelfNibble;
        n.OnNibble -= OnNibble;
        n.OnNibbleCatch -= OnNibbleCatch;
        n.OnNibbleFinish -= OnNibbleFinish;
        n.OnChampionShipFinish -= OnChampionShipFinish;
        n.OnAddOrUpdatePlayerInfo -= OnAddOrUpdatePlayerInfo;
        _eventBusService.UnsubscribeFromEvent(EventID.ChampionShipExit, OnChampionShipExit);
        _eventBusService.UnsubscribeFromEvent(EventID.ChampionShipSelectBaitWindowOpened, OnWindowSelectBaitOpened);
        _eventBusService.UnsubscribeFromEvent(EventID.ChampionShipSelectBobberWindowOpened, OnWindowSelectBobberOpened);
        _eventBusService.UnsubscribeFromEvent<BaitID>(EventID.ChampionShipSelectBait, OnBaitChanged);
        _eventBusService.UnsubscribeFromEvent<BobberID>(EventID.ChampionShipSelectBobber, OnBobberChanged);
        _eventBusService.UnsubscribeFromEvent(EventID.MainButtonClick, OnMainButtonClick);
    }

    // ---- Connection ---------------------------------------------------------------------------

    private void OnNetworkConnectionLost()
    {
        _logService.LogChampionshipConnectionLost();
        ShowNoConnection();
    }

    private void OnNetworkError()
    {
        _logService.LogChampionshipError();
        ShowNoConnection();
    }

    /// <summary>A lost connection, an error and the countdown can all fire in one visit: one window is enough.</summary>
    private void ShowNoConnection()
    {
        if (_noConnectionShown) return;
        _noConnectionShown = true;
        _windowService.Open(WindowId.ChampionShipNoConnectionWindow);
    }

    // ---- Players ------------------------------------------------------------------------------

    /// <summary>The seat of a user id; ids below 1 are never a player (empty seats carry -1).</summary>
    public ChampionShipPlayer? GetPlayerByID(int userID)
    {
        // Needed because a search for -1 would otherwise return a free seat. The loop does not
        // stop at the first hit: if two seats held the same id, the later one in the order of
        // Seats would win.
        if (userID < 1) return null;
        ChampionShipPlayer? found = null;
        foreach (var seat in Seats())
            if (seat != null && seat.GetUserID() == userID) found = seat;
        return found;
    }

    /// <summary>
    /// Own seat first, then 1 to 3. The fields are read as the loop advances, and null seats are
    /// passed on, so users of it have to check.
    /// </summary>
    private IEnumerable<ChampionShipPlayer?> Seats()
    {
        yield return _mySelfPlayer;
        yield return _player1;
        yield return _player2;
        yield return _player3;
    }

    /// <summary>
    /// A record marked as own fills the own seat and starts the countdown. Another record goes to
    /// the seat that already has its id, else to the first free one: with seat 1 taken by user 7, a
    /// new user 9 gets seat 2. When no seat is free the record is dropped.
    /// </summary>
    private void OnAddOrUpdatePlayerInfo(ChampionShipPlayerData playerData)
    {
        if (playerData.GetIsMySelf())
        {
            _mySelfPlayer?.InitPlayer(playerData, _gameFactory.GetPLayerCardMySelf());
            _eventBusService.SendEvent(EventID.ChampionShipConnectOk);
            // Only the first own record of a visit counts down: a repeat would leave an older countdown
            // running into the match, which then opens the no-connection window.
            if (_countdownStarted) return;
            _countdownStarted = true;
            Debug.Log($"Championship: joined the room as user {playerData.GetUserID()}");
            Debug.Log($"Championship: countdown from {BeforeStartSeconds} s");
            _beforeStartCoroutine = _coroutineRunner.StartCoroutine(CoroutineBeforeStart());
            _eventBusService.SendEvent(EventID.ChampionShipSendInvite);
            return;
        }
        // A repeated record re-initialises that player's seat instead of taking a second one.
        var seat = GetPlayerByID(playerData.GetUserID());
        if (seat != null && !seat.GetIsMySelf())
        {
            // Keeps the card the seat already has, where a newly filled seat gets its card from
            // the factory.
            seat.InitPlayer(playerData, seat.GetCard());
            return;
        }
        if (_player1 != null && _player1.GetUserID() < 0) _player1.InitPlayer(playerData, _gameFactory.GetPLayerCard1());
        else if (_player2 != null && _player2.GetUserID() < 0) _player2.InitPlayer(playerData, _gameFactory.GetPLayerCard2());
        else if (_player3 != null && _player3.GetUserID() < 0) _player3.InitPlayer(playerData, _gameFactory.GetPLayerCard3());
    }

    private IEnumerator CoroutineBeforeStart()
    {
        int counter = BeforeStartSeconds;
        // Sent before the first wait, so the full 60 goes out at once. The false marks the
        // countdown; OnTimerUpdate sends true with times from the server.
        _eventBusService.SendEvent(EventID.ChampionShipTimerUpdate, new ChampionShipTimerData(counter, false));
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            counter--;
            if (counter <= 0)
            {
                _beforeStartCoroutine = null;
                ShowNoConnection();
                yield break;
            }
            _eventBusService.SendEvent(EventID.ChampionShipTimerUpdate, new ChampionShipTimerData(counter, false));
        }
    }

    /// <summary>
    /// May be called at any time and repeatedly: without a countdown it just sends -1 again, a
    /// value the countdown itself does not reach.
    /// </summary>
    private void StopTimerBeforeMatch()
    {
        if (_beforeStartCoroutine != null) _coroutineRunner.StopCoroutine(_beforeStartCoroutine);
        _beforeStartCoroutine = null;
        _eventBusService.SendEvent(EventID.ChampionShipTimerUpdate, new ChampionShipTimerData(-1, false));
    }

    private void OnSetFishForChampionShip(int fishID)
    {
        // The fish means the match is coming, so the countdown must end here or it would open the
        // no-connection window later on.
        StopTimerBeforeMatch();
        Debug.Log($"Championship: set_fish_id {(FishID)fishID}");
        // Stored before the window opens; OnStartChampionShip sends the same value on as
        // ChampionShipSetFish.
        _persistentDataService.FishIdForChampionShip = (FishID)fishID;
        _windowService.Open(WindowId.ChampionShipFishInformationWindow);
    }

    private void OnTimerUpdate(int timeSec) =>
        _eventBusService.SendEvent(EventID.ChampionShipTimerUpdate, new ChampionShipTimerData(timeSec, true));

    private void OnStartChampionShip(int countBots)
    {
        // A repeated start changes nothing: the entry is charged once per visit.
        if (_feeCharged) return;
        Debug.Log($"Championship: start with {countBots} bots; the entry of {Constants.CHAMPIONSHIP_TICKET_PRICE} coins is paid");
        _logService.LogChampionshipStartWithBots(countBots);
        _eventBusService.SendEvent(EventID.ChampionShipButtonsVisible, true);
        // This state listens to these two events itself, so sending them also runs OnBaitChanged
        // and OnBobberChanged, which put the stored choice on the own seat and report it to the
        // server.
        _eventBusService.SendEvent(EventID.ChampionShipSelectBait, _persistentDataService.BaitIDChampionShip);
        _eventBusService.SendEvent(EventID.ChampionShipSelectBobber, _persistentDataService.BobberIdChampionShip);
        PaymentChampionShip();
        _eventBusService.SendEvent(EventID.ChampionShipCloseFishInformationWindow);
        _eventBusService.SendEvent(EventID.ChampionShipSetFish, _persistentDataService.FishIdForChampionShip);
        _mySelfPlayer?.StartChampionship();
        _player1?.StartChampionship();
        _player2?.StartChampionship();
        _player3?.StartChampionship();
        StartChangeBaitMessage();
        _isTournireStarted = true;
    }

    private void PaymentChampionShip()
    {
        // Set before the coins are touched; from here on a repeated start returns early. The save
        // follows at once, so the reduced balance does not wait for the end of the match.
        _feeCharged = true;
        _persistentDataService.StoredData.gameData.coinsData.ReduceCoins(Constants.CHAMPIONSHIP_TICKET_PRICE);
        _saveLoadService.SaveStoredData();
    }

    // ---- Own bobber ---------------------------------------------------------------------------

    private void MoveBobber(bool isUp)
    {
        // An old bite must not stay on the progress bar once the bobber moves.
        SetProgressButtonValue(0);
        _mySelfPlayer?.MoveBobber(isUp);
        _networkService.UpdateBobberUpDown(isUp);
        UpdateMainButtonState();
    }

    private void UpdateMainButtonState()
    {
        SetProgressButtonValue(0);
        if (_isBobberUp)
        {
            _eventBusService.SendEvent(EventID.MainButtonSetImageNext);
            _eventBusService.SendEvent(EventID.MainButtonPulseStart);
        }
        else
        {
            _eventBusService.SendEvent(EventID.MainButtonSetImageFisherman);
            _eventBusService.SendEvent(EventID.MainButtonPulseStop);
        }
    }

    private void OnMainButtonClick()
    {
        // Before the start and after the finish clicks do nothing. With a fish on the hook the
        // click takes it off, and the bobber changes position inside TakeFishOff; without one it
        // just changes position, from down to up or back.
        if (!_isTournireStarted) return;
        if (TakeFishOff()) UpdateMainButtonState();
        else
        {
            _isBobberUp = !_isBobberUp;
            MoveBobber(_isBobberUp);
        }
    }

    /// <summary>With a fish on the own hook: tells the server, takes it off and casts again.</summary>
    private bool TakeFishOff()
    {
        if (_mySelfPlayer == null || !_mySelfPlayer.isFishOnHook()) return false;
        _networkService.SendDataEndNibble();
        _mySelfPlayer.EndNibble();
        // Flips the position instead of setting it: a bobber that is up goes down, one that is
        // down comes up.
        _isBobberUp = !_isBobberUp;
        MoveBobber(_isBobberUp);
        return true;
    }

    private void OnBaitChanged(BaitID baitID)
    {
        // Casting the new bait must not take the fish on the hook back into the water.
        if (TakeFishOff()) UpdateMainButtonState();
        _mySelfPlayer?.SetBaitID((int)baitID);
        _networkService.UpdateBait((int)baitID);
        // Opening the picker has lifted the bobber, so this lowers it again. With a fish on the
        // hook TakeFishOff has flipped it first: from up to down, and this call returns at once;
        // from down to up, and this call sends it back with the new bait.
        LowerAfterChoice();
    }

    private void OnBobberChanged(BobberID bobberID)
    {
        if (TakeFishOff()) UpdateMainButtonState();
        _mySelfPlayer?.SetBobberID((int)bobberID);
        _networkService.UpdateBobber((int)bobberID);
        LowerAfterChoice();
    }

    private void LowerAfterChoice()
    {
        if (!_isBobberUp) return;
        _isBobberUp = false;
        MoveBobber(false);
    }

    private void OnWindowSelectBaitOpened()
    {
        // The player is about to choose bait, so the hint has done its work; the bobber picker
        // leaves it alone.
        HideChangeBaitMessage();
        LiftForPicker();
    }

    private void OnWindowSelectBobberOpened() => LiftForPicker();

    private void LiftForPicker()
    {
        if (_isBobberUp) return;
        _isBobberUp = true;
        MoveBobber(true);
    }

    private void SetProgressButtonValue(float value)
    {
        // Players who turned the bite indicator off get no progress events, resets to 0 included.
        if (_persistentDataService.StoredData.gameSettingsData.isIndicatorBite)
            _eventBusService.SendEvent(EventID.ProgressBarUpdate, value);
    }

    private void OnMySelfNibble(int indicatorValue, float percentFishWeight)
    {
        HideChangeBaitMessage();
        // A nibble that arrives while the bobber is up is ignored, though it has already removed
        // the hint above.
        if (_isBobberUp) return;
        _mySelfPlayer?.NibbleBobber(indicatorValue, percentFishWeight);
        if (indicatorValue >= RippleForce) CreateRipple();
        SetProgressButtonValue(indicatorValue);
        Run(ResetProgressLater());
    }

    private IEnumerator ResetProgressLater()
    {
        yield return new WaitForSecondsRealtime(ProgressResetSeconds);
        SetProgressButtonValue(0);
    }

    private void CreateRipple()
    {
        // At most one ripple per RippleGapSeconds: after one at 0 s, a strong nibble at 1 s makes
        // none, and one at 2.5 s does.
        if (!_rippleFxAvailable) return;
        _mySelfPlayer?.CreateRippleFX();
        _rippleFxAvailable = false;
        Run(RippleAvailableLater());
    }

    private IEnumerator RippleAvailableLater()
    {
        yield return new WaitForSecondsRealtime(RippleGapSeconds);
        _rippleFxAvailable = true;
    }

    private void Run(IEnumerator routine)
    {
        _routines.RemoveAll(r => r.IsFinished);
        _routines.Add(_coroutineRunner.StartCoroutine(routine));
    }

    // ---- Other seats --------------------------------------------------------------------------

    /// <summary>Positive values turn negative, everything else positive: the other seats face the own one.</summary>
    public static float ChangeSignFloat(float value) => value > 0 ? -value : Math.Abs(value);

    /// <summary>
    /// Both axes change sign, a turn by half a circle about the vertical: x 1.5 and z -2 give
    /// (-1.5, 0, 2).
    /// </summary>
    private static Vector3 Mirrored(float x, float z) => new(ChangeSignFloat(x), 0, ChangeSignFloat(z));

    private void OnUserLeaveChampionShip(int userID) => GetPlayerByID(userID)?.SetDisconnected();

    private void OnUserUpOrDownBoober(int userID, bool isUp) => GetPlayerByID(userID)?.MoveBobber(isUp);

    private void OnUserBobberUpdate(int userID, int bobberID) => GetPlayerByID(userID)?.SetBobberID(bobberID);

    private void OnUserBaitUpdate(int userID, int baitID) => GetPlayerByID(userID)?.SetBaitID(baitID);

    private void OnMySelfBobberAnchorMoved(float x, float z) => _mySelfPlayer?.SetBobberAnchorPosition(new Vector3(x, 0, z));

    private void OnBobberAnchorMoved(int userID, float x, float z) => GetPlayerByID(userID)?.SetBobberAnchorPosition(Mirrored(x, z));

    private void OnMySelfBobberTorque(float x, float z) => _mySelfPlayer?.SetBobberTorque(new Vector3(x, 0, z));

    private void OnBobberTorque(int userID, float x, float z) => GetPlayerByID(userID)?.SetBobberTorque(Mirrored(x, z));

    /// <summary>
    /// Others' nibbles go to their seat and nothing else; ripple and progress bar belong to the own
    /// seat.
    /// </summary>
    private void OnNibble(int userID, int indicatorValue, float percentFishWeight) =>
        GetPlayerByID(userID)?.NibbleBobber(indicatorValue, percentFishWeight);

    private void OnNibbleCatch(int userID, float weight, float paramPercent)
    {
        var seat = GetPlayerByID(userID);
        Debug.Log(FormattableString.Invariant($"Championship: catch of user {userID}{(seat != null && seat == _mySelfPlayer ? " (you)" : "")}: {weight:0.#} g"));
        if (seat == null || seat == _mySelfPlayer) return;
        // Takes the percentage first and the weight second, the reverse of the event's order.
        seat.SetFishParametersAndShow(paramPercent, weight);
    }

    private void OnNibbleFinish(int userID) => GetPlayerByID(userID)?.EndNibble();

    // ---- Change-bait hint ---------------------------------------------------------------------

    private void StartChangeBaitMessage()
    {
        _isShowChangeBait = true;
        Run(ShowChangeBaitLater());
    }

    /// <summary>
    /// The flag is checked after the wait, because a nibble or the bait picker may have cleared it
    /// meanwhile.
    /// </summary>
    private IEnumerator ShowChangeBaitLater()
    {
        yield return new WaitForSeconds(Constants.CHAMPIONSHIP_TIME_SEC_BEFORE_SHOW_MESSAGE_CHANGE_BAIT);
        if (_isShowChangeBait) _eventBusService.SendEvent(EventID.ChampionShipShowHideMessageChangeBait, true);
    }

    private void HideChangeBaitMessage()
    {
        if (!_isShowChangeBait) return;
        // The hide event is sent also when the hint was not shown yet; after that the waiting
        // routine finds the flag false and stays quiet.
        _isShowChangeBait = false;
        _eventBusService.SendEvent(EventID.ChampionShipShowHideMessageChangeBait, false);
    }

    // ---- The end ------------------------------------------------------------------------------

    private void OnChampionShipFinish(ChampionShipWinnerData winnerData)
    {
        _isTournireStarted = false;
        // A second finish settles nothing; a finish without a charged start shows the result but pays nothing.
        if (_prizeSettled) return;
        _prizeSettled = true;
        Debug.Log((int)winnerData.summ == 0 ? "Championship: finish, no winner"
            : $"Championship: finish, first user {winnerData.firstID}{(_mySelfPlayer != null && winnerData.firstID == _mySelfPlayer.GetUserID() ? " (you)" : "")}");
        // The cast drops a fraction, so a summ of 0.4 counts as no winner. No coins are paid back
        // here and the stored ChampionShipWinnerData is left as it was.
        if ((int)winnerData.summ == 0)
        {
            _networkService.Disconnect();
            _windowService.Open(WindowId.ChampionShipNoWinnerWindow);
            return;
        }
        winnerData.isMySefWinner = _mySelfPlayer != null && winnerData.firstID == _mySelfPlayer.GetUserID();
        if (winnerData.isMySefWinner && _feeCharged)
        {
            // Gives back the entry on top of the reward. With an entry of 100 and a reward of 300,
            // say, the balance falls by 100 at the start and rises by 400 here, a net gain of 300.
            _persistentDataService.StoredData.gameData.coinsData.AddCoins(Constants.CHAMPIONSHIP_WIN_REWARD_COINS + Constants.CHAMPIONSHIP_TICKET_PRICE);
            _saveLoadService.SaveStoredData();
            _achievementService.ChampionShipWin();
        }
        (winnerData.nameFirst, winnerData.avatarFirst) = NameAndAvatar(winnerData.firstID);
        (winnerData.nameSecond, winnerData.avatarSecond) = NameAndAvatar(winnerData.secondID);
        (winnerData.nameThree, winnerData.avatarThree) = NameAndAvatar(winnerData.threeID);
        (winnerData.nameFour, winnerData.avatarFour) = NameAndAvatar(winnerData.fourID);
        foreach (var seat in Seats()) seat?.ResetDisconnectedStatus();
        // Depends on the place alone, so a first place without a charged start is logged as a win
        // although nothing was paid.
        if (winnerData.isMySefWinner) _logService.LogChampionshipWin();
        else _logService.LogChampionshipLost();
        // Must be complete, names and avatars included, before the records window opens below.
        _persistentDataService.ChampionShipWinnerData = winnerData;
        _networkService.Disconnect();
        _windowService.Open(WindowId.ChampionShipRecordsWindow);
    }

    /// <summary>A place without a seat (a bot without a record) shows a dash and the default picture.</summary>
    private (string, Texture2D?) NameAndAvatar(int userID)
    {
        var seat = GetPlayerByID(userID);
        return seat == null ? (UnknownPlayerName, null) : (seat.GetName(), seat.GetAvatar());
    }

    private void OnChampionShipExit()
    {
        // Stops the countdown right away, so it cannot run out and open a window while the saved
        // level is loading; Exit does the remaining cleanup.
        StopTimerBeforeMatch();
        _loadLevelService.LoadSavedLevel();
    }
}
