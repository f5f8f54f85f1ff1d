namespace Marlowick.Engine;

/// <summary>
/// One frame of the engine, in a fixed order: pending scene loads, input, physics steps (fixed updates
/// and the physics world), interface events, updates, routines, late updates, end-of-frame routines,
/// deferred destruction. Drawing follows in the host.
/// </summary>
public static class FrameLoop
{
    /// <summary>Hooks run right before the per-frame updates (the interface event system runs here).</summary>
    public static event Action? BeforeUpdate
    {
        add => EngineRuntime.Current.BeforeUpdateHooks += value;
        remove => EngineRuntime.Current.BeforeUpdateHooks -= value;
    }

    /// <summary>Physics steps one frame may run before the rest of the backlog is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 20;

    public static void Step()
    {
        var rt = EngineRuntime.Current;
        var t = rt.TimeState;
        double now = rt.Clock.RealSeconds;
        double realDelta = double.IsNaN(t.LastReal) ? 0 : Math.Max(0, now - t.LastReal);
        t.LastReal = now;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        // Read off the clock rather than summed, so real time carries no rounding drift over a long run.
        t.UnscaledTime = Math.Max(t.UnscaledTime, now - t.StartReal);
        double capped = Math.Min(realDelta, Time.MaximumDeltaTime);
        t.DeltaTime = capped * t.TimeScale;
        t.Time += t.DeltaTime;

        rt.CompletePendingSceneLoads();
        MainThread.RunPending();
        rt.InputState.BeginFrame(rt.ScreenState);

        t.FixedAccumulator += t.DeltaTime;
        int steps = 0;
        while (t.FixedAccumulator + 1e-9 >= t.FixedDeltaTime)
        {
            if (++steps > MaxFixedStepsPerFrame)
            {
                // Far behind (a huge time scale): drop the backlog instead of stalling the frame.
                t.FixedAccumulator = 0;
                break;
            }
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                rt.World.RunFixedUpdate();
                rt.Coroutines.Tick(CoroutineScheduler.Phase.Fixed);
                rt.Physics.Step(t.FixedDeltaTime);
            }
            finally
            {
                t.InFixedStep = false;
            }
        }

        rt.BeforeUpdateHooks?.Invoke();
        rt.World.RunUpdate();
        rt.Coroutines.Tick(CoroutineScheduler.Phase.Update);
        rt.World.RunLateUpdate();
        rt.Coroutines.Tick(CoroutineScheduler.Phase.EndOfFrame);
        rt.World.FlushDestroy();
    }

}

/// <summary>Runs the engine without a window: a manual clock, 1/60 s per frame, a fixed seed.</summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(int seed = 12345, DateTime? localStart = null)
    {
        Clock = new ManualClock(localStart);
        Runtime = EngineRuntime.Reset(Clock, seed);
    }

    public ManualClock Clock { get; }
    public EngineRuntime Runtime { get; }

    /// <summary>Steps one frame of <paramref name="seconds"/> real time.</summary>
    public void Step(double seconds = FrameSeconds)
    {
        Clock.Advance(seconds);
        FrameLoop.Step();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames until the given real time has passed.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameSeconds);
        StepFrames(frames);
    }

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
