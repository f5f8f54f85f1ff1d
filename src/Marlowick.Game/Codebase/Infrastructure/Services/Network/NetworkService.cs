/*
 * Runs one championship visit over a GameServerClient. Connect replaces an earlier client and
 * registers the listeners, and FixedUpdate then pumps the client so that they are called. A
 * successful connection leads to Login, and the later room join stores the room and sends the
 * player's name and picture; only from then on do requests reach the server. OnExtensionResponse
 * matches each response by command name, filters the ids and numbers it guards, and raises a typed
 * event. The visit's state is in _client, _myJoinedRoom and _loginRoutine, which Disconnect
 * clears.
 */
using System.Collections;
using Marlowick.Championship.Protocol;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Engine;
using Marlowick.Platform.GameServer;

namespace Marlowick.Codebase.Infrastructure.Services.Network;

public interface INetworkService : IService
{
    /// <summary>
    /// Raised when an open connection drops and also when a connection attempt fails. Login and
    /// socket errors go to OnNetworkError instead.
    /// </summary>
    event Action OnNetworkConnectionLost;
    event Action OnNetworkError;
    event Action<int> OnUserLeaveChampionShip;
    event Action<int> OnSetFishForChampionShip;
    event Action<int> OnTimerUpdate;
    event Action<int, bool> OnUserUpOrDownBoober;
    event Action<int> OnStartChampionShip;
    event Action<int, int> OnUserBooberUpdate;
    event Action<int, int> OnUserBaitUpdate;
    /// <summary>
    /// The MySelf events carry no user id because they concern the local player; their counterparts
    /// start with the id of the other player.
    /// </summary>
    event Action<float, float> OnMySelfBobberAnchorMoved;
    event Action<int, float, float> OnBobberAnchorMoved;
    event Action<float, float> OnMySelfBobberTorque;
    event Action<int, float, float> OnBobberTorque;
    event Action<int, float> OnMySelfNibble;
    event Action<int, int, float> OnNibble;
    event Action<int, float, float> OnNibbleCatch;
    event Action<int> OnNibbleFinish;
    event Action<ChampionShipWinnerData> OnChampionShipFinish;
    event Action<ChampionShipPlayerData> OnAddOrUpdatePlayerInfo;

    /// <summary>
    /// The owner has to call this repeatedly. Without it not even the result of Connect is
    /// delivered, so the login never starts.
    /// </summary>
    void FixedUpdate();
    void Connect();
    void Disconnect();
    void UpdateBobber(int bobberID);
    void NibbleCatch(float fishWeight, float paramPercent);
    void UpdateBait(int baitID);
    void SendDataEndNibble();
    void UpdateBobberUpDown(bool isUp);
}

/// <summary>
/// The championship's connection to the game server: connects, logs in, waits to be placed in a room, sends the
/// match requests to it and turns its responses into typed events, raised only inside <see cref="FixedUpdate"/>.
/// </summary>
public sealed class NetworkService : INetworkService
{
    /// <summary>
    /// The command_ names are compared with incoming responses and the handler_ names are sent as
    /// requests. Both come from the shared protocol constants, so a changed text has to change on
    /// the server too.
    /// </summary>
    private readonly string command_user_leave_championship;
    private readonly string command_user_join_championship;
    private readonly string command_user_list_users;
    private readonly string command_game_set_fish;
    private readonly string command_timer_event;
    private readonly string command_user_up_down_bobber;
    private readonly string command_start_game;
    private readonly string command_finish_game;
    private readonly string command_move_bobber_anchor;
    private readonly string command_user_bait_update;
    private readonly string command_user_bobber_update;
    private readonly string command_torque_bobber;
    private readonly string command_nibble;
    private readonly string command_user_nibble_catch;
    private readonly string command_user_nibble_finish;
    private readonly string handler_user_up_down_bobber;
    private readonly string handler_user_update_bobber;
    private readonly string handler_user_update_bait;
    private readonly string handler_user_nibble_catch;
    private readonly string handler_user_nibble_finish;

