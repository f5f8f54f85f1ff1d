using Marlowick.Championship.Protocol;

namespace Marlowick.Platform.GameServer;

/// <summary>Where and how to connect. No UDP and no encryption exist in this client.</summary>
public sealed class ConnectionConfig
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = ProtocolInfo.DefaultPort;
    public string Zone { get; set; } = ProtocolInfo.DefaultZone;
    public bool Debug { get; set; }
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);
}

public sealed record GameServerUser(int Id, string Name);

public sealed record GameServerRoom(int Id, string Name);

public sealed record LoginRequest(string UserName, string Zone, string Password = "");

public sealed record ExtensionRequest(string Cmd, KvObject Params, GameServerRoom? Room);

/// <summary>The event types a listener can register for.</summary>
public static class GameServerEventType
{
    public const string Connection = "connection";
    public const string ConnectionLost = "connectionLost";
    public const string Login = "login";
    public const string LoginError = "loginError";
    public const string SocketError = "socketError";
    public const string RoomJoin = "roomJoin";
    public const string ExtensionResponse = "extensionResponse";
}

/// <summary>One queued event: its type and named arguments ("success", "room", "cmd", "params", ...).</summary>
public sealed class GameServerEvent
{
    public GameServerEvent(string type, IReadOnlyDictionary<string, object?> arguments)
    {
        Type = type;
        Params = arguments;
    }

    public string Type { get; }
    public IReadOnlyDictionary<string, object?> Params { get; }

    public object? this[string key] => Params.TryGetValue(key, out var v) ? v : null;
}
