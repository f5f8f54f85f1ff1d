using Marlowick.Engine;

namespace Marlowick.Platform.StandIns;

/// <summary>The phone's share sheet.</summary>
public interface IShareSheet
{
    void Share(string text);
}

/// <summary>Shares by writing the text to the debug log and keeping it for tests.</summary>
public sealed class LoggingShareSheet : IShareSheet
{
    private readonly List<string> _shared = new();
    public IReadOnlyList<string> Shared => _shared;

    public void Share(string text)
    {
        _shared.Add(text);
        Debug.Log("Shared: " + text);
    }
}

/// <summary>Local notifications and the launch intent (<see cref="Notifications.DesktopNotifications"/>).</summary>
public interface ILocalNotifications
{
    /// <summary>Whether this run was started by tapping the notification.</summary>
    bool LaunchedFromNotification { get; }

    void RegisterChannel(Notifications.NotificationChannel channel);
    void CancelAllDisplayed();
    void CancelAllScheduled();
    void CancelAll();
    void Schedule(Notifications.LocalNotification notification);
}

/// <summary>No notifications at all: nothing is scheduled or shown.</summary>
public sealed class NoNotifications : ILocalNotifications
{
    public bool LaunchedFromNotification { get; init; }
    public void RegisterChannel(Notifications.NotificationChannel channel) { }
    public void CancelAllDisplayed() { }
    public void CancelAllScheduled() { }
    public void CancelAll() { }
    public void Schedule(Notifications.LocalNotification notification) { }
}

/// <summary>The realtime database client (<see cref="Realtime.SqliteRealtimeDatabase"/>).</summary>
public interface IRealtimeDatabase
{
    /// <summary>Whether the client can be used; the completion runs on a later frame.</summary>
    void CheckDependencies(Action<bool> completion);

    /// <summary>Reads one node once; completes on a worker.</summary>
    Task<Realtime.NodeSnapshot> GetValueAsync(string path);

    /// <summary>Reads one node on a worker; the finished read is handed over on the main thread.</summary>
    void GetValue(string path, Action<Task<Realtime.NodeSnapshot>> onMainThread);

    /// <summary>Writes a string to one node; completes on a worker.</summary>
    Task SetValueAsync(string path, string value);

    /// <summary>Writes all children in one step, only if the parent does not exist yet; true when written.</summary>
    Task<bool> CreateIfAbsentAsync(string parent, IReadOnlyList<KeyValuePair<string, string>> children);

    /// <summary>The current value at once, then every change, on the main thread.</summary>
    IDisposable Watch(string path, Action<Realtime.NodeSnapshot> onChange, Action<string>? onError = null);
}

/// <summary>No database: the dependency check says unavailable, and nothing else may be asked.</summary>
public sealed class NoRealtimeDatabase : IRealtimeDatabase
{
    public void CheckDependencies(Action<bool> completion) => MainThread.Post(() => completion(false));
    public Task<Realtime.NodeSnapshot> GetValueAsync(string path) => Task.FromException<Realtime.NodeSnapshot>(new InvalidOperationException("No database."));
    public void GetValue(string path, Action<Task<Realtime.NodeSnapshot>> onMainThread)
    {
        var failed = GetValueAsync(path);
        MainThread.Post(() => onMainThread(failed));
    }

    public Task SetValueAsync(string path, string value) => Task.FromException(new InvalidOperationException("No database."));
    public Task<bool> CreateIfAbsentAsync(string parent, IReadOnlyList<KeyValuePair<string, string>> children) =>
        Task.FromException<bool>(new InvalidOperationException("No database."));
    public IDisposable Watch(string path, Action<Realtime.NodeSnapshot> onChange, Action<string>? onError = null) =>
        throw new InvalidOperationException("No database.");
}

/// <summary>The vibration motor.</summary>
public interface IVibrationMotor
{
    void Init();
    void VibrateNope();
}

/// <summary>The desktop's motor: counts patterns (<see cref="VibrationDevice"/>).</summary>
public sealed class CountingVibrationMotor : IVibrationMotor
{
    public void Init() => VibrationDevice.Init();
    public void VibrateNope() => VibrationDevice.VibrateNope();
}

/// <summary>The usage-analytics sink.</summary>
public interface IAnalyticsSink
{
    void LogEvent(string name);
}

/// <summary>Events go to <see cref="AnalyticsPlatform"/> (kept in memory, handed to listeners).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public void LogEvent(string name) => AnalyticsPlatform.LogEvent(name);
}
