/*
 * Runs RaylibHost on a one-camera scene and matches what each engine step noted against what the
 * window showed, then tries FrameOverlap alone, without a window. In the window tests Boot
 * registers and loads a scene whose builder makes a FramePainter and hands it to the test through
 * a callback. The painter's steps and the OnFrame callback can run on different threads. In the
 * colour test each side fills its own list, and the two are compared by index only after Run has
 * returned.
 */
using System.Numerics;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Tests.Shared;
using static Marlowick.Engine.Raylib.Tests.RenderHarness;

namespace Marlowick.Engine.Raylib.Tests;

/// <summary>
/// The window's frame loop runs the next frame's logic beside the swap: every drawn frame still shows
/// the one step made just before it, on a manual clock that stays exact.
/// </summary>
[Collection(WindowCollection.Name)]
public class FrameLoopTests
{
    /// <summary>
    /// Neighbouring frame counts pick different colours, so a picture one step early or late shows
    /// the wrong one: count 5 gives 5 % 4 = 1, green, while 4 gives red and 6 gives blue.
    /// </summary>
    private static readonly Color[] Shades = { Color.red, Color.green, Color.blue, Color.white };

    /// <summary>Paints the camera's background by the frame count and notes where and when each step ran.</summary>
    private sealed class FramePainter : Component
    {
        public readonly List<(int Frame, double Time, int Thread, SynchronizationContext? Context)> Steps = new();
        public Camera? Camera;
        public Action? OnStep;

        protected override void Update()
        {
            // The entry is added before OnStep is invoked, so a handler can read Steps[0] even
            // during the first step.
            lock (Steps) Steps.Add((Time.frameCount, Time.timeAsDouble, Environment.CurrentManagedThreadId, SynchronizationContext.Current));
            Camera!.backgroundColor = Shades[Time.frameCount % Shades.Length];
            OnStep?.Invoke();
        }
    }

    private static RaylibHostOptions Options(Action<HostFrame> onFrame) => new()
    {
        Width = 160,
        Height = 240,
        Title = "Marlowick frame loop test",
        RealInput = false,
        PauseOnFocusLoss = false,
        FixedFrameSeconds = WindowClock.FrameSeconds,
        OnFrame = onFrame,
    };

    private static FramePainter Painter()
    {
        var cam = Camera(new Vector3(0, 0, -10), Color.black);
        var painter = cam.gameObject.AddComponent<FramePainter>();
        painter.Camera = cam;
        return painter;
    }

    /// <summary>
    /// The painter exists only once the scene's builder runs, so it reaches the caller through the
    /// callback, which is also where a test can set OnStep.
    /// </summary>
    private static void Boot(Action<FramePainter> built)
    {
        SceneManager.Register(SceneName, _ => built(Painter()));
        SceneManager.LoadScene(SceneName);
    }

