using Marlowick.Championship.Protocol;
using Marlowick.Platform.GameServer;

namespace Marlowick.Server.Tests;

/// <summary>
/// A player of ours without a game around it: the game-server client, pumped on the test thread, answering the
/// room as the game does (info and list on joining, bait and bobber at the start, a lift after a nibble of 9
/// or more lands the fish, the next second takes it off). Every event is written down in order.
/// </summary>
internal sealed class HeadlessPlayer : IDisposable
{
    private readonly GameServerClient _client = new();
    private readonly string _name;
    private int _catchableBait;
    private bool _fishOn;
    private bool _up;

    private readonly Func<int, int> _baitForFish;

    public HeadlessPlayer(int port, string name, Func<int, int> baitForFish)
    {
        _name = name;
        _baitForFish = baitForFish;
        _client.AddEventListener(GameServerEventType.Connection, e =>
        {
            Order.Add(e["success"] is true ? "connected" : "connect failed");
            if (e["success"] is true) _client.Send(new LoginRequest(_name, ProtocolInfo.DefaultZone));
        });
        _client.AddEventListener(GameServerEventType.Login, e => Order.Add("login " + ((GameServerUser)e["user"]!).Id));
        _client.AddEventListener(GameServerEventType.LoginError, e => Order.Add("login error " + e["errorMessage"]));
        _client.AddEventListener(GameServerEventType.ConnectionLost, _ => Order.Add("connection lost"));
        _client.AddEventListener(GameServerEventType.RoomJoin, e =>
        {
            Room = (GameServerRoom)e["room"]!;
            Order.Add("room " + Room.Id);
            Request(RequestCommands.UserUpdateInfo, new KvObject().PutByteArray(Keys.Avatar, []).PutUtfString(Keys.UserName, _name));
            Request(RequestCommands.GetUsersInRoom, new KvObject());
        });
        _client.AddEventListener(GameServerEventType.ExtensionResponse, e => OnResponse((string)e["cmd"]!, e["params"] as KvObject ?? new KvObject()));
        _client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = port, ConnectTimeout = TimeSpan.FromSeconds(5) });
    }

    public List<string> Order { get; } = new();
    public List<(string Cmd, KvObject Params)> Responses { get; } = new();
    public GameServerRoom? Room { get; private set; }
    public int MyId => _client.MySelf?.Id ?? 0;
    public bool Finished => Responses.Any(r => r.Cmd == ResponseCommands.FinishGame);
    public GameServerClient Client => _client;

    public void Request(string cmd, KvObject p) => _client.Send(new ExtensionRequest(cmd, p, Room));

    private void OnResponse(string cmd, KvObject p)
    {
        Responses.Add((cmd, p));
        // One line per step of a match; the many per-second messages only once each.
        string line = cmd switch
        {
            ResponseCommands.UserJoin => p.GetInt(Keys.UserID) == MyId ? "own record" : "record " + p.GetInt(Keys.UserID),
            ResponseCommands.UsersList => "list of " + p.GetKvArray(Keys.Users).Count,
            _ => cmd,
        };
        if (Order.Count == 0 || Order[^1] != line) Order.Add(line);
        switch (cmd)
        {
            case ResponseCommands.SetFishId:
                FishId = p.GetInt(Keys.FishID);
                _catchableBait = _baitForFish(FishId);
                break;
            case ResponseCommands.StartGame:
                Request(RequestCommands.UserBaitUpdate, new KvObject().PutInt(Keys.BaitID, _catchableBait > 0 ? _catchableBait : 1));
                Request(RequestCommands.UserBobberUpdate, new KvObject().PutInt(Keys.BobberID, 1));
                break;
            case ResponseCommands.Nibble when p.GetInt(Keys.UserID) == MyId && !_up && p.GetInt(Keys.IndValue) >= 9:
                Request(RequestCommands.UsNibbleCatch, new KvObject().PutFloat(Keys.Weight, 0).PutFloat(Keys.ParamPercent, p.GetFloat(Keys.PWeight)));
                Request(RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, true));
                _fishOn = _up = true;
                break;
            case ResponseCommands.TimerEvent when _fishOn:
                Request(RequestCommands.UsNibbleFinish, new KvObject());
                Request(RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, false));
                _fishOn = _up = false;
                break;
        }
    }

    public int FishId { get; private set; }

    public void Pump() => _client.ProcessEvents();

    public void Dispose() => _client.Disconnect();

    /// <summary>
    /// Pumps every player until the condition holds; gives up after <paramref name="maxQuietWaits"/> waits of
    /// 50 ms in which nothing arrived (a running room talks every tick), or a hard cap of pumps.
    /// </summary>
    public static void PumpAll(IReadOnlyList<HeadlessPlayer> players, Func<bool> until, int maxQuietWaits = 200)
    {
        int quiet = 0;
        for (int i = 0; i < 200_000 && quiet < maxQuietWaits; i++)
        {
            foreach (var p in players) p.Pump();
            if (until()) return;
            if (!players[i % players.Count].Client.WaitForEvents(TimeSpan.FromMilliseconds(50))) quiet++;
        }
        Assert.Fail("Gave up waiting; first player saw: " + string.Join(" | ", players[0].Order.TakeLast(12)));
    }
}
