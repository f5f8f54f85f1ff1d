/*
 * Tests NetworkService, the client side of a championship match, against a scripted peer over
 * loopback. NetworkHarness builds the service, writes its events into one ordered list and
 * captures the log, so a test can compare whole sequences. Events are raised when FixedUpdate
 * runs, while the peer's reads block, so a peer script that depends on dispatching runs on a task
 * while the test thread pumps. A typical test calls JoinRoom, sends responses through Deliver and
 * compares the list. The login tests move game time on by hand to check the wait for a signed-in
 * player's picture.
 */
using System.Net;
using System.Net.Sockets;
using Marlowick.Championship.Protocol;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Engine;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Platform.GameServer;

namespace Marlowick.Game.Tests.Network;

/// <summary>
/// Puts plain messages and the two failure reports into one list in call order and ignores the
/// other reports. Comparing the whole list therefore also shows that no plain message was logged.
/// </summary>
internal sealed class CountingLog : ILOGService
{
    public List<string> Events { get; } = new();
    public void LogMessage(string msg) => Events.Add(msg);
    public void LogFirstCatchFish() { }
    public void LogAdsDontWantSee() { }
    public void LogReviewInAppStart() { }
    public void LogInviteFriendSendInvite() { }
    public void LogInviteAmberhold() { }
    public void LogChampionshipStartWithBots(int countBots) { }
    public void LogChampionshipWin() { }
    public void LogChampionshipLost() { }
    public void LogChampionshipFinish() { }
    public void LogChampionshipError() => Events.Add("championship_error");
    public void LogChampionshipConnectionLost() => Events.Add("championship_connection_lost");
    public void LogUseAccelerometer() { }
    public void LogBarelAdsSowed() { }
    public void LogStartGameFromNotification() { }
    public void LogDonateShowed() { }
}

/// <summary>
/// Signed in but without a picture by default, which is the state that makes the login wait. A test
/// ends the wait early by setting Picture.
/// </summary>
internal sealed class FakeGamePlayer : IGameServicesPlayer
{
    public bool IsSignedIn { get; set; } = true;
    public string PlayerId { get; set; } = "g-player-42";
    public string DisplayName { get; set; } = "Signed Angler";
    public Texture2D? Picture { get; set; }
}

/// <summary>A network service wired to a scripted peer, with every event it raises written down in order.</summary>
internal sealed class NetworkHarness : IDisposable
{
    /// <summary>
    /// A given port replaces the peer's own, so the service can be pointed at a closed port or at
    /// another server; the scripted peer is created all the same. With no player the login name
    /// comes from deviceId.
    /// </summary>
    public NetworkHarness(IGameServicesPlayer? player = null, int? port = null, string deviceId = "0123456789abcdef")
    {
        Host = new HeadlessHost();
        Driver = new GameObject("Bootstrapper").AddComponent<LoopDriver>();
        Peer = new ScriptedPeer();
        Capture = new LogCapture();
        Service = new NetworkService(Log, new EventBusService(), Driver,
            () => new ConnectionConfig { Host = "127.0.0.1", Port = port ?? Peer.Port, Debug = true, ConnectTimeout = TimeSpan.FromSeconds(5) },
            player, () => deviceId);
        // Subscribing here puts the harness's handlers ahead of those a test adds later, so an
        // event is written down before a test's handler reacts to it, for example by
        // disconnecting.
        Subscribe();
    }

    public HeadlessHost Host { get; }
    public LoopDriver Driver { get; }
    public ScriptedPeer Peer { get; }
    public LogCapture Capture { get; }
    /// <summary>
    /// Set by an initializer, which runs before the constructor body, so it is ready when the
    /// service is built with it.
    /// </summary>
    public CountingLog Log { get; } = new();
    public NetworkService Service { get; }
    public List<string> Events { get; } = new();
    public List<ChampionShipPlayerData> Players { get; } = new();
    public List<ChampionShipWinnerData> Results { get; } = new();

