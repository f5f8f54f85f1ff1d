/*
 * Checks how coroutines start, wait, nest, stop and fail. Most tests start Routines.Steps on a
 * Host component, advance the HeadlessHost by frames or seconds, and then read the Coroutine
 * handle and the shared journal. Steps notes its begin, each resumed wait with the frame number,
 * and its end, so the journal shows how far a routine came and when. Starting runs the body at
 * once up to its first wait; the rest runs only while the host steps.
 */
using System.Collections;

namespace Marlowick.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the engine is set up before the Owner object
    /// is created in it.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Journal _j = new();
    private readonly Host _owner = new GameObject("Owner").AddComponent<Host>();

    [Fact]
    public void A_routine_runs_inside_StartCoroutine_up_to_its_first_wait()
    {
        // The cast makes one null wait; a bare null would be taken as the whole params array and
        // fail on its Length.
        _owner.StartCoroutine(Routines.Steps(_j, "r", (object?)null));
        Assert.Equal(new[] { "r:begin" }, _j.Lines);

        var noWait = _owner.StartCoroutine(Routines.Steps(_j, "n"));
        Assert.True(noWait.IsDone);
        Assert.Equal(new[] { "r:begin", "n:begin", "n:end" }, _j.Lines);
    }

    /// <summary>
    /// The waits are made by functions so that each is created inside its test, after that test's
    /// engine is set up.
    /// </summary>
    public static TheoryData<string, Func<object?>, double> Waits => new()
    {
        // what, the wait, real seconds after which it has resumed (frames of 1/60 s)
        { "one frame", () => null, 1 / 60.0 },
        { "zero seconds", () => new WaitForSeconds(0), 1 / 60.0 },
        { "game seconds", () => new WaitForSeconds(0.5f), 0.5 },
        { "real seconds", () => new WaitForSecondsRealtime(0.25f), 0.25 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_once_its_time_is_up_and_not_before(string what, Func<object?> wait, double seconds)
    {
        var co = _owner.StartCoroutine(Routines.Steps(_j, what, wait()));
        // Rounding guards against a product just under a whole number, which the cast alone would
        // cut to one frame less.
        int frames = (int)Math.Round(seconds * 60);
        // One frame short of the due time, 29 of 30 for half a second, so the next step alone
        // decides; for a one-frame wait this steps 0 frames.
        _host.StepFrames(frames - 1);
        Assert.False(co.IsFinished, $"{what} ended early");
        _host.Step();
        Assert.True(co.IsDone, $"{what} did not end after {frames} frames");
    }

    [Fact]
    public void Game_seconds_stretch_with_the_time_scale_and_real_seconds_do_not()
    {
        Time.timeScale = 0.5f;
        var game = _owner.StartCoroutine(Routines.Steps(_j, "g", new WaitForSeconds(1f)));
        var real = _owner.StartCoroutine(Routines.Steps(_j, "r", new WaitForSecondsRealtime(1f)));
        // At half speed 1.1 real seconds are 0.55 game seconds, enough for the real wait only. The
        // next second brings game time to 1.05.
        _host.RunFor(1.1);
        Assert.True(real.IsDone);
        Assert.False(game.IsFinished);
        _host.RunFor(1.0);
        Assert.True(game.IsDone);

        // With game time standing still a game wait can't run out, however long the host runs.
        Time.timeScale = 0;
        var frozen = _owner.StartCoroutine(Routines.Steps(_j, "f", new WaitForSeconds(0.1f)));
        var stillReal = _owner.StartCoroutine(Routines.Steps(_j, "s", new WaitForSecondsRealtime(0.1f)));
        _host.RunFor(1);
        Assert.False(frozen.IsFinished);
        Assert.True(stillReal.IsDone);
    }

    [Fact]
    public void WaitUntil_is_first_checked_on_the_next_frame_and_resumes_on_the_frame_it_holds()
    {
        bool open = true;
        int checks = 0;
        var co = _owner.StartCoroutine(Routines.Steps(_j, "u", new WaitUntil(() =>
        {
            checks++;
            return open;
        })));
        // Starting must not evaluate the condition, even though it already holds.
        Assert.Equal(0, checks);
        _host.Step();
        Assert.True(co.IsDone);

        open = false;
        checks = 0;
        var later = _owner.StartCoroutine(Routines.Steps(_j, "v", new WaitUntil(() => open)));
        _host.StepFrames(5);
        Assert.False(later.IsFinished);
        open = true;
        _host.Step();
        Assert.True(later.IsDone);
    }

    private static IEnumerator Outer(Journal j)
    {
        j.Add("outer:begin");
        // Yields the bare enumerator, which was never passed to StartCoroutine; the outer routine
        // has to drive it itself.
        yield return Inner(j);
        j.Add($"outer:after-inner@{Time.frameCount}");
    }

    private static IEnumerator Inner(Journal j)
    {
        j.Add("inner:begin");
        yield return null;
        j.Add($"inner:end@{Time.frameCount}");
    }

    [Fact]
    public void A_nested_routine_runs_in_place_and_the_outer_one_goes_on_when_it_ends()
    {
        _owner.StartCoroutine(Outer(_j));
        Assert.Equal(new[] { "outer:begin", "inner:begin" }, _j.Lines);
        _host.Step();
        // Both notes carry frame 1: going back to the outer routine costs no extra frame.
        Assert.Equal(new[] { "outer:begin", "inner:begin", "inner:end@1", "outer:after-inner@1" }, _j.Lines);
    }

    [Fact]
    public void Yielding_a_started_routine_waits_for_it_to_end()
    {
        var worker = _owner.StartCoroutine(Routines.Steps(_j, "w", new WaitForSeconds(0.1f)));
        var waiter = _owner.StartCoroutine(Routines.Steps(_j, "x", worker));
        // Three frames are 0.05 s, half of the worker's wait.
        _host.StepFrames(3);
        Assert.False(waiter.IsFinished);
        _host.RunFor(0.1);
        Assert.True(worker.IsDone);
        Assert.True(waiter.IsDone);
        // Both may end in the same frame, so the order in the journal is what proves that the
        // waiter came second.
        Assert.True(_j.Lines.ToList().IndexOf("w:end") < _j.Lines.ToList().IndexOf("x:end"));
    }

    /// <summary>
    /// Takes a function, not the handle, because the handle is assigned only when StartCoroutine
    /// returns. The first yield puts the call to self off to a later frame, when it is set.
    /// </summary>
    private IEnumerator StopsItself(Func<Coroutine?> self)
    {
        _j.Add("s:begin");
        yield return null;
        _owner.StopCoroutine(self());
        // Stopping doesn't cut off code that is already running: the body goes on to its next
        // yield and is not resumed from there.
        _j.Add("s:after-stop");
        yield return null;
        _j.Add("s:never");
    }

    [Fact]
    public void Stopping_is_safe_for_null_finished_unknown_and_running_handles_and_from_inside()
    {
        // Assigned before use because the lambda below captures the variable and reads it later.
        Coroutine? handle = null;
        handle = _owner.StartCoroutine(StopsItself(() => handle));
        var done = _owner.StartCoroutine(Routines.Steps(_j, "d"));
        var sleeper = new GameObject("Sleeper");
        sleeper.SetActive(false);
        var neverRan = sleeper.AddComponent<Host>().StartCoroutine(Routines.Steps(_j, "z")); // refused: never scheduled
        // Four waits outlast the three frames stepped below, so this routine is still running when
        // the others are checked.
        var other = _owner.StartCoroutine(Routines.Steps(_j, "o", null, null, null, null));

        _owner.StopCoroutine(null);
        _owner.StopCoroutine(done);
        // The second stop of the same finished handle is deliberate: it must change nothing.
        _owner.StopCoroutine(done);
        _owner.StopCoroutine(neverRan);
        _host.StepFrames(3);

        Assert.True(handle.IsStopped);
        Assert.Contains("s:after-stop", _j.Lines);
        Assert.DoesNotContain("s:never", _j.Lines);
        Assert.False(other.IsFinished); // the others were left alone
        _owner.StopCoroutine(other);
        Assert.True(other.IsStopped);
        _owner.StopCoroutine(other);
    }

    [Fact]
    public void A_components_routines_end_with_it_or_with_its_object_going_inactive()
    {
        var a = new GameObject("A").AddComponent<Host>();
        var b = new GameObject("B").AddComponent<Host>();
        var c = new GameObject("C").AddComponent<Host>();
        var ra = a.StartCoroutine(Routines.Steps(_j, "a", null, null, null));
        var rb = b.StartCoroutine(Routines.Steps(_j, "b", null, null, null));
        var rc = c.StartCoroutine(Routines.Steps(_j, "c", null, null, null));
        c.enabled = false; // a disabled component keeps running its routines

        EngineObject.Destroy(a);
        b.gameObject.SetActive(false);
        // Three waits need three frames; the fourth is to spare.
        _host.StepFrames(4);

        Assert.True(ra.IsStopped);
        Assert.True(rb.IsStopped);
        Assert.True(rc.IsDone);
        // Destroy takes effect late enough for a's routine to resume once more in frame 1, while
        // SetActive(false) ends b's before it resumes at all.
        Assert.Equal(new[] { "begin", "after0@1" }, _j.Of("a"));
        Assert.Equal(new[] { "begin" }, _j.Of("b"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning_not_an_exception()
    {
        using var log = new LogCapture();
        _owner.gameObject.SetActive(false);
        var co = _owner.StartCoroutine(Routines.Steps(_j, "r", (object?)null));
        Assert.True(co.IsStopped);
        // Steps notes its begin as soon as it runs, so an empty journal proves that the body was
        // never entered.
        Assert.Empty(_j.Lines);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Owner"));
    }

    private static IEnumerator Throws(Journal j)
    {
        j.Add("t:begin");
        // The wait moves the exception out of StartCoroutine and into a frame, where other
        // routines are waiting for their turn.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void A_failing_routine_ends_and_is_logged_while_the_others_go_on()
    {
        using var log = new LogCapture();
        var bad = _owner.StartCoroutine(Throws(_j));
        var good = _owner.StartCoroutine(Routines.Steps(_j, "g", null, null));
        _host.StepFrames(2);
        Assert.True(bad.IsStopped);
        Assert.True(good.IsDone);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine failed"));
    }

    [Fact]
    public void Routines_of_an_object_kept_across_loads_go_on_and_scene_routines_stop()
    {
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => { });
        SceneManager.LoadScene("A");
        var keeper = new GameObject("Keeper").AddComponent<Host>();
        // Given the component, this keeps its whole object, and so the routine running on it.
        EngineObject.DontDestroyOnLoad(keeper);
        var local = new GameObject("Local").AddComponent<Host>();
        var kept = keeper.StartCoroutine(Routines.Steps(_j, "k", new WaitForSeconds(0.5f)));
        var lost = local.StartCoroutine(Routines.Steps(_j, "l", new WaitForSeconds(0.5f)));

        SceneManager.LoadSceneAsync("B");
        // One second covers both the pending load and the half-second wait, so a routine that is
        // still alive must have finished.
        _host.RunFor(1);

        // Shows that the load took place; otherwise the stopped routine below would prove little.
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.True(kept.IsDone);
        Assert.True(lost.IsStopped);
    }

    [Fact]
    public void Invoke_calls_back_after_game_seconds()
    {
        int calls = 0;
        _owner.Invoke(() => calls++, 0.2f);
        // The two runs stop at 0.15 s and 0.25 s, on either side of the 0.2 s delay.
        _host.RunFor(0.15);
        Assert.Equal(0, calls);
        _host.RunFor(0.1);
        Assert.Equal(1, calls);
    }
}
