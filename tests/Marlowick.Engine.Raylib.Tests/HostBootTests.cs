/*
 * Checks a host start in which the game boots on another thread while the window opens. Each test
 * gives RaylibHost.Run a boot action and an OnFrame callback that usually captures the picture or
 * clock and stops at the first drawn frame. An optional loading check can hold that first frame
 * back: while it returns true, engine steps go on undrawn. SlowLoad acts as the slow game,
 * recording the thread of each step and changing colour when it is done. The last tests make the
 * check or the boot throw and expect the error to come out of Run.
 */
using System.Numerics;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Tests.Shared;
using static Marlowick.Engine.Raylib.Tests.RenderHarness;

namespace Marlowick.Engine.Raylib.Tests;

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel with one another, which
/// keeps their windows from being open at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public class HostBootTests
{
    private static RaylibHostOptions Options(Action<HostFrame> onFrame, Func<bool>? loading = null) => new()
    {
        Width = 200,
        Height = 300,
        Title = "Marlowick boot test",
        RealInput = false,
        PauseOnFocusLoss = false,
        FixedFrameSeconds = WindowClock.FrameSeconds,
        BootWhileWindowOpens = true,
        LoadingBeforeFirstFrame = loading,
        OnFrame = onFrame,
    };

    [WindowFact]
    public void A_boot_run_while_the_window_opens_has_its_scene_drawn_in_the_first_frame()
    {
        int hostThread = Environment.CurrentManagedThreadId;
        // Begins as the host's id, so the inequality below also fails when the boot never ran.
        int bootThread = hostThread;
        (int W, int H) screenAtBoot = default;
        FrameCapture? first = null;
        RaylibHost.Run(Options(f =>
        {
            first = f.Capture();
            f.Stop();
        }), () =>
        {
            bootThread = Environment.CurrentManagedThreadId;
            screenAtBoot = (Screen.width, Screen.height);
            SceneManager.Register(SceneName, _ =>
            {
                Camera(new Vector3(0, 0, -10), Color.black);
                Box("Red", Vector3.Zero, new Vector3(6, 6, 1), Color.red);
            });
            SceneManager.LoadScene(SceneName);
        });
        Assert.NotEqual(hostThread, bootThread);
        // The boot already knows the window's size, as a boot after the window does.
        Assert.Equal((200, 300), screenAtBoot);
        Assert.NotNull(first);
        AssertColour(first!, (first!.Width / 2, first.Height / 2), (255, 0, 0));
    }

    /// <summary>Turns its box from red to green on its third frame, noting the thread of each of its frames.</summary>
    private sealed class SlowLoad : Component
    {
        public readonly List<int> Threads = new();
        /// <summary>
        /// Three updates make it ready, and the third one also paints the box green, so a red box
        /// in a picture means it was drawn before loading had ended.
        /// </summary>
        public bool Ready => Threads.Count >= 3;

        protected override void Update()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            if (Threads.Count == 3) GetComponent<MeshRenderer>()!.sharedMaterial!.color = Color.green;
        }
    }

    /// <summary>
    /// The loader is set inside the scene's builder, so the builder has to run before LoadScene
    /// returns; otherwise the caller would be handed null.
    /// </summary>
    private static SlowLoad BootSlowLoad()
    {
        SlowLoad? loader = null;
        SceneManager.Register(SceneName, _ =>
        {
            Camera(new Vector3(0, 0, -10), Color.black);
            loader = Box("Loading", Vector3.Zero, new Vector3(6, 6, 1), Color.red).gameObject.AddComponent<SlowLoad>();
        });
        SceneManager.LoadScene(SceneName);
        return loader!;
    }

    [WindowFact]
    public void A_game_still_loading_after_its_boot_loads_on_the_boot_thread_and_shows_its_first_screen_in_the_first_frame()
    {
        int hostThread = Environment.CurrentManagedThreadId;
        SlowLoad? loader = null;
        FrameCapture? first = null;
        double timeAtFirst = 0;
        List<int>? threadsAtFirst = null;
        // The check counts a loader that is still null as loading, so it may be asked before the
        // boot has assigned one. It turns false after the third update, and the fourth step is
        // then the first to be drawn.
        RaylibHost.Run(Options(f =>
        {
            first = f.Capture();
            timeAtFirst = Time.timeAsDouble;
            // A copy, so the counts compared after Run are those of the first drawn frame even if
            // another step adds to the list.
            threadsAtFirst = loader!.Threads.ToList();
            f.Stop();
        }, loading: () => loader is not { Ready: true }), () => loader = BootSlowLoad());

        // Three frames on the boot's thread, then the first drawn one on the host's.
        Assert.Equal(4, threadsAtFirst!.Count);
        Assert.All(threadsAtFirst.Take(3), t => Assert.NotEqual(hostThread, t));
        Assert.Equal(hostThread, threadsAtFirst[3]);
        // The clock went on through the undrawn frames as through drawn ones.
        Assert.Equal(4 * WindowClock.FrameSeconds, timeAtFirst, 9);
        AssertColour(first!, (first!.Width / 2, first.Height / 2), (0, 255, 0));
    }

    [WindowFact]
    public void A_game_that_never_says_it_has_loaded_still_gets_its_window_after_the_longest_wait()
    {
        SlowLoad? loader = null;
        double timeAtFirst = 0;
        // This check never turns false, so only the host's own limit can end the wait.
        RaylibHost.Run(Options(f =>
        {
            timeAtFirst = Time.timeAsDouble;
            f.Stop();
        }, loading: () => true), () => loader = BootSlowLoad());

        Assert.True(loader!.Ready);
        // Game time moves in whole frames, so the first drawn frame may lie a little past the
        // limit, but by no more than two frames.
        Assert.InRange(timeAtFirst, RaylibHost.LoadingStepsSeconds, RaylibHost.LoadingStepsSeconds + 2 * WindowClock.FrameSeconds);
    }

    [WindowFact]
    public void A_loading_check_that_fails_on_the_boot_thread_fails_the_run_with_its_own_error()
    {
        int frames = 0;
        // The check throws whenever it is asked, so the run must end before any drawing; the frame
        // count staying at zero shows that OnFrame was never called.
        var e = Assert.Throws<InvalidDataException>(() => RaylibHost.Run(
            Options(_ => frames++, loading: () => throw new InvalidDataException("no lake")), () => BootSlowLoad()));
        Assert.Equal("no lake", e.Message);
        Assert.Equal(0, frames);
    }

    [WindowFact]
    public void A_boot_that_fails_on_its_thread_fails_the_run_with_its_own_error_and_closes_the_window()
    {
        int frames = 0;
        var e = Assert.Throws<InvalidDataException>(() => RaylibHost.Run(Options(_ => frames++), () => throw new InvalidDataException("no catalogue")));
        Assert.Equal("no catalogue", e.Message);
        Assert.Equal(0, frames);
        // The window went: the next run opens its own.
        bool drawn = false;
        // The boot does nothing here, so no scene is loaded: a frame must be drawn even so, and
        // its callback ends the run.
        RaylibHost.Run(Options(f =>
        {
            drawn = true;
            f.Stop();
        }), () => { });
        Assert.True(drawn);
    }
}