    private void Subscribe()
    {
        var s = Service;
        s.OnNetworkConnectionLost += () => Events.Add("lost");
        s.OnNetworkError += () => Events.Add("error");
        s.OnUserLeaveChampionShip += id => Events.Add($"leave {id}");
        s.OnSetFishForChampionShip += id => Events.Add($"fish {id}");
        s.OnTimerUpdate += t => Events.Add($"timer {t}");
        s.OnUserUpOrDownBoober += (id, up) => Events.Add($"bobber {id} {up}");
        s.OnStartChampionShip += n => Events.Add($"start {n}");
        s.OnUserBooberUpdate += (id, b) => Events.Add($"bobberId {id} {b}");
        s.OnUserBaitUpdate += (id, b) => Events.Add($"baitId {id} {b}");
        s.OnMySelfBobberAnchorMoved += (x, z) => Events.Add($"myAnchor {x} {z}");
        s.OnBobberAnchorMoved += (id, x, z) => Events.Add($"anchor {id} {x} {z}");
        s.OnMySelfBobberTorque += (x, z) => Events.Add($"myTorque {x} {z}");
        s.OnBobberTorque += (id, x, z) => Events.Add($"torque {id} {x} {z}");
        s.OnMySelfNibble += (i, p) => Events.Add($"myNibble {i} {p}");
        s.OnNibble += (id, i, p) => Events.Add($"nibble {id} {i} {p}");
        s.OnNibbleCatch += (id, w, p) => Events.Add($"catch {id} {w} {p}");
        s.OnNibbleFinish += id => Events.Add($"finish {id}");
        // The result object is kept as well as the word "result", so a test can check both its
        // place in the order and its contents.
        s.OnChampionShipFinish += r =>
        {
            Results.Add(r);
            Events.Add("result");
        };
        s.OnAddOrUpdatePlayerInfo += p =>
        {
            Players.Add(p);
            Events.Add($"player {p.GetUserID()}");
        };
    }

    /// <summary>
    /// Dispatches queued events until the condition holds; gives up after <paramref name="maxQuietWaits"/> waits
    /// of 100 ms in which nothing arrived, or a hard cap of dispatches.
    /// </summary>
    public void PumpUntil(Func<bool> condition, int maxQuietWaits = 100)
    {
        // Counts waits without events over the whole call and is not reset when one arrives. At
        // the default of 100 this allows about ten seconds of silence in total.
        int quiet = 0;
        for (int i = 0; i < 100_000 && quiet < maxQuietWaits; i++)
        {
            Service.FixedUpdate();
            // Tested after a dispatch, so even a condition that already holds costs one
            // FixedUpdate.
            if (condition()) return;
            // Without a client the expression is null, which also counts as quiet but takes no
            // time. Once the service has dropped its client, an unmet condition therefore fails
            // almost at once instead of after ten seconds.
            if (Service.Client?.WaitForEvents(TimeSpan.FromMilliseconds(100)) != true) quiet++;
        }
        Assert.Fail("Condition not met; events: " + string.Join(", ", Events));
    }

    /// <summary>Connect, log in as user 5, placed in room 7, and take the two join requests.</summary>
    public void JoinRoom(int userId = 5)
    {
        Service.Connect();
        // The peer's side blocks on the socket, so it runs on a task while this thread dispatches
        // what the peer sends.
        var pump = Task.Run(() => Peer.Welcome(userId));
        PumpUntil(() => pump.IsCompleted);
        // A failed script also counts as completed, so this call is what brings its exception into
        // the test.
        pump.GetAwaiter().GetResult();
        // Tuple parts are evaluated from left to right, so the user info has to arrive before the
        // list request.
        var info = Task.Run(() => (Peer.ReadRequest(RequestCommands.UserUpdateInfo), Peer.ReadRequest(RequestCommands.GetUsersInRoom)));
        PumpUntil(() => info.IsCompleted);
        JoinRequests = info.Result;
    }

    /// <summary>
    /// Filled by JoinRoom; until then both frames have their default value.
    /// </summary>
    public (Frame Info, Frame List) JoinRequests { get; private set; }

    /// <summary>Runs the peer's part of a script while this side dispatches its events, and returns what the peer read.</summary>
    public T WithPeer<T>(Func<T> script)
    {
        var task = Task.Run(script);
        PumpUntil(() => task.IsCompleted);
        // Returns the script's result, or rethrows its own exception without an AggregateException
        // around it.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Sends responses and dispatches until a marker response has come through.</summary>
    public void Deliver(params (string Cmd, KvObject? Params)[] responses)
    {
        foreach (var (cmd, p) in responses) Peer.Respond(cmd, p);
        // The marker travels behind the other responses on the same connection, so once it shows
        // up they have been raised or dropped. That lets a test prove that a response raised
        // nothing, without guessing a delay.
        Peer.Respond(ResponseCommands.TimerEvent, new KvObject().PutInt(Keys.TimeSec, -999));
        PumpUntil(() => Events.Contains("timer -999"));
        // Taken out again so that tests can compare the whole list and a later Deliver waits for
        // its own marker.
        Events.Remove("timer -999");
    }

    public void Dispose()
    {
        // The client side closes before the peer goes away, and the capture ends last so that it
        // still covers what the two closings log.
        Service.Disconnect();
        Peer.Dispose();
        Capture.Dispose();
    }
}

[Collection(GameCollection.Name)]
public sealed class NetworkServiceTests
{
    /// <summary>
    /// Starts an empty parameter object for the chained Put calls.
    /// </summary>
    private static KvObject P() => new();