    private GameServerClient? _client;
    private readonly ILOGService _logService;
    private readonly IEventBusService _eventBusService;
    private readonly ICoroutineRunner _coroutineRunner;
    /// <summary>
    /// Stays "User" until a signed-in login reads the display name, so a player who logs in by
    /// device id is shown under that general name.
    /// </summary>
    private string _userNameInfo;
    private Texture2D? _userAvatar;
    /// <summary>
    /// Null until the room join arrives and again after Disconnect. Send uses it as the sign that
    /// requests may go out.
    /// </summary>
    private GameServerRoom? _myJoinedRoom;
#pragma warning disable CS0169 // kept as the client has it: encryption is never switched on
    private bool _encrypt;
#pragma warning restore CS0169

    /// <summary>
    /// A function rather than a value, so each Connect asks for the settings anew.
    /// </summary>
    private readonly Func<ConnectionConfig> _config;
    private readonly IGameServicesPlayer _gamePlayer;
    private readonly Func<string> _deviceId;
    private Coroutine? _loginRoutine;

    public NetworkService(ILOGService logService, IEventBusService eventBusService, ICoroutineRunner coroutineRunner)
        : this(logService, eventBusService, coroutineRunner, null, null, null)
    {
    }

    /// <summary>With the connection settings, the game-services player and the device id given (tests, tools).</summary>
    internal NetworkService(ILOGService logService, IEventBusService eventBusService, ICoroutineRunner coroutineRunner,
        Func<ConnectionConfig>? config, IGameServicesPlayer? gamePlayer, Func<string>? deviceId)
    {
        command_user_leave_championship = ResponseCommands.UserOut;
        command_user_join_championship = ResponseCommands.UserJoin;
        command_user_list_users = ResponseCommands.UsersList;
        command_game_set_fish = ResponseCommands.SetFishId;
        command_timer_event = ResponseCommands.TimerEvent;
        command_user_up_down_bobber = ResponseCommands.UserBobber;
        command_start_game = ResponseCommands.StartGame;
        command_finish_game = ResponseCommands.FinishGame;
        command_move_bobber_anchor = ResponseCommands.MoveAnchor;
        command_user_bait_update = ResponseCommands.UserBaitId;
        command_user_bobber_update = ResponseCommands.UserBobberId;
        command_torque_bobber = ResponseCommands.TorqueBobber;
        command_nibble = ResponseCommands.Nibble;
        command_user_nibble_catch = ResponseCommands.NibbleStart;
        command_user_nibble_finish = ResponseCommands.NibbleFinish;
        handler_user_up_down_bobber = RequestCommands.UserBobberPosUpd;
        handler_user_update_bobber = RequestCommands.UserBobberUpdate;
        handler_user_update_bait = RequestCommands.UserBaitUpdate;
        handler_user_nibble_catch = RequestCommands.UsNibbleCatch;
        handler_user_nibble_finish = RequestCommands.UsNibbleFinish;
        _userNameInfo = "User";
        _logService = logService;
        _eventBusService = eventBusService;
        _coroutineRunner = coroutineRunner;
        // The public constructor passes null for these three, so it gets the default settings, a
        // signed-out player and the real device identifier.
        _config = config ?? DefaultConfig;
        _gamePlayer = gamePlayer ?? new SignedOutGamePlayer();
        _deviceId = deviceId ?? (() => Device.deviceUniqueIdentifier);
        // This is an application-wide setting that Disconnect does not restore. It lets the loop
        // go on pumping the connection while the window has no focus.
        Application.runInBackground = true;
    }

