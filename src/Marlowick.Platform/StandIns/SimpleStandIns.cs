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

/// <summary>Local notifications and the launch intent.</summary>
public interface ILocalNotifications
{
    /// <summary>Whether this run was started by tapping the notification.</summary>
    bool LaunchedFromNotification { get; }
}

/// <summary>No notification daemon: the game is never started from a notification.</summary>
public sealed class NoNotifications : ILocalNotifications
{
    public bool LaunchedFromNotification { get; init; }
}

/// <summary>The realtime database client.</summary>
public interface IRealtimeDatabase
{
    /// <summary>Whether the client can be used; the completion runs on a later frame.</summary>
    void CheckDependencies(Action<bool> completion);
}

/// <summary>No database: the dependency check says unavailable.</summary>
public sealed class NoRealtimeDatabase : IRealtimeDatabase
{
    public void CheckDependencies(Action<bool> completion) => MainThread.Post(() => completion(false));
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
