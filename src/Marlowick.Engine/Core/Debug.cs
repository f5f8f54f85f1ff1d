/*
 * Hands log lines to registered sinks and offers a capture object that collects them. The Log
 * methods go through Write, which stamps an entry with unscaled engine time and calls the sinks in
 * turn on the caller's thread. A LogCapture registers itself on construction and stays in the
 * static sink list until it is disposed.
 */
namespace Marlowick.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>The engine's debug log. Sinks receive every line; tests capture them.</summary>
public static class Debug
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    public static void LogException(Exception ex) => Write(LogLevel.Error, ex.ToString());

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    private static void Write(LogLevel level, object? message)
    {
        // Current throws before the engine has started, so lines logged that early get time 0.
        double t = EngineRuntime.HasCurrent ? EngineRuntime.Current.TimeState.UnscaledTime : 0;
        var entry = new LogEntry(level, message?.ToString() ?? "Null", t);
        Action<LogEntry>[] sinks;
        // Sinks run on a copy outside the lock, so one may add or remove sinks without disturbing
        // this loop.
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var s in sinks) s(entry);
    }
}

/// <summary>Collects log lines while alive (for tests and the headless console).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public LogCapture() => Debug.AddSink(OnEntry);

    private void OnEntry(LogEntry e)
    {
        lock (_gate) _entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Returns a snapshot, so a caller can enumerate it while new lines arrive.
            lock (_gate) return _entries.ToArray();
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string text) => Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Dispose() => Debug.RemoveSink(OnEntry);
}
