using System.Numerics;
using Marlowick.Engine.RaylibBackend.Rendering;
using Raylib_cs;
using RL = Raylib_cs;

namespace Marlowick.Engine.RaylibBackend;

public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Marlowick";
    /// <summary>Stop after this many frames (none: run until the window closes or the game quits).</summary>
    public long? Frames { get; init; }
    /// <summary>Save the last drawn frame here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    public int Seed { get; init; }
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// Called after each drawn frame, before it goes on screen: the frame number (1 for the first) and
    /// ways to capture or save the picture, or to stop.
    /// </summary>
    public Action<HostFrame>? OnFrame { get; init; }
    /// <summary>
    /// Feed the mouse, the keys and the S-key shake into the engine's input. Tests that script their own
    /// input through <see cref="Input.Feed"/> turn this off.
    /// </summary>
    public bool RealInput { get; init; } = true;
    /// <summary>Pause the game while the window has lost focus or is minimised.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
    /// <summary>Where F12 saves screenshots (default: the game's data folder).</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>
    /// Run on a manual clock that advances by exactly this many seconds per drawn frame, without a frame-rate
    /// cap: what the game does then depends only on the frames drawn, never on how fast the machine draws
    /// (window tests). None: the system clock.
    /// </summary>
    public double? FixedFrameSeconds { get; init; }
    /// <summary>
    /// Draw the scene only on every Nth frame (tests that play through many seconds of game time, where the
    /// drawing is the cost). A frame that is captured or saved, the last frame and an F12 frame are drawn anyway.
    /// </summary>
    public int DrawEvery { get; init; } = 1;
    /// <summary>The manual clock's local time at the start (with <see cref="FixedFrameSeconds"/>).</summary>
    public DateTime? LocalStart { get; init; }
    /// <summary>
    /// Run the boot on a worker thread while the window opens, and wait for both before the first frame: the
    /// window's setup is the system's work and the boot the game's, so the first frame comes sooner. The boot
    /// then must not call the window or the graphics card (the game's does not: it only builds the model).
    /// </summary>
    public bool BootWhileWindowOpens { get; init; }
    /// <summary>
    /// With <see cref="BootWhileWindowOpens"/>: while this says the game is still loading its first screen, the
    /// boot's worker goes on stepping the game's frames (undrawn, the clock going on as for drawn frames), so
    /// that the loading runs while the window opens and the first frame drawn is the game's first screen.
    /// Asked on the worker after each of its frames; it stops after <see cref="RaylibHost.LoadingStepsSeconds"/>
    /// of the clock's time at the most, and then the window's frames go on with the loading.
    /// </summary>
    public Func<bool>? LoadingBeforeFirstFrame { get; init; }
    /// <summary>Smooth edges with 4× multisampling (costly where the graphics are drawn in software).</summary>
    public bool Multisampling { get; init; } = RaylibHost.DefaultMultisampling;
}

/// <summary>The frame just drawn, as the host hands it to <see cref="RaylibHostOptions.OnFrame"/>.</summary>
public sealed class HostFrame
{
    private readonly SceneRenderer _renderer;
    private readonly Action _draw;

    internal HostFrame(long frame, int width, int height, SceneRenderer renderer, Action draw)
    {
        _renderer = renderer;
        _draw = draw;
        var uploads = renderer.Uploads;
        Frame = frame;
        Width = width;
        Height = height;
        Uploads = uploads;
    }

    public long Frame { get; }
    /// <summary>How many times meshes, pictures and font atlases went to the graphics card so far this run.</summary>
    public (int Meshes, int Textures, int Fonts) Uploads { get; }
    public int Width { get; }
    public int Height { get; }
    internal bool StopRequested { get; private set; }

    /// <summary>The pixels of the frame (RGBA, rows from the top).</summary>
    public FrameCapture Capture()
    {
        _draw();
        return FrameCapture.FromScreen();
    }

    /// <summary>Saves the frame as a PNG file (folders are created).</summary>
    public void SaveScreenshot(string path)
    {
        _draw();
        RaylibHost.SaveScreenshot(path);
    }

    /// <summary>
    /// The characters labels have asked for so far that their font's atlas does not draw, as
    /// "file size 'c' (U+XXXX)": empty when every letter of every label is on screen.
    /// </summary>
    public IReadOnlyList<string> MissingGlyphs() => _renderer.MissingGlyphs();

    /// <summary>Ends the run after this frame.</summary>
    public void Stop() => StopRequested = true;
}

