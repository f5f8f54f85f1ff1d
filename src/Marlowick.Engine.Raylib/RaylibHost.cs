using Raylib_cs;

namespace Marlowick.Engine.RaylibBackend;

public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Marlowick";
    public long? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Seed { get; init; }
}

/// <summary>Runs the engine in a native window: one engine frame per drawn frame.</summary>
public static class RaylibHost
{
    public static int Run(RaylibHostOptions options, Action boot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetTargetFPS(60);
        EngineRuntime.Reset(new SystemClock(), options.Seed);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        AudioBackend.Current?.Start();
        boot();
        long frame = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            FrameLoop.Step();
            AudioBackend.Current?.Update();
            frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 90, 130, 255));
            Raylib.EndDrawing();
            if (options.Frames is { } n && frame >= n) break;
        }
        if (options.ScreenshotPath != null)
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, options.ScreenshotPath);
            Raylib.UnloadImage(img);
        }
        AudioBackend.Current?.Stop();
        Raylib.CloseWindow();
        return 0;
    }
}
