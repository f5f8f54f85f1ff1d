/*
 * Holds the names used on the wire as string constants and builds the session frames from them.
 * The room switches on the request names, answers with the response names and reads and writes its
 * parameters under the key names, so a changed text changes the protocol. Each builder pairs a
 * FrameKind with a KvObject body filled by chained puts, which also fix the order of the keys.
 * Getters look keys up by exact spelling and case, so both ends must use the same texts.
 */
namespace Marlowick.Championship.Protocol;

/// <summary>The protocol name carried by the hello frame both ways.</summary>
public static class ProtocolInfo
{
    public const string Name = "marlowick-kv/1";
    public const string DefaultZone = "Marlowick";
    public const int DefaultPort = 9933;
}

/// <summary>Extension commands the client sends to its room.</summary>
public static class RequestCommands
{
    public const string UserUpdateInfo = "userUpdateInfo";
    public const string GetUsersInRoom = "getUsersInRoom";
    public const string UserBobberPosUpd = "userBobberPosUpd";
    public const string UserBobberUpdate = "userBobberUpdate";
    public const string UserBaitUpdate = "userBaitUpdate";
    /// <summary>
    /// Carries the client's weight and percent, which the room only compares with its own figures;
    /// the counted weight comes from the last catchable nibble.
    /// </summary>
    public const string UsNibbleCatch = "usNibbleCatch";
    public const string UsNibbleFinish = "usNibbleFinish";
}

/// <summary>Extension commands the server pushes, in the order the client compares them.</summary>
public static class ResponseCommands
{
    public const string UserJoin = "user_join";
    public const string UserOut = "user_out";
    public const string UsersList = "users_list";
    public const string SetFishId = "set_fish_id";
    public const string TimerEvent = "timer_event";
    public const string UserBobber = "user_bobber";
    public const string StartGame = "start_game";
    public const string FinishGame = "finish_game";
    public const string UserBobberId = "user_bobber_id";
    public const string UserBaitId = "user_bait_id";
    public const string MoveAnchor = "move_anchor";
    public const string TorqueBobber = "torque_bobber";
    public const string Nibble = "nibble";
    public const string NibbleStart = "nibbleStart";
    public const string NibbleFinish = "nibbleFinish";

    /// <summary>
    /// Kept by hand in the order of the constants above: a new command has to be added here as
    /// well, in its place.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        UserJoin, UserOut, UsersList, SetFishId, TimerEvent, UserBobber, StartGame, FinishGame,
        UserBobberId, UserBaitId, MoveAnchor, TorqueBobber, Nibble, NibbleStart, NibbleFinish,
    ];
}

/// <summary>Keys of frame bodies and of command parameters.</summary>
public static class Keys
{
    // Frame bodies.
    public const string Protocol = "protocol";
    public const string Zone = "zone";
    public const string UserName = "userName";
    public const string Password = "password";
    /// <summary>
    /// Differs from UserID below only in the case of the last letter; a lookup for one does not
    /// find the other.
    /// </summary>
    public const string UserId = "userId";
    public const string ErrorCode = "errorCode";
    public const string ErrorMessage = "errorMessage";
    public const string RoomId = "roomId";
    public const string RoomName = "roomName";
    public const string Cmd = "cmd";
    public const string Params = "params";

    // Command parameters.
    public const string UserID = "userID";
    public const string Name = "name";
    public const string BobberID = "bobberID";
    public const string BaitID = "baitID";
    public const string Avatar = "avatar";
    public const string Users = "users";
    public const string FishID = "fishID";
    public const string TimeSec = "timeSec";
    public const string IsUp = "isUp";
    public const string CountBots = "countBots";
    public const string X = "x";
    public const string Z = "z";
    /// <summary>
    /// The room sends 1, 3, 4 or 8 to 12 here; 9 or more opens the chance to land the fish.
    /// </summary>
    public const string IndValue = "indValue";
    public const string PWeight = "pWeight";
    public const string Weight = "weight";
    /// <summary>
    /// A fraction from 0 to 1, not a percentage: 0.25 is a quarter of the way from the fish's
    /// lowest to its highest weight.
    /// </summary>
    public const string ParamPercent = "paramPercent";
    public const string FirstPlayerID = "firstPlayerID";
    public const string SecondPlayerID = "secondPlayerID";
    public const string ThreePlayerID = "threePlayerID";
    public const string FourPlayerID = "fourPlayerID";
    public const string Summ = "summ";
    public const string FirstWeight = "firstWeight";
    public const string SecondWeight = "secondweight"; // lower-case w: what every client reads
    public const string ThreeWeight = "threeWeight";
    public const string FourWeight = "fourWeight";
}

/// <summary>Builds the bodies of the session frames.</summary>
public static class Messages
{
    public static Frame Hello() => new(FrameKind.Hello, new KvObject().PutUtfString(Keys.Protocol, ProtocolInfo.Name));

    public static Frame Login(string zone, string userName) => new(FrameKind.Login,
        new KvObject().PutUtfString(Keys.Zone, zone).PutUtfString(Keys.UserName, userName).PutUtfString(Keys.Password, ""));

    public static Frame LoginOk(int userId, string userName) =>
        new(FrameKind.LoginOk, new KvObject().PutInt(Keys.UserId, userId).PutUtfString(Keys.UserName, userName));

    public static Frame LoginError(int code, string message) =>
        new(FrameKind.LoginError, new KvObject().PutInt(Keys.ErrorCode, code).PutUtfString(Keys.ErrorMessage, message));

    public static Frame RoomJoin(int roomId, string roomName) =>
        new(FrameKind.RoomJoin, new KvObject().PutInt(Keys.RoomId, roomId).PutUtfString(Keys.RoomName, roomName));

    /// <summary>
    /// The parameters stay nested under their own key, so their names cannot clash with cmd or
    /// roomId. Null parameters throw in PutKvObject; a command without any needs an empty object.
    /// </summary>
    public static Frame ExtensionRequest(string cmd, KvObject parameters, int roomId) => new(FrameKind.ExtensionRequest,
        new KvObject().PutUtfString(Keys.Cmd, cmd).PutKvObject(Keys.Params, parameters).PutInt(Keys.RoomId, roomId));

    /// <summary>
    /// Null parameters leave the key out altogether, so a reader has to probe with TryGetKvObject;
    /// GetKvObject would throw on the missing key.
    /// </summary>
    public static Frame ExtensionResponse(string cmd, KvObject? parameters)
    {
        var body = new KvObject().PutUtfString(Keys.Cmd, cmd);
        if (parameters != null) body.PutKvObject(Keys.Params, parameters);
        return new Frame(FrameKind.ExtensionResponse, body);
    }

    /// <summary>
    /// The body is empty but never null, and each call makes its own, since a KvObject can be
    /// changed after it is built.
    /// </summary>
    public static Frame Ping() => new(FrameKind.Ping, new KvObject());
    public static Frame Pong() => new(FrameKind.Pong, new KvObject());
    public static Frame Logout() => new(FrameKind.Logout, new KvObject());
}
