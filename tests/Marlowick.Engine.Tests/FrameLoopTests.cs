/*
 * Pins down what happens within one frame and how simulated time turns into frames. Step advances
 * one frame by the given seconds, or by a sixtieth by default, while RunFor and RunUntil repeat
 * such frames. Callbacks, coroutines and posted work write to a journal or a list as they run, and
 * the tests compare that record afterwards.
 */
using System.Collections;

namespace Marlowick.Engine.Tests;

public sealed class FrameLoopTests
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _j = new();

    /// <summary>
    /// Waits first and records after, so a name in the journal means that its wait has elapsed. The
    /// factory makes a new wait object on each lap, and the routine never ends by itself.
    /// </summary>
    private IEnumerator Each(string name, Func<object?> wait)
    {
        while (true)
        {
            yield return wait();
            _j.Add(name);
        }
    }

    [Fact]
    public void A_frame_runs_physics_steps_updates_routines_late_updates_end_of_frame_then_destruction()
    {
        _host.Step(0.02); // one whole physics step, nothing left over
        var c = new GameObject("C").AddComponent<Callback>();
        var doomed = new GameObject("Doomed").AddComponent<Recorder>();
        doomed.Journal = _j;
        doomed.Label = "doomed";
        c.OnFixed = () => _j.Add("fixed");
        c.OnUpdate = () =>
        {
            _j.Add("update");
            // Called in the middle of Update, yet the disable and destroy lines must come last in
            // the frame.
            EngineObject.Destroy(doomed);
        };
        c.OnLate = () => _j.Add("late");
        c.StartCoroutine(Each("routine", () => null));
        c.StartCoroutine(Each("fixed-routine", () => new WaitForFixedUpdate()));
        c.StartCoroutine(Each("end-of-frame", () => new WaitForEndOfFrame()));
        MainThread.Post(() => _j.Add("posted"));
        _j.Clear();

        // At 0.02 s a step, 0.045 s holds two steps and leaves 0.005 s over.
        _host.Step(0.045); // two physics steps

        // The doomed recorder's ordinary calls are dropped, so only its teardown is compared with
        // the other entries.
        var lines = _j.Lines.Where(l => !l.StartsWith("doomed:Start") && !l.StartsWith("doomed:Update") && !l.StartsWith("doomed:Late")
            && !l.StartsWith("doomed:Fixed")).ToList();
        Assert.Equal(new[]
        {
            "posted",
            "fixed", "fixed-routine", "fixed", "fixed-routine",
            "update", "routine", "late", "end-of-frame",
            "doomed:OnDisable", "doomed:OnDestroy",
        }, lines);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_next_frame_in_posting_order()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Order, int Thread)>();
        var t = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // Each closure needs its own copy; capturing the loop variable would make them all
                // see its final value, 3.
                int n = i;
                MainThread.Post(() => ran.Add((n, Environment.CurrentManagedThreadId)));
            }
        });
        t.Start();
        // Waiting for the thread puts its three posts in the queue before the ones below, which
        // makes the expected order certain.
        t.Join();
        // Sits between good posts to show that a failure is logged and the rest of the queue still
        // runs.
        MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        MainThread.Post(() => ran.Add((3, Environment.CurrentManagedThreadId)));
        Assert.Empty(ran);

        using var log = new LogCapture();
        _host.Step();
        Assert.Equal(new[] { 0, 1, 2, 3 }, ran.Select(r => r.Order));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        Assert.True(log.Contains("posted failure"));
        Assert.Equal(0, MainThread.PendingCount);
    }

    [Fact]
    public void The_headless_host_steps_sixtieths_of_a_second_and_replays_a_seed_exactly()
    {
        static (float[] Draws, double Time, int Frames) Run()
        {
            var host = new HeadlessHost(seed: 4242);
            var draws = new List<float>();
            var c = new GameObject("D").AddComponent<Callback>();
            // Adding deltaTime makes a difference in timing show up as well as one in the random
            // draws.
            c.OnUpdate = () => draws.Add(EngineRandom.Range(0f, 1f) + Time.deltaTime);
            host.RunFor(2);
            return (draws.ToArray(), Time.timeAsDouble, Time.frameCount);
        }

        var a = Run();
        var b = Run();
        Assert.Equal(a.Draws, b.Draws);
        Assert.Equal(120, a.Frames);
        Assert.Equal(2.0, a.Time, 6);
        Assert.Equal(1 / 60.0, HeadlessHost.FrameSeconds);
    }

    [Fact]
    public void RunUntil_stops_as_soon_as_the_condition_holds_or_gives_up()
    {
        Assert.True(_host.RunUntil(() => Time.frameCount >= 10));
        Assert.Equal(10, Time.frameCount);
        Assert.False(_host.RunUntil(() => false, maxSeconds: 0.5));
        // Half a second at sixty frames a second is 30 more frames after the first 10.
        Assert.Equal(40, Time.frameCount);
    }
}