    public event Action? OnNetworkConnectionLost;
    public event Action? OnNetworkError;
    public event Action<int>? OnUserLeaveChampionShip;
    public event Action<int>? OnSetFishForChampionShip;
    public event Action<int>? OnTimerUpdate;
    public event Action<int, bool>? OnUserUpOrDownBoober;
    public event Action<int>? OnStartChampionShip;
    public event Action<int, int>? OnUserBooberUpdate;
    public event Action<int, int>? OnUserBaitUpdate;
    public event Action<float, float>? OnMySelfBobberAnchorMoved;
    public event Action<int, float, float>? OnBobberAnchorMoved;
    public event Action<float, float>? OnMySelfBobberTorque;
    public event Action<int, float, float>? OnBobberTorque;
    public event Action<int, float>? OnMySelfNibble;
    public event Action<int, int, float>? OnNibble;
    public event Action<int, float, float>? OnNibbleCatch;
    public event Action<int>? OnNibbleFinish;
    public event Action<ChampionShipWinnerData>? OnChampionShipFinish;
    public event Action<ChampionShipPlayerData>? OnAddOrUpdatePlayerInfo;

    /// <summary>Host from the settings (SERVER_HOST), the fixed port and zone, debug on.</summary>
    public static ConnectionConfig DefaultConfig() => new()
    {
        Host = Constants.SERVER_HOST,
        Port = Constants.ServerPort,
        Zone = Constants.SERVER_ZONE,
        Debug = true,
    };

    /// <summary>The client of the current visit (for tests and diagnostics).</summary>
    internal GameServerClient? Client => _client;

    /// <summary>
    /// Does nothing between visits. Listeners run inside this call, so the client can be
    /// disconnected and dropped while it is still processing its events, as OnConnectionLost does.
    /// </summary>
    public void FixedUpdate() => _client?.ProcessEvents();

    public void Connect()
    {
        // A second Connect must not leave the first socket open.
        Disconnect();
        _client = new GameServerClient();
        _client.AddEventListener(GameServerEventType.Connection, OnConnected);
        _client.AddEventListener(GameServerEventType.ConnectionLost, OnConnectionLost);
        // Refused logins and socket failures share one handler, so subscribers of OnNetworkError
        // cannot tell them apart.
        _client.AddEventListener(GameServerEventType.LoginError, OnError);
        _client.AddEventListener(GameServerEventType.SocketError, OnError);
        _client.AddEventListener(GameServerEventType.ExtensionResponse, OnExtensionResponse);
        _client.AddEventListener(GameServerEventType.RoomJoin, OnJoinRoom);
        // Comes last so that the listeners are in place before the client can report anything.
        _client.Connect(_config());
    }

    /// <summary>Closes and drops the client in every state, a connect still pending included, and stops the login wait.</summary>
    public void Disconnect()
    {
        // A wait left running would later send its login through whichever client is current then,
        // which could be that of the next visit.
        if (_loginRoutine != null)
        {
            _coroutineRunner.StopCoroutine(_loginRoutine);
            _loginRoutine = null;
        }
        // Cleared before the client check, so a second call is harmless and no room outlives its
        // connection.
        _myJoinedRoom = null;
        if (_client == null) return;
        // The listeners go first so that a deliberate close is not reported to the game as a lost
        // connection.
        _client.RemoveAllEventListeners();
        _client.Disconnect();
        _client = null;
    }

    public void UpdateBobber(int bobberID) => Send(handler_user_update_bobber, new KvObject().PutInt(Keys.BobberID, bobberID));

    public void NibbleCatch(float fishWeight, float paramPercent) => Send(handler_user_nibble_catch,
        new KvObject().PutFloat(Keys.Weight, fishWeight).PutFloat(Keys.ParamPercent, paramPercent));

    public void UpdateBait(int baitID) => Send(handler_user_update_bait, new KvObject().PutInt(Keys.BaitID, baitID));

    /// <summary>
    /// The object is empty because the command name is the whole message. As in the other requests,
    /// no user id is sent along.
    /// </summary>
    public void SendDataEndNibble() => Send(handler_user_nibble_finish, new KvObject());

