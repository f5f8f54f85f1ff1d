using System.Net;
using System.Net.Sockets;
using Marlowick.Engine;
using Marlowick.Server;

namespace Marlowick.Codebase.Infrastructure.Services.Network;

public interface IEmbeddedServerService : IService
{
    /// <summary>The in-process server, once started.</summary>
    ChampionshipServer? Server { get; }

    /// <summary>
    /// When nothing answers on the configured loopback host and port, starts the championship server inside
    /// this process there, so a championship plays against bots without a server of its own. True when a
    /// server answers afterwards (ours or another one).
    /// </summary>
    Task<bool> EnsureServerAsync(string host, int port);
}

/// <summary>
/// The game's own championship server on loopback. The setting EMBEDDED_SERVER = "off" turns it off, so that
/// the unreachable-server path stays reachable.
/// </summary>
public sealed class EmbeddedServerService : IEmbeddedServerService, IAsyncDisposable
{
    public const string SettingsFileSetting = "EMBEDDED_SERVER_SETTINGS";

    private readonly Action<ServerSettings>? _tune;
    private readonly Func<bool> _enabled;
    private Task<ChampionshipServer>? _starting;

    public EmbeddedServerService(Func<bool>? enabled = null, Action<ServerSettings>? tune = null)
    {
        _enabled = enabled ?? (() => !string.Equals(DeploymentSettings.Get("EMBEDDED_SERVER", "on"), "off", StringComparison.OrdinalIgnoreCase));
        _tune = tune;
    }

    public ChampionshipServer? Server => _starting is { IsCompletedSuccessfully: true } t ? t.Result : null;

    public async Task<bool> EnsureServerAsync(string host, int port)
    {
        if (!IPAddress.TryParse(host, out var address) && host != "localhost") return await AnswersAsync(host, port);
        if (await AnswersAsync(host, port)) return true;
        bool loopback = host == "localhost" || IPAddress.IsLoopback(address!);
        if (!loopback || !_enabled()) return false;
        try
        {
            _starting ??= Start(port);
            await _starting;
            return true;
        }
        catch (Exception e) when (e is PortInUseException or DirectoryNotFoundException or InvalidDataException or SettingsException)
        {
            Debug.LogWarning("The championship server could not start here: " + e.Message);
            _starting = null;
            return false;
        }
    }

    private Task<ChampionshipServer> Start(int port)
    {
        var settings = new ServerSettings
        {
            Bind = "127.0.0.1",
            Port = port,
            SiloPort = 0,
            GatewayPort = 0,
            CatalogueFolder = Path.Combine(AppContext.BaseDirectory, "Content", "StaticData"),
        };
        // A server settings file (the keys of marlowick.server.json) shortens or seeds the embedded rooms,
        // for scripted and test runs of a whole match.
        string file = DeploymentSettings.Get(SettingsFileSetting);
        if (file.Length > 0)
        {
            settings.ApplyFile(file);
            // It stays on loopback at the port the game connects to, whatever the file says.
            settings.Bind = "127.0.0.1";
            settings.Port = port;
            settings.Validate();
        }
        _tune?.Invoke(settings);
        Debug.Log($"Starting the championship server in this process on 127.0.0.1:{port}.");
        return ChampionshipServer.StartAsync(settings, Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    private static async Task<bool> AnswersAsync(string host, int port)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await socket.ConnectAsync(host, port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is { } server) await server.DisposeAsync();
        _starting = null;
    }
}
