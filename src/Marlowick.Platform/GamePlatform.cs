using Marlowick.Platform.Ads;
using Marlowick.Platform.Connectivity;
using Marlowick.Platform.GameServices;
using Marlowick.Platform.Overlays;
using Marlowick.Platform.Review;
using Marlowick.Platform.StandIns;
using Marlowick.Platform.Store;
using Marlowick.Platform.Threading;

namespace Marlowick.Platform;

/// <summary>
/// The phone platform as the game sees it: one object per run holding every stand-in behind its interface, with
/// one clock. The game builds it at boot (<see cref="Start"/>) and its services reach the platform only through it.
/// </summary>
public sealed class GamePlatform : IDisposable
{
    private static GamePlatform? _current;

    public GamePlatform(PlatformOptions options)
    {
        Options = options;
        Time = options.Time ?? new EngineClockTimeProvider();
        Overlays = new OverlayHost(Time);
        var gameServices = new LocalGameServices(options);
        GameServices = gameServices;
        SavedGames = new FolderSavedGameStore(options, gameServices, Time);
        Achievements = new AchievementsStore(options, gameServices, Overlays, Time);
        Review = new ReviewDialog(options, Overlays, Time);
        Probe = new HttpProbe(Time, options.ProbeTimeout);
        Ads = new SimulatedAds(options, Overlays, Time);
        Store = new SimulatedStore(options, Overlays);
    }

    /// <summary>The run's platform; one with the default options for the current data folder if none was started.</summary>
    public static GamePlatform Current
    {
        get => _current ??= new GamePlatform(new PlatformOptions { DataDir = Marlowick.Engine.Device.PersistentDataPath });
        set => _current = value;
    }

    /// <summary>Replaces the run's platform and lets <c>await</c> on this (main) thread resume on the main thread.</summary>
    public static GamePlatform Start(PlatformOptions options)
    {
        _current?.Dispose();
        _current = new GamePlatform(options);
        MainThreadContext.Install();
        return _current;
    }

    public PlatformOptions Options { get; }
    public TimeProvider Time { get; }
    public OverlayHost Overlays { get; }
    public IGameServicesPlatform GameServices { get; set; }
    public ISavedGameStore SavedGames { get; set; }
    public AchievementsStore Achievements { get; }
    public IReviewPlatform Review { get; set; }
    public IConnectivityProbe Probe { get; set; }
    public IAdsPlatform Ads { get; set; }
    public IStorePlatform Store { get; set; }
    public IShareSheet Share { get; set; } = new LoggingShareSheet();
    public ILocalNotifications Notifications { get; set; } = new NoNotifications();
    public IRealtimeDatabase Database { get; set; } = new NoRealtimeDatabase();
    public IVibrationMotor Vibration { get; set; } = new CountingVibrationMotor();
    public IAnalyticsSink Analytics { get; set; } = new MemoryAnalyticsSink();

    public void Dispose() => (Probe as IDisposable)?.Dispose();
}