    public void UpdateBobberUpDown(bool isUp) => Send(handler_user_up_down_bobber, new KvObject().PutBool(Keys.IsUp, isUp));

    /// <summary>
    /// The shown name and the picture travel here, after the room join, because the login request
    /// carries only an identifier. The picture is sent as PNG bytes.
    /// </summary>
    private void SendUserInfo() => Send(RequestCommands.UserUpdateInfo,
        new KvObject().PutByteArray(Keys.Avatar, PlayerUtils.EncodeToPng(_userAvatar)).PutUtfString(Keys.UserName, _userNameInfo));

    private void UpdateListUsers() => Send(RequestCommands.GetUsersInRoom, new KvObject());

    /// <summary>
    /// Common exit for the room requests. A request made too early is dropped and not queued: a
    /// bait change between login and room join is lost, and the caller has to send it again once
    /// the room is joined.
    /// </summary>
    private void Send(string cmd, KvObject parameters)
    {
        if (_client == null || _myJoinedRoom == null)
        {
            Debug.Log("Request " + cmd + " dropped: not in a room.");
            return;
        }
        _client.Send(new ExtensionRequest(cmd, parameters, _myJoinedRoom));
    }

    // ---- connection and login ----

    private void OnConnected(GameServerEvent e)
    {
        // Anything but a true value counts as a failed attempt, a missing entry included. The
        // failure is raised as a lost connection, but the client is kept until someone calls
        // Disconnect.
        if (e["success"] is true) Login();
        else OnNetworkConnectionLost?.Invoke();
    }

    private void Login()
    {
        if (_client == null)
        {
            Debug.Log("Login skipped: no game-server client.");
            return;
        }
        string deviceId = _deviceId() ?? "";
        // The device login uses at most ten characters: "abcdef1234567890" becomes "abcdef1234",
        // and a shorter identifier is used whole. Two devices whose identifiers begin with the
        // same ten characters would send the same name.
        string userName = deviceId.Length > 10 ? deviceId[..10] : deviceId;
        // A signed-in player logs in under the player id, and the request is put off until the
        // picture is there or the wait runs out.
        if (_gamePlayer.IsSignedIn)
        {
            _loginRoutine = _coroutineRunner.StartCoroutine(LoginWithDataFromPlayGameService());
            return;
        }
        _client.Send(new LoginRequest(userName, Constants.SERVER_ZONE));
    }

    /// <summary>
    /// Looks for the picture every 0.2 seconds for about 20 seconds, which makes roughly 100
    /// checks. The first check comes before any wait, so a picture that is already loaded costs no
    /// delay. The display name is read again in each round, so the latest one is used.
    /// </summary>
    private IEnumerator LoginWithDataFromPlayGameService()
    {
        float step = 0.2f;
        float budget = 20f;
        while (true)
        {
            _userNameInfo = _gamePlayer.DisplayName;
            var picture = _gamePlayer.Picture;
            if (picture != null)
            {
                // Stored before the login is sent, since SendUserInfo reads it as soon as the room
                // join arrives.
                _userAvatar = picture;
                SendLogin(_gamePlayer.PlayerId);
                yield break;
            }
            Debug.Log("image = null, time = " + budget.ToString(System.Globalization.CultureInfo.InvariantCulture));
            budget -= step;
            yield return new WaitForSeconds(step);
            // Tested after the wait, so the budget falls 20, 19.8, 19.6 and so on, and the loop
            // ends once it is no longer above zero. An equality test would not do, because
            // repeated float subtraction may miss exact zero.
            if (!(budget > 0f)) break;
        }
        // No picture after the last check: log in anyway, without an avatar, rather than wait for ever.
        _userAvatar = null;
        SendLogin(_gamePlayer.PlayerId);
    }

