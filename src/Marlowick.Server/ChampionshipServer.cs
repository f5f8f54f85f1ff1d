using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Marlowick.Championship.Rules;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Marlowick.Server;

/// <summary>The listening port (or a silo port) is taken by another program.</summary>
public sealed class PortInUseException : Exception
{
    public PortInUseException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The clock of the rooms (kept apart from the host's own clock, which must not run faster).</summary>
public sealed record RoomClock(TimeProvider Time);

/// <summary>A clock that runs <c>scale</c> times faster than the machine's, for accelerated matches.</summary>
public sealed class ScaledTimeProvider : TimeProvider
{
    private readonly double _scale;
    private readonly long _start = Stopwatch.GetTimestamp();

    public ScaledTimeProvider(double scale) => _scale = scale;

    public override long GetTimestamp() => _start + (long)((Stopwatch.GetTimestamp() - _start) * _scale);
}

/// <summary>
/// The championship server: an Orleans silo hosting the matchmaker and room grains, and Kestrel accepting
/// players over raw TCP, in one process. The game starts the same server in-process on loopback.
/// </summary>
public sealed class ChampionshipServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ChampionshipServer(WebApplication app, int port, ServerSettings settings)
    {
        _app = app;
        Port = port;
        Settings = settings;
    }

    public int Port { get; }
    public ServerSettings Settings { get; }
    public ServerStats Stats => _app.Services.GetRequiredService<ServerStats>();
    public IServiceProvider Services => _app.Services;

    /// <summary>Registers what the grains need (settings, the catalogue, the clock) and the grains' own settings.</summary>
    public static void AddRoomServices(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton(MatchCatalogue.Load(settings.ResolveCatalogueFolder()));
        services.AddSingleton(new RoomClock(settings.TimeScale == 1 ? TimeProvider.System : new ScaledTimeProvider(settings.TimeScale)));
    }

    public static void ConfigureLogging(ILoggingBuilder logging, LogLevel level = LogLevel.Information)
    {
        logging.ClearProviders();
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        logging.SetMinimumLevel(LogLevel.Warning);
        logging.AddFilter("Marlowick", level);
        logging.AddFilter("Orleans", LogLevel.Error);
        logging.AddFilter("Microsoft", LogLevel.None);
    }

    /// <summary>Starts a whole node: silo and listener. Throws <see cref="PortInUseException"/> when a port is taken.</summary>
    public static async Task<ChampionshipServer> StartAsync(ServerSettings settings, LogLevel logLevel = LogLevel.Information,
        CancellationToken cancellation = default)
    {
        settings.Validate();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        ConfigureLogging(builder.Logging, logLevel);
        AddRoomServices(builder.Services, settings);
        int siloPort = settings.SiloPort == 0 ? FreePort() : settings.SiloPort;
        int gatewayPort = settings.GatewayPort == 0 ? FreePort() : settings.GatewayPort;
        builder.UseOrleans(silo =>
        {
            var primary = settings.PrimarySilo != null ? IPEndPoint.Parse(settings.PrimarySilo) : null;
            silo.UseLocalhostClustering(siloPort, gatewayPort, primary, "marlowick-service", settings.ClusterId);
        });
        ListenOptions? listen = null;
        builder.WebHost.ConfigureKestrel(k => k.Listen(settings.BindAddress, settings.Port, l =>
        {
            l.UseConnectionHandler<GameConnectionHandler>();
            listen = l;
        }));
        builder.Services.AddSingleton<ServerStats>();
        var app = builder.Build();
        try
        {
            await app.StartAsync(cancellation);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            await app.DisposeAsync();
            throw new PortInUseException(
                $"Cannot listen: a port is already in use (game port {settings.Bind}:{settings.Port}, silo port {siloPort}, gateway port {gatewayPort}).", e);
        }
        int port = listen?.IPEndPoint?.Port ?? settings.Port;
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Marlowick.Server")
            .LogInformation("Championship server listening on {Bind}:{Port}, zone \"{Zone}\", silo port {Silo}", settings.Bind, port, settings.Zone, siloPort);
        return new ChampionshipServer(app, port, settings);
    }

    /// <summary>
    /// A listener node without a silo of its own: sessions use the grains of <paramref name="grains"/> (a silo
    /// in the same process). Tests and the benchmark put one in front of each silo of a test cluster.
    /// </summary>
    public static async Task<ChampionshipServer> StartListenerAsync(ServerSettings settings, IGrainFactory grains, LogLevel logLevel = LogLevel.Warning)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        ConfigureLogging(builder.Logging, logLevel);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(grains);
        ListenOptions? listen = null;
        builder.WebHost.ConfigureKestrel(k => k.Listen(settings.BindAddress, settings.Port, l =>
        {
            l.UseConnectionHandler<GameConnectionHandler>();
            listen = l;
        }));
        builder.Services.AddSingleton<ServerStats>();
        var app = builder.Build();
        await app.StartAsync();
        return new ChampionshipServer(app, listen?.IPEndPoint?.Port ?? settings.Port, settings);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _app.StopAsync(timeout.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is AddressInUseException) return true;
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (x is AggregateException agg && agg.InnerExceptions.Any(IsAddressInUse)) return true;
            if (x.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