    /// <summary>
    /// Bobber 2 and bait 3 are fixed so that tests can look for them. A null avatar leaves the key
    /// out, while an empty array sends the key with no bytes; the avatar test needs both forms.
    /// </summary>
    private static KvObject Record(int id, string name = "Other", byte[]? avatar = null)
    {
        var o = P().PutInt(Keys.UserID, id).PutUtfString(Keys.Name, name).PutInt(Keys.BobberID, 2).PutInt(Keys.BaitID, 3);
        if (avatar != null) o.PutByteArray(Keys.Avatar, avatar);
        return o;
    }

    [Fact]
    public void EveryResponseRaisesItsEventWithOwnAndOtherRouting()
    {
        using var h = new NetworkHarness();
        // User 5 is the own player from here on, so responses with id 5 take the own route and the
        // other ids take the route for other players.
        h.JoinRoom(5);
        h.Deliver(
            (ResponseCommands.UserJoin, Record(5, "Server name")),
            (ResponseCommands.UserOut, P().PutInt(Keys.UserID, 8)),
            (ResponseCommands.UsersList, P().PutKvArray(Keys.Users, [Record(8), Record(9), Record(10)])),
            (ResponseCommands.SetFishId, P().PutInt(Keys.FishID, 4)),
            (ResponseCommands.TimerEvent, P().PutInt(Keys.TimeSec, 180)),
            (ResponseCommands.UserBobber, P().PutInt(Keys.UserID, 5).PutBool(Keys.IsUp, true)),
            (ResponseCommands.StartGame, P().PutInt(Keys.CountBots, 2)),
            (ResponseCommands.UserBobberId, P().PutInt(Keys.UserID, 8).PutInt(Keys.BobberID, 78)),
            (ResponseCommands.UserBaitId, P().PutInt(Keys.UserID, 8).PutInt(Keys.BaitID, 6)),
            (ResponseCommands.MoveAnchor, P().PutInt(Keys.UserID, 5).PutFloat(Keys.X, 0.5f).PutFloat(Keys.Z, -0.25f)),
            (ResponseCommands.MoveAnchor, P().PutInt(Keys.UserID, 9).PutFloat(Keys.X, 1f).PutFloat(Keys.Z, 0.5f)),
            (ResponseCommands.TorqueBobber, P().PutInt(Keys.UserID, 5).PutFloat(Keys.X, 0.1f).PutFloat(Keys.Z, 0.2f)),
            (ResponseCommands.TorqueBobber, P().PutInt(Keys.UserID, 9).PutFloat(Keys.X, -0.1f).PutFloat(Keys.Z, 0f)),
            (ResponseCommands.Nibble, P().PutInt(Keys.UserID, 5).PutInt(Keys.IndValue, 9).PutFloat(Keys.PWeight, 0.75f)),
            (ResponseCommands.Nibble, P().PutInt(Keys.UserID, 10).PutInt(Keys.IndValue, 3).PutFloat(Keys.PWeight, 0.5f)),
            (ResponseCommands.NibbleStart, P().PutInt(Keys.UserID, 5).PutFloat(Keys.Weight, 1500f).PutFloat(Keys.ParamPercent, 0.75f)),
            (ResponseCommands.NibbleStart, P().PutInt(Keys.UserID, 9).PutFloat(Keys.Weight, 800f).PutFloat(Keys.ParamPercent, 0.25f)),
            (ResponseCommands.NibbleFinish, P().PutInt(Keys.UserID, 9)),
            (ResponseCommands.FinishGame, P().PutInt(Keys.FirstPlayerID, 5).PutInt(Keys.SecondPlayerID, 9).PutInt(Keys.ThreePlayerID, 8)
                .PutInt(Keys.FourPlayerID, 10).PutFloat(Keys.Summ, 2300f).PutFloat(Keys.FirstWeight, 1500f)
                .PutFloat(Keys.SecondWeight, 800f).PutFloat(Keys.ThreeWeight, 0f).PutFloat(Keys.FourWeight, 0f)));
        // The 19 responses give 21 events, because the one user list raises a record for each of
        // its three users. Anchor, torque and nibble have separate own events without an id.
        // Bobber up or down and the catch use one event for everybody and pass the id, as in
        // "catch 5 1500 0.75".
        Assert.Equal(new[]
        {
            "player 5", "leave 8", "player 8", "player 9", "player 10", "fish 4", "timer 180", "bobber 5 True", "start 2",
            "bobberId 8 78", "baitId 8 6", "myAnchor 0.5 -0.25", "anchor 9 1 0.5", "myTorque 0.1 0.2", "torque 9 -0.1 0",
            "myNibble 9 0.75", "nibble 10 3 0.5", "catch 5 1500 0.75", "catch 9 800 0.25", "finish 9", "result",
        }, h.Events);
        var own = h.Players[0];
        Assert.True(own.GetIsMySelf());
        // The own record arrives with an empty name although the response carried "Server name",
        // while its bobber and bait ids are taken over. Other players keep the name that was sent.
        Assert.Equal("", own.GetUserName());
        Assert.Equal((2, 3), (own.GetBobberID(), own.GetBaitID()));
        Assert.Equal("Other", h.Players[1].GetUserName());
        Assert.False(h.Players[1].GetIsMySelf());
        var r = h.Results.Single();
        Assert.Equal((5, 9, 8, 10), (r.firstID, r.secondID, r.threeID, r.fourID));
        Assert.Equal((2300f, 1500f, 800f, 0f, 0f), (r.summ, r.firstWeight, r.secondWeight, r.threeWeight, r.fourWeight));
        Assert.Null(r.nameFirst);
        // The service fills in ids and weights only: the flag stays false even though the own user
        // 5 came first, and the names stay null.
        Assert.False(r.isMySefWinner);
    }