    private void SendLogin(string userName)
    {
        _loginRoutine = null;
        // The client is looked up again because the wait may have lasted many seconds since Login
        // checked it.
        if (_client == null)
        {
            Debug.Log("Login skipped: no game-server client.");
            return;
        }
        _client.Send(new LoginRequest(userName, Constants.SERVER_ZONE));
    }

    private void OnJoinRoom(GameServerEvent e)
    {
        // Has to be set before the two calls below, because Send drops everything while there is
        // no room. An event without a room leaves the field null, and both requests are then
        // dropped.
        _myJoinedRoom = e["room"] as GameServerRoom;
        SendUserInfo();
        UpdateListUsers();
    }

    private void OnConnectionLost(GameServerEvent e)
    {
        // Subscribers are told while the client and room still exist. They may call Disconnect
        // themselves, as the call below then finds nothing to do, but must not call Connect from
        // here, since that same call would close the new client.
        OnNetworkConnectionLost?.Invoke();
        _logService.LogChampionshipConnectionLost();
        Disconnect();
    }

    /// <summary>
    /// Unlike a lost connection, an error leaves the client in place, so ending the visit is up to
    /// the subscriber.
    /// </summary>
    private void OnError(GameServerEvent e)
    {
        _logService.LogChampionshipError();
        OnNetworkError?.Invoke();
    }

    // ---- responses ----

