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
    /// <summary>The manual clock's local time at the start (with <see cref="FixedFrameSeconds"/>).</summary>
    public DateTime? LocalStart { get; init; }
}

/// <summary>The frame just drawn, as the host hands it to <see cref="RaylibHostOptions.OnFrame"/>.</summary>
public sealed class HostFrame
{
    internal HostFrame(long frame, int width, int height, (int Meshes, int Textures, int Fonts) uploads)
    {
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
    public FrameCapture Capture() => FrameCapture.FromScreen();

    /// <summary>Saves the frame as a PNG file (folders are created).</summary>
    public void SaveScreenshot(string path) => RaylibHost.SaveScreenshot(path);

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
    };

    /// <summary>Opens the window, resets the engine, calls <paramref name="boot"/> and runs frames; 0 when done.</summary>
    public static int Run(RaylibHostOptions options, Action boot)
    {
        Raylib.SetTraceLogLevel(LogLevel);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window (is a display available?).");
        SceneRenderer? renderer = null;
        bool audioStarted = false;
        try
        {
            // Escape belongs to the game (back), not to raylib's quit key.
            Raylib.SetExitKey(KeyboardKey.Null);
            ManualClock? manual = options.FixedFrameSeconds is > 0 ? new ManualClock(options.LocalStart) : null;
            Raylib.SetTargetFPS(manual != null ? 0 : options.TargetFps);
            EngineRuntime.Reset(manual != null ? manual : new SystemClock(), options.Seed);
            Application.hasDisplay = true;
            MainThread.Clear();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            AudioBackend.Current?.Start();
            audioStarted = true;
            Clipboard.Backend = RaylibClipboard.Instance;
            boot();
            renderer = new SceneRenderer();
            var focus = new FocusTracker();
            long frame = 0;
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                if (options.PauseOnFocusLoss && focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) is { } paused)
                    Application.SetPaused(paused);
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                Screen.SetSize(w, h);
                if (options.RealInput) FeedInput(h);
                manual?.Advance(options.FixedFrameSeconds!.Value);
                FrameLoop.Step();
                AudioBackend.Current?.Update();
                frame++;

                Raylib.BeginDrawing();
                renderer.Render(w, h);
                Rlgl.DrawRenderBatchActive();
                if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveF12Screenshot(options);
                var info = new HostFrame(frame, w, h, renderer.Uploads);
                options.OnFrame?.Invoke(info);
                bool last = info.StopRequested || Application.QuitRequested || (options.Frames is { } n && frame >= n);
                if (last && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
                Raylib.EndDrawing();
                if (last) break;
            }
            return 0;
        }
        finally
        {
            renderer?.Dispose();
            if (Clipboard.Backend == RaylibClipboard.Instance) Clipboard.Backend = null;
            if (audioStarted) AudioBackend.Current?.Stop();
            Raylib.CloseWindow();
        }
    }

    private static void FeedInput(int screenHeight)
    {
        var feed = Input.Feed;
        var mouse = Raylib.GetMousePosition();
        feed.Pointer(new Vector2(mouse.X, screenHeight - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) feed.ScrollBy(wheel);
        foreach (var (rk, ek) in Keys)
        {
            if (Raylib.IsKeyPressed(rk)) feed.KeyDown(ek);
            if (Raylib.IsKeyReleased(rk)) feed.KeyUp(ek);
        }
        feed.Acceleration = Raylib.IsKeyDown(KeyboardKey.S) ? ShakeAcceleration : RestAcceleration;
    }

    private static void SaveF12Screenshot(RaylibHostOptions options)
    {
        var folder = options.ScreenshotFolder ?? Device.PersistentDataPath;
        var path = Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        SaveScreenshot(path);
        Debug.Log($"Screenshot saved: {path}");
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

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