    [Fact]
    public void TheRoomJoinSendsUserInfoThenTheListRequestToThatRoom()
    {
        using var h = new NetworkHarness();
        h.JoinRoom();
        var login = h.JoinRequests;
        // Room 7 is the one the peer's welcome placed the user in, and later requests have to
        // carry the same id.
        Assert.Equal(7, login.Info.Body.GetInt(Keys.RoomId));
        var info = login.Info.Body.GetKvObject(Keys.Params);
        // Comparing the key list also fixes the order in which the keys are put. With no signed-in
        // player the avatar is present but has no bytes, and the name falls back to "User".
        Assert.Equal([Keys.Avatar, Keys.UserName], info.Keys);
        Assert.Empty(info.GetByteArray(Keys.Avatar));
        Assert.Equal("User", info.GetUtfString(Keys.UserName));
        Assert.Equal(0, login.List.Body.GetKvObject(Keys.Params).Count);

        // The request operations reach the same room with their keys in put order.
        h.Service.UpdateBobberUpDown(true);
        h.Service.NibbleCatch(1234.5f, 0.25f);
        h.Service.SendDataEndNibble();
        h.Service.UpdateBait(4);
        h.Service.UpdateBobber(78);
        // ToList does the five reads once and in order. Left lazy, each later use of the sequence
        // would read from the socket again and wait for frames that never come.
        var sent = Enumerable.Range(0, 5).Select(_ => h.Peer.Read()).ToList();
        Assert.Equal([RequestCommands.UserBobberPosUpd, RequestCommands.UsNibbleCatch, RequestCommands.UsNibbleFinish,
            RequestCommands.UserBaitUpdate, RequestCommands.UserBobberUpdate], sent.Select(f => f.Body.GetUtfString(Keys.Cmd)));
        Assert.All(sent, f => Assert.Equal(7, f.Body.GetInt(Keys.RoomId)));
        Assert.True(sent[0].Body.GetKvObject(Keys.Params).GetBool(Keys.IsUp));
        Assert.Equal([Keys.Weight, Keys.ParamPercent], sent[1].Body.GetKvObject(Keys.Params).Keys);
        Assert.Equal(1234.5f, sent[1].Body.GetKvObject(Keys.Params).GetFloat(Keys.Weight));
        Assert.Equal(4, sent[3].Body.GetKvObject(Keys.Params).GetInt(Keys.BaitID));
        Assert.Equal(78, sent[4].Body.GetKvObject(Keys.Params).GetInt(Keys.BobberID));
    }