    private void OnExtensionResponse(GameServerEvent e)
    {
        // A missing name or parameter object is replaced by an empty one, so the branches below
        // need no null checks.
        string cmd = e["cmd"] as string ?? "";
        var p = e["params"] as KvObject ?? new KvObject();
        // One bad message must not stop the pump. Subscribers run inside this block too, so what
        // they throw is also logged here and goes no further.
        try
        {
            // The names are tested in turn, and a command that matches none of them is passed over
            // without a log line.
            if (cmd == command_user_join_championship) PlayerRecord(p);
            else if (cmd == command_user_leave_championship) UserId(p, id => OnUserLeaveChampionShip?.Invoke(id));
            else if (cmd == command_user_list_users)
            {
                // Every entry is handled like a single join. If one throws, the rest of the list
                // is skipped, while players already raised stay raised.
                foreach (var user in p.GetKvArray(Keys.Users)) PlayerRecord(user);
            }
            else if (cmd == command_game_set_fish)
            {
                int fishID = p.GetInt(Keys.FishID);
                // Only ids defined in FishID get through, so a new fish must be added to that enum
                // before the server may send it.
                if (Enum.IsDefined(typeof(FishID), fishID)) OnSetFishForChampionShip?.Invoke(fishID);
                else Debug.Log("Unknown fish " + fishID + " from the server ignored.");
            }
            else if (cmd == command_timer_event) OnTimerUpdate?.Invoke(p.GetInt(Keys.TimeSec));
            else if (cmd == command_user_up_down_bobber)
            {
                bool isUp = p.GetBool(Keys.IsUp);
                UserId(p, id => OnUserUpOrDownBoober?.Invoke(id, isUp));
            }
            else if (cmd == command_start_game) OnStartChampionShip?.Invoke(p.GetInt(Keys.CountBots));
            else if (cmd == command_finish_game) OnChampionShipFinish?.Invoke(Winner(p));
            else if (cmd == command_user_bobber_update)
            {
                // The inner block reports a failed bobber update as a plain log line, not as an
                // error like the other commands. That includes exceptions from subscribers.
                try
                {
                    int bobberID = p.GetInt(Keys.BobberID);
                    // An unknown bobber raises nothing, so the player keeps the previous one.
                    // PlayerRecord differs: it has no earlier value to rely on and puts in a
                    // default.
                    if (!Enum.IsDefined(typeof(BobberID), bobberID)) Debug.Log("Unknown bobber " + bobberID + " from the server ignored.");
                    else UserId(p, id => OnUserBooberUpdate?.Invoke(id, bobberID));
                }
                catch (Exception ex)
                {
                    Debug.Log("Error bobber update:" + ex.Message);
                }
            }
            else if (cmd == command_user_bait_update)
            {
                int baitID = p.GetInt(Keys.BaitID);
                if (!IsKnownBait(baitID)) Debug.Log("Unknown bait " + baitID + " from the server ignored.");
                else UserId(p, id => OnUserBaitUpdate?.Invoke(id, baitID));
            }
            else if (cmd == command_move_bobber_anchor)
            {
                // The server's message has the same form for everyone, and the user id decides
                // which event is raised. Before the login has given an own id, no message counts
                // as the local player's.
                if (IsMySelfUser(p)) OnMySelfBobberAnchorMoved?.Invoke(Finite(p, Keys.X), Finite(p, Keys.Z));
                else
                {
                    int id = p.GetInt(Keys.UserID);
                    float x = Finite(p, Keys.X), z = Finite(p, Keys.Z);
                    UserId(id, () => OnBobberAnchorMoved?.Invoke(id, x, z));
                }
            }
            else if (cmd == command_torque_bobber)
            {
                // Same split as for the anchor: only x and z are read, and for another player the
                // id must be at least 1.
                if (IsMySelfUser(p)) OnMySelfBobberTorque?.Invoke(Finite(p, Keys.X), Finite(p, Keys.Z));
                else
                {
                    int id = p.GetInt(Keys.UserID);
                    float x = Finite(p, Keys.X), z = Finite(p, Keys.Z);
                    UserId(id, () => OnBobberTorque?.Invoke(id, x, z));
                }
            }
            else if (cmd == command_nibble)
            {
                // The index and the weight fraction are forced into range on both paths, so
                // subscribers never get an index outside 0 to 12.
                if (IsMySelfUser(p)) OnMySelfNibble?.Invoke(IndValue(p), Fraction(p, Keys.PWeight));
                else
                {
                    int id = p.GetInt(Keys.UserID);
                    int ind = IndValue(p);
                    float pWeight = Fraction(p, Keys.PWeight);
                    UserId(id, () => OnNibble?.Invoke(id, ind, pWeight));
                }
            }
            else if (cmd == command_user_nibble_catch)
            {
                // Catch and finish have no MySelf variant, so the local player's id can arrive
                // here and the subscriber has to compare it. The weight has no upper limit, while
                // the percent is held between 0 and 1.
                int id = p.GetInt(Keys.UserID);
                float weight = Finite(p, Keys.Weight), percent = Fraction(p, Keys.ParamPercent);
                UserId(id, () => OnNibbleCatch?.Invoke(id, weight, percent));
            }
            else if (cmd == command_user_nibble_finish) UserId(p, id => OnNibbleFinish?.Invoke(id));
        }
        catch (Exception ex)
        {
            Debug.LogError("Exception:" + ex.Message);
            Debug.LogError("Command on error:" + cmd);
        }
    }

    /// <summary>
    /// Builds the data for one player from a join message or a list entry. Unusable parts are
    /// replaced or left out, so the player still appears; only a user id below 1 discards the whole
    /// record.
    /// </summary>
    private void PlayerRecord(KvObject p)
    {
        var data = new ChampionShipPlayerData();
        // The own record is only marked as such and takes no name from the server. For others, the
        // name is used only if it really is text.
        if (IsMySelfUser(p)) data.SetMySelf(true);
        else if (p.TypeOf(Keys.Name) == KvType.Utf) data.SetUserName(DisplayData.CleanName(p.GetUtfString(Keys.Name), ""));
        int userID = p.GetInt(Keys.UserID);
        int bobberID = p.GetInt(Keys.BobberID);
        int baitID = p.GetInt(Keys.BaitID);
        if (userID < 1)
        {
            // Seats with an id below 1 never play; -1 would even look like a free seat.
            Debug.Log("Player record with user id " + userID + " ignored.");
            return;
        }
        data.SetUserID(userID);
        // A bobber id that the enum lacks becomes Barrel, and in the next line an unknown bait
        // becomes Bread, so subscribers can look up both without a check.
        data.SetBobberID(Enum.IsDefined(typeof(BobberID), bobberID) ? bobberID : (int)BobberID.Barrel);
        data.SetBaitID(IsKnownBait(baitID) ? baitID : (int)BaitID.Bread);
        // The avatar is optional: a missing, wrongly typed or empty one leaves it unset, and bytes
        // that yield no sprite set it to null.
        if (p.TypeOf(Keys.Avatar) == KvType.ByteArray)
        {
            var bytes = p.GetByteArray(Keys.Avatar);
            if (bytes.Length > 0) data.SetAvatar(PlayerUtils.GetSpriteFromByteArray(bytes)?.texture);
        }
        // Raised for new and known players alike, so the subscriber has to find out by user id
        // whether to add or update.
        OnAddOrUpdatePlayerInfo?.Invoke(data);
    }

