namespace Marlowick.Platform;

/// <summary>
/// Stand-in for the usage-analytics platform: events are kept in memory (tests read them) and handed to
/// any listener; nothing leaves the machine.
/// </summary>
public static class AnalyticsPlatform
{
    private static readonly List<string> Events = new();
    private static readonly object Gate = new();

    public static event Action<string>? EventLogged;

    public static void LogEvent(string name)
    {
        lock (Gate) Events.Add(name);
        EventLogged?.Invoke(name);
    }

    public static IReadOnlyList<string> LoggedEvents
    {
        get
        {
            lock (Gate) return Events.ToArray();
        }
    }

    public static void Clear()
    {
        lock (Gate) Events.Clear();
    }
}

/// <summary>Stand-in for the crash reporter: exceptions reported by the game are kept and logged.</summary>
public static class CrashReporter
{
    private static readonly List<Exception> Reported = new();

    public static void LogException(Exception ex)
    {
        lock (Reported) Reported.Add(ex);
        Marlowick.Engine.Debug.LogWarning("Crash report: " + ex.Message);
    }

    public static IReadOnlyList<Exception> Exceptions
    {
        get
        {
            lock (Reported) return Reported.ToArray();
        }
    }

    public static void Clear()
    {
        lock (Reported) Reported.Clear();
    }
}

/// <summary>Stand-in for the device's vibration motor: counts the patterns played.</summary>
public static class VibrationDevice
{
    public static int PatternsPlayed { get; private set; }
    public static bool Initialised { get; private set; }

    public static void Init() => Initialised = true;

    /// <summary>Plays the short fixed "nope" pattern once.</summary>
    public static void VibrateNope() => PatternsPlayed++;

    public static void Reset()
    {
        PatternsPlayed = 0;
        Initialised = false;
    }
}