    [Fact]
    public void ADeviceLoginUsesTheFirstTenCharactersOfTheDeviceId()
    {
        // The id has 16 characters and changes to capitals after the tenth, so a cut at the wrong
        // place shows in the name.
        using var h = new NetworkHarness(deviceId: "abcdefghijKLMNOP");
        h.Service.Connect();
        var login = h.WithPeer(() => h.Peer.Welcome(5)).Body;
        Assert.Equal("abcdefghij", login.GetUtfString(Keys.UserName));
        Assert.Equal("Marlowick", login.GetUtfString(Keys.Zone));
        Assert.Equal("", login.GetUtfString(Keys.Password));
    }

    /// <summary>
    /// The first case is a complete message and has to get through. The second has no parameters at
    /// all, and the third puts one weight under a key other than the expected one. The note only
    /// tells the passing case from the others: any text but an empty one means a result is
    /// expected, and its wording is not compared.
    /// </summary>
    [Theory]
    [InlineData(null, "secondweight read")]
    [InlineData("no params", "")]
    [InlineData("secondWeight", "")]
    public void AResponseMissingAKeyIsDroppedWithTheTwoErrorLines(string? fault, string expectedNote)
    {
        using var h = new NetworkHarness();
        h.JoinRoom();
        KvObject? finish = P().PutInt(Keys.FirstPlayerID, 5).PutInt(Keys.SecondPlayerID, 9).PutInt(Keys.ThreePlayerID, 8)
            .PutInt(Keys.FourPlayerID, 10).PutFloat(Keys.Summ, 1f).PutFloat(Keys.FirstWeight, 1f)
            .PutFloat(fault == "secondWeight" ? "secondWeight" : Keys.SecondWeight, 0f).PutFloat(Keys.ThreeWeight, 0f).PutFloat(Keys.FourWeight, 0f);
        if (fault == "no params") finish = null;
        // Drops what joining the room logged, so the errors found below come from this response.
        h.Capture.Clear();
        h.Deliver((ResponseCommands.FinishGame, finish));
        if (expectedNote != "")
        {
            Assert.Single(h.Results);
            return;
        }
        Assert.Empty(h.Results);
        var errors = h.Capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // A dropped response logs two errors: one with the exception and one that names the
        // command.
        Assert.Contains(errors, m => m.StartsWith("Exception:", StringComparison.Ordinal));
        Assert.Contains("Command on error:finish_game", errors);
    }