    [WindowFact]
    public void Each_drawn_frame_shows_the_step_just_before_it_and_the_next_steps_run_beside_the_swap()
    {
        FramePainter? painter = null;
        var seen = new List<(long Frame, int EngineFrame, double Time, (byte R, byte G, byte B) Colour)>();
        int host = Environment.CurrentManagedThreadId;
        var context = new RecordingContext();
        var before = SynchronizationContext.Current;
        // Run is called with this context current, so a step on another thread can be checked for
        // carrying the same object; the finally block gives the test thread its former context
        // back even when Run throws.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            RaylibHost.Run(Options(f =>
            {
                var shot = f.Capture();
                // Byte index of the centre pixel, at four bytes a pixel in rows: a 160 by 240
                // picture gives (120 * 160 + 80) * 4 = 77120. Red, green and blue follow from
                // there, and alpha is not compared.
                int i = (shot.Height / 2 * shot.Width + shot.Width / 2) * 4;
                seen.Add((f.Frame, Time.frameCount, Time.timeAsDouble, (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2])));
                if (f.Frame == 8) f.Stop();
            }), () => Boot(p => painter = p));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }

        Assert.NotNull(painter);
        Assert.Equal(8, seen.Count);
        // One engine step per drawn frame, none after the last, the manual clock exact.
        int firstStep = painter!.Steps[0].Frame;
        // Frame 8 asked for the stop, so a ninth entry would mean that a step was started for a
        // frame nobody draws.
        Assert.Equal(8, painter.Steps.Count);
        for (int k = 0; k < seen.Count; k++)
        {
            Assert.Equal(k + 1, seen[k].Frame);
            Assert.Equal(firstStep + k, seen[k].EngineFrame);
            // Compared without tolerance: the callback must read the very clock value its own step
            // saw, not that of a step already begun for the next frame.
            Assert.Equal(painter.Steps[k].Time, seen[k].Time);
            var shade = Shades[seen[k].EngineFrame % Shades.Length].ToBytes();
            Assert.Equal((shade.R, shade.G, shade.B), seen[k].Colour);
        }
        for (int k = 1; k < seen.Count; k++) Assert.Equal(WindowClock.FrameSeconds, seen[k].Time - seen[k - 1].Time, 9);
        // The first step comes before any picture; the others ran on the frame-logic thread, with the host's context.
        Assert.Equal(host, painter.Steps[0].Thread);
        Assert.All(painter.Steps.Skip(1), s => Assert.NotEqual(host, s.Thread));
        Assert.All(painter.Steps, s => Assert.Same(context, s.Context));
    }

    [WindowFact]
    public void Text_copied_in_a_step_beside_the_swap_reaches_the_window_clipboard()
    {
        string? onWindow = null;
        RaylibHost.Run(Options(f =>
        {
            // The copy is made in the third step, which belongs to drawn frame 3, so frame 4 is
            // the first one after it and the text must have arrived by then.
            if (f.Frame == 4) onWindow = Raylib_cs.Raylib.GetClipboardText_();
            if (f.Frame == 4) f.Stop();
        }), () => Boot(p => p.OnStep = () =>
        {
            if (Time.frameCount == p.Steps[0].Frame + 2) Clipboard.SetText("copied in frame three");
        }));
        Assert.Equal("copied in frame three", onWindow);
    }

    [Fact]
    public void Work_beside_runs_on_the_worker_at_the_same_time_and_its_failure_comes_back_with_its_own_error()
    {
        var context = new RecordingContext();
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        FrameOverlap overlap;
        try
        {
            // The recording context is current only during construction and is gone before
            // RunBeside is called, so the worker can have it only if the overlap took it here.
            overlap = new FrameOverlap();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }
        using (overlap)
        {
            // Starting with both ids equal makes the later inequality fail if the second action
            // never runs.
            int here = Environment.CurrentManagedThreadId, there = here;
            bool onWorker = false;
            SynchronizationContext? seen = null;
            using var started = new ManualResetEventSlim();
            bool metHere = false;
            // Each side waits for the other: only work that really runs at the same time gets through.
            overlap.RunBeside(() => metHere = started.Wait(TimeSpan.FromSeconds(30)), () =>
            {
                there = Environment.CurrentManagedThreadId;
                onWorker = FrameOverlap.OnWorker;
                seen = SynchronizationContext.Current;
                started.Set();
            });
            Assert.True(metHere);
            Assert.NotEqual(here, there);
            Assert.True(onWorker);
            // The flag depends on the thread that asks: it was true inside the second action and
            // is false here on the test's own thread.
            Assert.False(FrameOverlap.OnWorker);
            Assert.Same(context, seen);

            bool hereRan = false;
            // Assert.Throws accepts only this exact type, so an error wrapped in an
            // AggregateException would fail. The first action must still run although the one
            // beside it throws.
            var e = Assert.Throws<InvalidDataException>(() => overlap.RunBeside(() => hereRan = true, () => throw new InvalidDataException("bad step")));
            Assert.Equal("bad step", e.Message);
            Assert.True(hereRan);
            // The worker goes on with the next frame.
            int ran = 0;
            overlap.RunBeside(() => { }, () => ran++);
            Assert.Equal(1, ran);
        }
        // Leaving the using block has disposed the overlap, and from then on RunBeside must refuse
        // work instead of running or waiting.
        Assert.Throws<ObjectDisposedException>(() => overlap.RunBeside(() => { }, () => { }));
    }

    /// <summary>A context of the test's own, to see that the frame-logic thread takes the host's.</summary>
    private sealed class RecordingContext : SynchronizationContext
    {
    }
}