    /// <summary>
    /// A NaN or infinite amount becomes 0, so one bad number does not cost the players the whole
    /// result. The four ids are passed on as received.
    /// </summary>
    private static ChampionShipWinnerData Winner(KvObject p) => new()
    {
        firstID = p.GetInt(Keys.FirstPlayerID),
        secondID = p.GetInt(Keys.SecondPlayerID),
        threeID = p.GetInt(Keys.ThreePlayerID),
        fourID = p.GetInt(Keys.FourPlayerID),
        summ = FiniteOrZero(p.GetFloat(Keys.Summ)),
        firstWeight = FiniteOrZero(p.GetFloat(Keys.FirstWeight)),
        secondWeight = FiniteOrZero(p.GetFloat(Keys.SecondWeight)),
        threeWeight = FiniteOrZero(p.GetFloat(Keys.ThreeWeight)),
        fourWeight = FiniteOrZero(p.GetFloat(Keys.FourWeight)),
    };

    /// <summary>The object is about the own user: it has "userID" and it equals the id the login gave.</summary>
    private bool IsMySelfUser(KvObject? p) =>
        p != null && p.TypeOf(Keys.UserID) == KvType.Int && _client?.MySelf is { } me && p.GetInt(Keys.UserID) == me.Id;

    /// <summary>
    /// Reads the id once, then lets the overload below decide whether the callback gets it.
    /// </summary>
    private static void UserId(KvObject p, Action<int> raise)
    {
        int id = p.GetInt(Keys.UserID);
        UserId(id, () => raise(id));
    }

    /// <summary>
    /// Player ids start at 1: an id of 0 or -1 is logged and dropped, while 1 runs the callback.
    /// </summary>
    private static void UserId(int id, Action raise)
    {
        if (id < 1) Debug.Log("Message about user id " + id + " ignored.");
        else raise();
    }

    /// <summary>
    /// Unknow is excluded by name because a defined enum member would otherwise pass the IsDefined
    /// test.
    /// </summary>
    private static bool IsKnownBait(int baitID) => baitID != (int)BaitID.Unknow && Enum.IsDefined(typeof(BaitID), baitID);

    /// <summary>
    /// Out-of-range values move to the nearer end: -3 becomes 0 and 40 becomes 12.
    /// </summary>
    private static int IndValue(KvObject p) => Math.Clamp(p.GetInt(Keys.IndValue), 0, 12);

    private static float Finite(KvObject p, string key) => p.GetFiniteFloat(key);

    /// <summary>
    /// Limits a share to 0 through 1, so 1.4 becomes 1. The finite read matters because Math.Clamp
    /// returns NaN unchanged.
    /// </summary>
    private static float Fraction(KvObject p, string key) => Math.Clamp(p.GetFiniteFloat(key), 0f, 1f);

    private static float FiniteOrZero(float v) => float.IsFinite(v) ? v : 0f;
}