    [Fact]
    public void MissingKeysOfOtherCommandsAndTheBobberLineOfItsOwn()
    {
        using var h = new NetworkHarness();
        h.JoinRoom();
        h.Capture.Clear();
        // The first three lack a needed value: the leave has no parameters, the anchor no user id
        // and the nibble no index. Each is dropped with an error pair. The bobber id without its
        // value is handled apart and logs a line at info level, and the unknown command raises
        // nothing and is not named in an error.
        h.Deliver(
            (ResponseCommands.UserOut, null),
            (ResponseCommands.MoveAnchor, P().PutFloat(Keys.X, 1f).PutFloat(Keys.Z, 1f)),
            (ResponseCommands.Nibble, P().PutInt(Keys.UserID, 9).PutFloat(Keys.PWeight, 0.5f)),
            (ResponseCommands.UserBobberId, P().PutInt(Keys.UserID, 9)),
            (ResponseCommands.UserJoin, P().PutInt(Keys.UserID, 9).PutInt(Keys.BobberID, 1).PutInt(Keys.BaitID, 1)),
            ("somethingNew", P().PutInt(Keys.UserID, 9)));
        // Only the record without a name got through, with an empty name.
        Assert.Equal(["player 9"], h.Events);
        Assert.Equal("", h.Players.Single().GetUserName());
        var lines = h.Capture.Entries.ToList();
        // Three exceptions for six responses: the missing bobber id, the missing name and the
        // unknown command add none.
        Assert.Equal(3, lines.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Exception:", StringComparison.Ordinal)));
        Assert.Contains(lines, e => e.Message == "Command on error:user_out");
        Assert.Contains(lines, e => e.Message == "Command on error:move_anchor");
        Assert.Contains(lines, e => e.Message == "Command on error:nibble");
        Assert.Contains(lines, e => e.Level == LogLevel.Info && e.Message.StartsWith("Error bobber update:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, e => e.Level == LogLevel.Error && e.Message.Contains("somethingNew", StringComparison.Ordinal));
    }

    [Fact]
    public void AvatarsAbsentEmptyValidAndOversized()
    {
        using var h = new NetworkHarness();
        h.JoinRoom();
        // A 4 by 4 picture at four bytes a pixel, every byte 200, so the first decoded value can
        // be checked below.
        var valid = Png.Encode(4, 4, Enumerable.Repeat((byte)200, 4 * 4 * 4).ToArray());
        // A well-formed picture that is turned down for its size, not its content.
        var huge = Png.Encode(300, 2, new byte[300 * 2 * 4]);
        // A PNG signature and header chunk take 33 bytes, so a cut at 40 keeps the header whole
        // and breaks off inside the next chunk.
        var garbage = valid.Take(40).ToArray();
        h.Deliver(
            (ResponseCommands.UserJoin, Record(20)),
            (ResponseCommands.UserJoin, Record(21, avatar: [])),
            (ResponseCommands.UserJoin, Record(22, avatar: valid)),
            (ResponseCommands.UserJoin, Record(23, avatar: huge)),
            (ResponseCommands.UserJoin, Record(24, avatar: garbage)));
        // A bad or missing avatar does not cost the player: all five records come through, and
        // only the picture is null.
        Assert.Equal(5, h.Players.Count);
        Assert.Null(h.Players[0].GetAvatar());
        Assert.Null(h.Players[1].GetAvatar());
        var picture = h.Players[2].GetAvatar();
        Assert.NotNull(picture);
        Assert.Equal((4, 4), (picture!.width, picture.height));
        Assert.Equal(200, picture.Pixels![0]);
        Assert.Null(h.Players[3].GetAvatar());
        Assert.Null(h.Players[4].GetAvatar());
    }

    [Fact]
    public void UnknownIdsNonFiniteFloatsAndIdsBelowOneAreReplacedOrDropped()
    {
        using var h = new NetworkHarness();
        h.JoinRoom(5);
        // Bad values meet two fates. In a player record, bobber 5 and bait 0 both become 1 and
        // control characters leave the name, and a nibble of index 40 and weight 3 is cut to 12
        // and 1. Elsewhere the whole response is dropped: user ids -1 and 0, fish 15, bobber 5 and
        // bait 9 as updates, and a NaN or infinite float.
        h.Deliver(
            (ResponseCommands.UserJoin, P().PutInt(Keys.UserID, 11).PutUtfString(Keys.Name, "N\u0000ame\n").PutInt(Keys.BobberID, 5).PutInt(Keys.BaitID, 0)),
            (ResponseCommands.UserJoin, P().PutInt(Keys.UserID, -1).PutUtfString(Keys.Name, "ghost").PutInt(Keys.BobberID, 1).PutInt(Keys.BaitID, 1)),
            (ResponseCommands.SetFishId, P().PutInt(Keys.FishID, 15)),
            (ResponseCommands.UserBobberId, P().PutInt(Keys.UserID, 11).PutInt(Keys.BobberID, 5)),
            (ResponseCommands.UserBaitId, P().PutInt(Keys.UserID, 11).PutInt(Keys.BaitID, 9)),
            (ResponseCommands.UserBobber, P().PutInt(Keys.UserID, 0).PutBool(Keys.IsUp, true)),
            (ResponseCommands.MoveAnchor, P().PutInt(Keys.UserID, 11).PutFloat(Keys.X, float.NaN).PutFloat(Keys.Z, 0f)),
            (ResponseCommands.Nibble, P().PutInt(Keys.UserID, 11).PutInt(Keys.IndValue, 40).PutFloat(Keys.PWeight, 3f)),
            (ResponseCommands.NibbleStart, P().PutInt(Keys.UserID, 11).PutFloat(Keys.Weight, float.PositiveInfinity).PutFloat(Keys.ParamPercent, 0.5f)));
        Assert.Equal(["player 11", "nibble 11 12 1"], h.Events);
        var record = h.Players.Single();
        Assert.Equal((1, 1), (record.GetBobberID(), record.GetBaitID()));
        Assert.Equal("Name", record.GetUserName());
    }

    [Fact]
    public void AFinishFollowedByTheServerClosingRaisesOnlyTheResult()
    {
        using var h = new NetworkHarness();
        h.JoinRoom();
        // The loop disconnects inside the result handler, as it does at the end of a match.
        h.Service.OnChampionShipFinish += _ => h.Service.Disconnect();
        h.Peer.Respond(ResponseCommands.FinishGame, P().PutInt(Keys.FirstPlayerID, 5).PutInt(Keys.SecondPlayerID, 9).PutInt(Keys.ThreePlayerID, 8)
            .PutInt(Keys.FourPlayerID, 10).PutFloat(Keys.Summ, 0f).PutFloat(Keys.FirstWeight, 0f)
            .PutFloat(Keys.SecondWeight, 0f).PutFloat(Keys.ThreeWeight, 0f).PutFloat(Keys.FourWeight, 0f));
        // Sent behind the result and followed by the close, so both can already be waiting when
        // the result handler disconnects. Neither may raise an event any more.
        h.Peer.Respond(ResponseCommands.TimerEvent, P().PutInt(Keys.TimeSec, 3));
        h.Peer.CloseClient();
        h.PumpUntil(() => h.Events.Contains("result"));
        // Further updates give any leftover event the chance to come through before the list is
        // compared.
        for (int i = 0; i < 5; i++) h.Service.FixedUpdate();
        Assert.Equal(["result"], h.Events);
        Assert.Null(h.Service.Client);
    }

    [Fact]
    public void ALostConnectionRaisesConnectionLostOnceAndDisconnects()
    {
        using var h = new NetworkHarness();
        h.JoinRoom();
        h.Peer.CloseClient();
        // The service drops its client when the connection is lost, so later waits in the pump
        // would not pause; the condition is met in the same dispatch that raises the event.
        h.PumpUntil(() => h.Events.Contains("lost"));
        Assert.Equal(["lost"], h.Events);
        // A connection that had been up reports its loss to the log service once, unlike a refused
        // one.
        Assert.Equal(["championship_connection_lost"], h.Log.Events);
        Assert.Null(h.Service.Client);
    }

    [Fact]
    public void ARefusedConnectionRaisesOnlyConnectionLostAndNoAnalytics()
    {
        // Binding to port 0 lets the system choose a free port. Once the listener stops nothing
        // listens there, so the connection attempt is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var h = new NetworkHarness(port: closedPort);
        h.Service.Connect();
        h.PumpUntil(() => h.Events.Count > 0);
        // A few more updates would bring out a second "lost" or a late "error".
        for (int i = 0; i < 3; i++) h.Service.FixedUpdate();
        Assert.Equal(["lost"], h.Events);
        Assert.Empty(h.Log.Events);
    }

    [Fact]
    public void ALoginErrorRaisesTheNetworkErrorAndItsAnalytics()
    {
        using var h = new NetworkHarness();
        h.Service.Connect();
        // The client sends its hello and its login without waiting for an answer, so both are read
        // before the peer sends its own hello and the refusal.
        var script = Task.Run(() =>
        {
            h.Peer.Accept();
            h.Peer.Read();
            h.Peer.Read();
            h.Peer.Send(Messages.Hello());
            h.Peer.Send(Messages.LoginError(2, "unknown zone"));
        });
        // Both parts are needed: the script can finish while the refusal still waits to be
        // dispatched.
        h.PumpUntil(() => script.IsCompleted && h.Events.Contains("error"));
        Assert.Equal(["error"], h.Events);
        Assert.Equal(["championship_error"], h.Log.Events);
    }

    [Fact]
    public void DisconnectClosesTheSocketInEveryStateAndConnectDisconnectsFirst()
    {
        using var h = new NetworkHarness();
        // Before any connect, and twice: nothing happens.
        h.Service.Disconnect();
        h.Service.Disconnect();
        // Connected but not logged in: the socket is closed.
        h.Service.Connect();
        h.Peer.Accept();
        Assert.Equal(FrameKind.Hello, h.Peer.Read().Kind);
        // Connecting again without a disconnect has to close the first socket, which the peer
        // sees, before a new connection says hello.
        h.Service.Connect();
        Assert.True(h.Peer.ClientClosed());
        h.Peer.Accept();
        Assert.Equal(FrameKind.Hello, h.Peer.Read().Kind);
        h.Service.Disconnect();
        Assert.True(h.Peer.ClientClosed());
        Assert.Null(h.Service.Client);
        // Still connecting: disconnecting drops the attempt and nothing is raised later.
        h.Service.Connect();
        // On loopback the connection may already be up by now, so either state will do.
        Assert.True(h.Service.Client!.IsConnecting || h.Service.Client.IsConnected);
        h.Service.Disconnect();
        Assert.Null(h.Service.Client);
        for (int i = 0; i < 3; i++) h.Service.FixedUpdate();
        // Disconnects the service makes itself are not reported as a lost connection in any of
        // these states.
        Assert.Empty(h.Events);
    }

    [Fact]
    public void RequestsWithoutAClientOrARoomAreDroppedWithADebugLine()
    {
        using var h = new NetworkHarness();
        // Connect has not been called, so there is neither a client nor a room. The request is not
        // kept for later; it leaves one log line that names its command.
        h.Service.UpdateBobberUpDown(true);
        h.Service.NibbleCatch(1f, 1f);
        Assert.Contains(h.Capture.Messages, m => m == "Request userBobberPosUpd dropped: not in a room.");
        Assert.Contains(h.Capture.Messages, m => m == "Request usNibbleCatch dropped: not in a room.");
    }
}

/// <summary>
/// A signed-in player's login is held back while the picture is missing, and the log shows one
/// "image = null" line for each check. The wait runs on game time, so these tests step it with
/// Host.RunFor instead of sleeping.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class NetworkLoginWaitTests
{
    [Fact]
    public void ASignedInPlayerLogsInWithThePlayerIdOnceThePictureIsThere()
    {
        var player = new FakeGamePlayer();
        using var h = new NetworkHarness(player);
        h.Service.Connect();
        h.Peer.Accept();
        // Takes the hello, which is sent at once, so that the next frame read is the login.
        h.Peer.Read();
        // Dispatching the connection starts the wait, and its first check logs before the test has
        // moved game time on.
        h.PumpUntil(() => h.Capture.Contains("image = null, time = 20"));
        // Half a second of game time later the picture has loaded.
        h.Host.RunFor(0.5);
        player.Picture = new Texture2D(2, 2);
        h.Host.RunFor(0.3);
        var login = h.Peer.Read();
        Assert.Equal(FrameKind.Login, login.Kind);
        Assert.Equal("g-player-42", login.Body.GetUtfString(Keys.UserName));
        // A range leaves room for how the checks fall within the half second. The count stops
        // growing once the picture is set.
        Assert.InRange(h.Capture.Messages.Count(m => m.StartsWith("image = null", StringComparison.Ordinal)), 3, 5);
        h.Peer.Send(Messages.Hello());
        h.Peer.Send(Messages.LoginOk(5, "g-player-42"));
        h.Peer.Send(Messages.RoomJoin(7, "Room 7"));
        // The user info is sent only after the room join has been dispatched on this side, so the
        // read has to run beside the pump.
        var p = h.WithPeer(() => h.Peer.ReadRequest(RequestCommands.UserUpdateInfo)).Body.GetKvObject(Keys.Params);
        // The room gets the display name, whereas the login used the player id.
        Assert.Equal("Signed Angler", p.GetUtfString(Keys.UserName));
        // The avatar travels as a PNG, so its size is checked by decoding it.
        var (w, hh, _) = Png.Decode(p.GetByteArray(Keys.Avatar));
        Assert.Equal((2, 2), (w, hh));
    }

    [Fact]
    public void WithoutAPictureAfterAHundredChecksThePlayerLogsInAnyway()
    {
        var player = new FakeGamePlayer();
        using var h = new NetworkHarness(player);
        h.Service.Connect();
        h.Peer.Accept();
        h.Peer.Read();
        h.PumpUntil(() => h.Capture.Contains("image = null, time = 20"));
        // Long enough in game time for the wait to use up its checks; the exact count of 100 shows
        // that it then stops.
        h.Host.RunFor(25);
        Assert.Equal(100, h.Capture.Messages.Count(m => m.StartsWith("image = null, time = ", StringComparison.Ordinal)));
        var login = h.Peer.Read();
        Assert.Equal(FrameKind.Login, login.Kind);
        Assert.Equal("g-player-42", login.Body.GetUtfString(Keys.UserName));
    }

    [Fact]
    public void DisconnectStopsTheLoginWait()
    {
        var player = new FakeGamePlayer();
        using var h = new NetworkHarness(player);
        h.Service.Connect();
        h.Peer.Accept();
        h.Peer.Read();
        h.PumpUntil(() => h.Capture.Contains("image = null, time = 20"));
        h.Service.Disconnect();
        // Counted after the disconnect, so checks made up to then are allowed.
        int checks = h.Capture.Messages.Count(m => m.StartsWith("image = null", StringComparison.Ordinal));
        // The first test sees at least three checks within its 0.8 seconds, so two seconds would
        // show more lines if the wait were still running.
        h.Host.RunFor(2);
        Assert.Equal(checks, h.Capture.Messages.Count(m => m.StartsWith("image = null", StringComparison.Ordinal)));
    }
}
