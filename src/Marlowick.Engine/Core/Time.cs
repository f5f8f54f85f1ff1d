namespace Marlowick.Engine;

/// <summary>Source of real elapsed time and of the device's local wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double RealSeconds { get; }

    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }
}

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double RealSeconds => _watch.Elapsed.TotalSeconds;
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that only moves when told to; the local time starts at a chosen moment.</summary>
public sealed class ManualClock : IClock
{
    private readonly DateTime _localStart;

    public ManualClock(DateTime? localStart = null)
    {
        _localStart = localStart ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
    }

    public double RealSeconds { get; private set; }
    public DateTime LocalNow => _localStart.AddSeconds(RealSeconds);
    public void Advance(double seconds) => RealSeconds += seconds;
}

/// <summary>Frame and game time as the game code sees it.</summary>
public static class Time
{
    public const float MaximumDeltaTime = 1f / 3f;
    private static TimeState S => EngineRuntime.Current.TimeState;

    /// <summary>Scaled frame time; inside a physics step it is the fixed step.</summary>
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : (float)S.DeltaTime;
    public static float unscaledDeltaTime => (float)S.UnscaledDeltaTime;
    public static float fixedDeltaTime => S.FixedDeltaTime;

    /// <summary>Game time in seconds since start (scaled).</summary>
    public static float time => (float)S.Time;
    public static double timeAsDouble => S.Time;

    /// <summary>Real time in seconds since start, not slowed by the time scale.</summary>
    public static float unscaledTime => (float)S.UnscaledTime;
    public static double unscaledTimeAsDouble => S.UnscaledTime;
    public static float realtimeSinceStartup => (float)S.UnscaledTime;

    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }

    public static int frameCount => S.FrameCount;
}

internal sealed class TimeState
{
    public double DeltaTime;
    public double UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public double FixedAccumulator;
    public bool InFixedStep;
    public int FrameCount;
    public double LastReal = double.NaN;
    public double StartReal;
}