/// <summary>A copy of a drawn frame: RGBA bytes, rows from the top.</summary>
public sealed class FrameCapture : RgbaImage
{
    public FrameCapture(int width, int height, byte[] rgba) : base(width, height, rgba)
    {
    }

    internal static unsafe FrameCapture FromScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new FrameCapture(img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

/// <summary>
/// Runs the engine in a native window: one engine frame per drawn frame. Runs may follow one another in
/// one process; each opens and closes its own window and releases what it put on the graphics card.
/// </summary>
public static class RaylibHost
{
    /// <summary>Acceleration fed while S is held: about 4.5 g, a firm shake.</summary>
    public static readonly Vector3 ShakeAcceleration = new(3.0f, 3.2f, -1.0f);
    public static readonly Vector3 RestAcceleration = new(0, 0, -1);

    internal static TraceLogLevel LogLevel => TraceLogLevel.Warning;

    /// <summary>Whether windows multisample unless told otherwise.</summary>
    public const bool DefaultMultisampling = true;

    /// <summary>The flags a window of these options opens with (benchmarks open their own windows alike).</summary>
    public static ConfigFlags WindowFlags(RaylibHostOptions options) =>
        ConfigFlags.ResizableWindow | (options.Multisampling ? ConfigFlags.Msaa4xHint : 0);

    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys =
    {
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.S, KeyCode.S),
        (KeyboardKey.A, KeyCode.A),
        (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.W, KeyCode.W),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.LeftControl, KeyCode.LeftControl),
        (KeyboardKey.RightControl, KeyCode.RightControl),
    };

    /// <summary>Opens the window, resets the engine, calls <paramref name="boot"/> and runs frames; 0 when done.</summary>
    private const int OpenAttempts = 8;

