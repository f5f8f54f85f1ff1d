using Marlowick.Engine;

namespace Marlowick.Platform.Threading;

/// <summary>
/// Lets <c>await</c> on the main thread resume on the main thread: continuations go to the queue the frame
/// loop drains once per frame, never inline.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

    /// <summary>A synchronous send would block a worker until the next frame; run it as a post and wait.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        MainThread.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error != null) throw new InvalidOperationException("A call sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Installs the context on the calling (main) thread, unless a host (a test runner) already set its own.</summary>
    public static void Install()
    {
        if (Current == null) SetSynchronizationContext(new MainThreadContext());
    }
}

/// <summary>
/// The engine's clock as a <see cref="TimeProvider"/>: headless runs on the manual clock see manual time, and
/// a window run sees the real clock. Timers are the system's (a time-out in a worker is real time).
/// </summary>
public sealed class EngineClockTimeProvider : TimeProvider
{
    public override DateTimeOffset GetUtcNow()
    {
        var local = Device.LocalNow;
        return new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Local)).ToUniversalTime();
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(EngineRuntime.Current.Clock.RealSeconds * TimeSpan.TicksPerSecond);
}