    public static int Run(RaylibHostOptions options, Action boot)
    {
        DisplayConnection.EnsureReachable();
        GlLibrary.Hold();
        Raylib.SetTraceLogLevel(LogLevel);
        Raylib.SetConfigFlags(WindowFlags(options));
        ManualClock? manual = options.FixedFrameSeconds is > 0 ? new ManualClock(options.LocalStart) : null;
        BootThread? booting = null;
        if (options.BootWhileWindowOpens)
        {
            PrepareEngine(options, manual, options.Width, options.Height);
            booting = new BootThread(() =>
            {
                boot();
                StepWhileLoading(options, manual);
            });
        }
        try
        {
            OpenWindow(options);
        }
        catch
        {
            booting?.Join(rethrow: false);
            throw;
        }
        SceneRenderer? renderer = null;
        FrameOverlap? overlap = null;
        bool audioStarted = false;
        try
        {
            // Escape belongs to the game (back), not to raylib's quit key.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(manual != null ? 0 : options.TargetFps);
            if (booting == null) PrepareEngine(options, manual, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            else
            {
                // The engine is the worker's until it is done: the sound output mixes the scene's sources
                // and the screen size is read by its frames.
                booting.Join(rethrow: true);
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            AudioBackend.Current?.Start();
            audioStarted = true;
            if (booting == null) boot();
            renderer = new SceneRenderer();
            var focus = new FocusTracker();
            var notice = new ScreenNotice();
            var pressed = new HashSet<KeyboardKey>();
            overlap = new FrameOverlap();
            int w = 0, h = 0;
            // The input for the coming frame, from the window's events just taken.
            void TakeInput()
            {
                if (options.PauseOnFocusLoss && focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) is { } paused)
                    Application.SetPaused(paused);
                w = Raylib.GetScreenWidth();
                h = Raylib.GetScreenHeight();
                Screen.SetSize(w, h);
                PressedSinceLastFrame(pressed);
                if (options.RealInput) FeedInput(h, pressed);
            }
            void Step() => StepFrame(options, manual);
            bool Closing() => Raylib.WindowShouldClose() || Application.QuitRequested;
            if (Closing()) return 0;
            TakeInput();
            Step();
            AudioBackend.Current?.Update();
            double cap = manual == null && options.TargetFps > 0 ? 1.0 / options.TargetFps : 0;
            double frameStart = Raylib.GetTime();
            long frame = 0;
            while (true)
            {
                frame++;
                bool drawn = false;
                void Draw()
                {
                    if (drawn) return;
                    drawn = true;
                    Raylib.BeginDrawing();
                    renderer.Render(w, h);
                    Rlgl.DrawRenderBatchActive();
                }
                bool f12 = pressed.Contains(KeyboardKey.F12);
                if (f12 || frame % Math.Max(1, options.DrawEvery) == 0) Draw();
                if (f12) SaveF12Screenshot(options, notice);
                var info = new HostFrame(frame, w, h, renderer, Draw);
                options.OnFrame?.Invoke(info);
                bool last = info.StopRequested || Application.QuitRequested || (options.Frames is { } n && frame >= n);
                if (last) Draw();
                if (last && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
                // The host's own line goes over the picture after every screenshot of it was taken.
                if (drawn) notice.Draw(w, h);
                bool TakeNextInput()
                {
                    if (last || Closing()) return false;
                    TakeInput();
                    return true;
                }
                bool next;
                if (drawn && (cap <= 0 || Raylib.GetTime() >= frameStart + cap))
                {
                    // The next frame's logic runs while this one goes on screen: with no frame-rate cap, or
                    // behind it.
                    frameStart = Raylib.GetTime();
                    next = overlap.EndDrawing(TakeNextInput, Step);
                }
                else
                {
                    // Time to spare before the cap: as raylib ends a frame (swap, wait, events), the input as
                    // fresh as it can be. A frame not drawn still takes the window's events (its close button).
                    if (drawn)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Raylib.SwapScreenBuffer();
                    }
                    double left = frameStart + cap - Raylib.GetTime();
                    if (cap > 0 && left > 0) Raylib.WaitTime(left);
                    frameStart = Raylib.GetTime();
                    Raylib.PollInputEvents();
                    next = TakeNextInput();
                    if (next) Step();
                }
                if (!next) break;
                RaylibClipboard.Instance.Flush();
                AudioBackend.Current?.Update();
            }
            return 0;
        }
        finally
        {
            overlap?.Dispose();
            renderer?.Dispose();
            if (Clipboard.Backend == RaylibClipboard.Instance) Clipboard.Backend = null;
            if (audioStarted) AudioBackend.Current?.Stop();
            using (WindowOpenLock.Take()) Raylib.CloseWindow();
        }
    }

    private static void OpenWindow(RaylibHostOptions options)
    {
        using (WindowOpenLock.Take())
        {
            // A busy X server now and then refuses the window; the window library then leaves nothing open,
            // and a few more tries get one.
            for (int attempt = 1; ; attempt++)
            {
                Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
                if (Raylib.IsWindowReady() || attempt == OpenAttempts) break;
                Thread.Sleep(300);
            }
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window (is a display available?).");
    }

    /// <summary>A fresh engine for the run: its clock, the display flag, the screen size, the clipboard.</summary>
    private static void PrepareEngine(RaylibHostOptions options, ManualClock? manual, int width, int height)
    {
        EngineRuntime.Reset(manual != null ? manual : new SystemClock(), options.Seed);
        Application.hasDisplay = true;
        MainThread.Clear();
        Screen.SetSize(width, height);
        Clipboard.Backend = RaylibClipboard.Instance;
    }

    /// <summary>
    /// The longest the boot's worker steps undrawn frames for a game still loading (clock seconds): a load that
    /// takes longer goes on in drawn frames, behind whatever loading screen the game shows.
    /// </summary>
    public const double LoadingStepsSeconds = 2;

    /// <summary>Frames stepped on the boot's worker while the game loads (see <see cref="RaylibHostOptions.LoadingBeforeFirstFrame"/>).</summary>
    /// <summary>One engine frame, the manual clock (if any) first moved on by a frame.</summary>
    private static void StepFrame(RaylibHostOptions options, ManualClock? manual)
    {
        manual?.Advance(options.FixedFrameSeconds!.Value);
        FrameLoop.Step();
    }

    private static void StepWhileLoading(RaylibHostOptions options, ManualClock? manual)
    {
        if (options.LoadingBeforeFirstFrame is not { } loading) return;
        var clock = EngineRuntime.Current.Clock;
        double start = clock.RealSeconds;
        while (loading() && !Application.QuitRequested && clock.RealSeconds - start < LoadingStepsSeconds)
        {
            StepFrame(options, manual);
            // A load waiting on something outside (a sign-in) leaves the other threads their turn.
            if (manual == null) Thread.Yield();
        }
    }

    /// <summary>The boot on a thread of its own (as deep a stack as the main thread's), its failure kept for the join.</summary>
    private sealed class BootThread
    {
        private readonly Thread _thread;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;

        public BootThread(Action boot)
        {
            _thread = new Thread(() =>
            {
                try
                {
                    boot();
                }
                catch (Exception e)
                {
                    _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                }
            }, 16 * 1024 * 1024) { IsBackground = true, Name = "Boot" };
            _thread.Start();
        }

        /// <summary>Waits for the boot; a boot that failed fails here, as if it had run on this thread.</summary>
        public void Join(bool rethrow)
        {
            _thread.Join();
            if (rethrow) _failure?.Throw();
        }
    }

    /// <summary>
    /// Every key that went down since the last frame, from raylib's queue of presses: a key pressed and let go
    /// again between two frames is in the queue though it is no longer down.
    /// </summary>
    private static void PressedSinceLastFrame(HashSet<KeyboardKey> pressed)
    {
        pressed.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)key);
        foreach (var (rk, _) in Keys)
            if (Raylib.IsKeyPressed(rk)) pressed.Add(rk);
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) pressed.Add(KeyboardKey.F12);
    }

    private static void FeedInput(int screenHeight, HashSet<KeyboardKey> pressed)
    {
        var feed = Input.Feed;
        var mouse = Raylib.GetMousePosition();
        feed.Pointer(new Vector2(mouse.X, screenHeight - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) feed.ScrollBy(wheel);
        foreach (var (rk, ek) in Keys) feed.KeySeen(ek, pressed.Contains(rk), Raylib.IsKeyDown(rk));
        feed.Acceleration = Raylib.IsKeyDown(KeyboardKey.S) ? ShakeAcceleration : RestAcceleration;
    }

    private static void SaveF12Screenshot(RaylibHostOptions options, ScreenNotice notice)
    {
        var folder = options.ScreenshotFolder ?? Device.PersistentDataPath;
        var path = Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        try
        {
            SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The screenshot could not be saved: {e.Message}");
            notice.Show("Screenshot not saved", Time.unscaledTimeAsDouble);
            return;
        }
        Debug.Log($"Screenshot saved: {path}");
        notice.Show(ScreenNotice.ScreenshotSaved(path), Time.unscaledTimeAsDouble);
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) throw new IOException($"Could not write the screenshot {full}.");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

/// <summary>
/// A short line of the desktop host's own at the bottom of the window (the F12 screenshot's file name), shown
/// for a few seconds of the run's clock and drawn over the game after the screenshot was taken.
/// </summary>
public sealed class ScreenNotice
{
    public const double ShownSeconds = 3;

    private string? _text;
    private double _until;

    public static string ScreenshotSaved(string path) => "Screenshot saved: " + Path.GetFileName(path);

    public void Show(string text, double now)
    {
        _text = text;
        _until = now + ShownSeconds;
    }

    /// <summary>The line to show at a time of the run's clock, null once it has gone.</summary>
    public string? TextAt(double now) => _text != null && now < _until ? _text : null;

    internal void Draw(int width, int height)
    {
        if (TextAt(Time.unscaledTimeAsDouble) is not { } text) return;
        int size = Math.Max(14, Math.Min(width, height) / 30);
        int textWidth = Raylib.MeasureText(text, size);
        int x = Math.Max(4, (width - textWidth) / 2), y = height - size * 3;
        Raylib.DrawRectangle(x - size / 2, y - size / 3, textWidth + size, size + size * 2 / 3, new RL.Color(0, 0, 0, 190));
        Raylib.DrawText(text, x, y, size, RL.Color.White);
        Rlgl.DrawRenderBatchActive();
    }
}

/// <summary>
/// Turns window focus into pause and resume. Focus counts as lost only after the window once had it, so a
/// window that never gets focus (a display without a window manager) keeps running.
/// </summary>
public sealed class FocusTracker
{
    private bool _hadFocus;
    private bool _paused;

    /// <summary>The new pause state when it changes, else null.</summary>
    public bool? Update(bool focused, bool minimized)
    {
        if (focused) _hadFocus = true;
        bool paused = minimized || (_hadFocus && !focused);
        if (paused == _paused) return null;
        _paused = paused;
        return paused;
    }
}

/// <summary>The window's clipboard; only valid while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    public static readonly RaylibClipboard Instance = new();

    private readonly object _lock = new();
    private string? _pending;

    public void SetText(string text)
    {
        // The window's calls belong to the main thread; text copied in the frame logic beside the swap goes
        // to the window once the frame is done.
        if (FrameOverlap.OnWorker)
        {
            lock (_lock) _pending = text;
            return;
        }
        Raylib.SetClipboardText(text);
    }

    /// <summary>Hands text copied on the frame-logic thread to the window (on the main thread).</summary>
    public void Flush()
    {
        string? text;
        lock (_lock)
        {
            text = _pending;
            _pending = null;
        }
        if (text != null) Raylib.SetClipboardText(text);
    }
}
