/*
 * Opens one raylib window and times two kinds of frame in it by turns. Run boots the game, waits
 * in Settle until the lake is showing, then for each lake fills two arrays through GameFrame and
 * SimpleFrame, and prints the tables once all lakes are done. The local functions share one
 * stopwatch, the player, the latest render statistics and the stepped flag, so they must run one
 * after another on the values the previous call left. SimpleScene keeps only its size and a clock,
 * and draws and presents a whole frame on each Draw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Level;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.RaylibBackend.Rendering;
using Raylib_cs;
using RL = Raylib_cs;

namespace Marlowick.Benchmarks;

/// <summary>
/// The lake frame against a simple 3D scene of our own, in one window and interleaved frame by frame, so
/// both see the same machine at the same moment: a game frame (logic, drawing, presenting), then a frame
/// of <see cref="SimpleScene"/>, and so on, on every lake in turn while the benchmark player fishes with the
/// HUD showing. Prints, per lake, both means and 95th percentiles and their ratios, and the meshes the
/// lake frame drew. Run (under Xvfb without a display):
/// <c>dotnet run -c Release --project bench/Marlowick.Benchmarks -- lake-vs-simple [frames per lake] [--no-msaa] [--no-overlap] [--lake=NAME] [--screens=DIR]</c>
/// </summary>
public static class LakeVsSimple
{
    public const string Command = "lake-vs-simple";

    /// <summary>
    /// The window, the engine's screen, the renderer and the simple scene all take this size, so
    /// both frames fill the same number of pixels.
    /// </summary>
    private const int Width = 540, Height = 960;

    public static int Run(string[] args)
    {
        // The first argument after the command without leading dashes is the frame count, wherever
        // it stands among the options. Only that one is parsed, and text that is not a number
        // throws.
        int frames = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(300);
        bool msaa = !args.Contains("--no-msaa");
        bool noOverlap = args.Contains("--no-overlap");
        var lakes = Enum.GetValues<LevelID>().Where(l => l != LevelID.ChampionShip).ToList();
        // The name must match the enum name exactly, case included, as in --lake=Level_Asia_6. A
        // name that matches nothing leaves the list empty, and then only the table's heading and
        // the boot's frame times are printed.
        string? only = args.FirstOrDefault(a => a.StartsWith("--lake=", StringComparison.Ordinal))?["--lake=".Length..];
        if (only != null) lakes = lakes.Where(l => l.ToString() == only).ToList();
        // Where to save one picture of each lake after its measured frames (to look at what was measured).
        string? screens = args.FirstOrDefault(a => a.StartsWith("--screens=", StringComparison.Ordinal))?["--screens=".Length..];

        var options = new RaylibHostOptions { Width = Width, Height = Height, Multisampling = msaa };
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so multisampling has no effect if
        // they are set after InitWindow.
        Raylib.SetConfigFlags(RaylibHost.WindowFlags(options));
        Raylib.InitWindow(Width, Height, "Marlowick lake vs simple scene");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Could not open a window (is a display available?).");
        // Zero means no frame-rate cap; with one, EndDrawing would sleep and the waiting would be
        // counted as frame time.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        var results = new List<(LevelID Lake, double[] Game, double[] Simple, RenderStats Stats)>();
        // Declared outside the try so that the finally block can release whatever had been created
        // when a later step throws.
        SceneRenderer? renderer = null;
        FrameOverlap? overlap = null;
        var simple = new SimpleScene(Width, Height);
        try
        {
            EngineRuntime.Reset(new SystemClock(), 2026);
            Application.hasDisplay = true;
            Screen.SetSize(Width, Height);
            BenchPlayer.PrepareData();
            GameSetup.Boot();
            renderer = new SceneRenderer();
            var watch = new Stopwatch();
            BenchPlayer? player = null;
            RenderStats stats = default;

            // These sums take in every GameFrame, including those spent loading and settling, so
            // the breakdown printed at the end covers more frames than the per-lake table.
            double logic = 0, draw = 0, present = 0;
            long parts = 0;
            // As the window host runs its frames: the next frame's logic beside the swap (--no-overlap: one
            // after the other, as before).
            overlap = noOverlap ? null : new FrameOverlap();
            // True when the last presenting already ran the logic of the coming frame. GameFrame
            // then skips its own call, which keeps the game at one step per drawn frame.
            bool stepped = false;
            void Logic()
            {
                // Logic takes its own timestamps because it may run within the presenting, where
                // the shared stopwatch is measuring something else. In that case its time lies
                // inside the presenting time and the two must not be added up.
                long start = Stopwatch.GetTimestamp();
                player?.Act();
                FrameLoop.Step();
                logic += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            double GameFrame()
            {
                watch.Restart();
                if (!stepped) Logic();
                stepped = false;
                double a = watch.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                renderer!.Render(Width, Height);
                // Flushes what raylib has batched before the clock is read, so that submitting it
                // counts as drawing and not as presenting.
                Rlgl.DrawRenderBatchActive();
                double b = watch.Elapsed.TotalMilliseconds;
                if (overlap != null) stepped = overlap.EndDrawing(() => true, Logic);
                else Raylib.EndDrawing();
                double c = watch.Elapsed.TotalMilliseconds;
                stats = renderer.LastFrame;
                draw += b - a;
                present += c - b;
                parts++;
                return c;
            }

            double SimpleFrame()
            {
                watch.Restart();
                simple.Draw();
                return watch.Elapsed.TotalMilliseconds;
            }

            void Settle()
            {
                // Returns from the wait at once if the lake is already showing, and gives up after
                // 6000 frames, so a load that never ends becomes an exception and not a hang.
                for (int i = 0; i < 6000 && !BenchPlayer.OnLake; i++)
                {
                    GameFrame();
                    if (Raylib.WindowShouldClose()) throw new InvalidOperationException("The window closed.");
                }
                if (!BenchPlayer.OnLake) throw new InvalidOperationException("The game did not reach the lake.");
                // Let the scene settle (uploads, first casts) before measuring.
                for (int i = 0; i < 60; i++)
                {
                    GameFrame();
                    SimpleFrame();
                }
            }

            // The first wait runs without a player, so Logic only steps the engine. The player is
            // made afterwards because its constructor needs the booted services and adds bait to
            // the stored data.
            Settle();
            player = new BenchPlayer();
            var levels = AllServices.Container.Single<ILoadLevelService>()!;
            var data = AllServices.Container.Single<IPersistentDataService>()!.StoredData.gameData.levelData;
            foreach (var lake in lakes)
            {
                // The lake that the boot opened is measured as it stands; any other is added to
                // the player's levels and selected before it is loaded.
                if (SceneManager.GetActiveScene().name != lake.ToString())
                {
                    data.AddLevel(lake);
                    data.selectedLevelID = lake;
                    levels.LoadLevel(lake);
                    // OnLake may still hold for the lake being left, which would end the wait in
                    // Settle immediately. These two frames let the change of level get under way
                    // first.
                    GameFrame();
                    GameFrame();
                    Settle();
                }
                var game = new double[frames];
                var plain = new double[frames];
                // Keeps the statistics of the frame with the most vertices, so the vertices,
                // triangles and draw calls in a row belong to one and the same frame.
                var most = default(RenderStats);
                for (int i = 0; i < frames; i++)
                {
                    game[i] = GameFrame();
                    if (stats.Vertices > most.Vertices) most = stats;
                    plain[i] = SimpleFrame();
                }
                if (screens != null)
                {
                    // An extra frame outside both arrays, with no game step. The picture is saved
                    // before EndDrawing, while the frame just rendered has not yet been swapped
                    // away.
                    Raylib.BeginDrawing();
                    renderer.Render(Width, Height);
                    RaylibHost.SaveScreenshot(Path.Combine(screens, lake + ".png"));
                    Raylib.EndDrawing();
                }
                results.Add((lake, game, plain, most));
                Console.Error.WriteLine($"{lake}: done");
            }
            Console.WriteLine($"Lake frame vs simple scene, {Width}×{Height}, multisampling {(msaa ? "4×" : "off")}, {frames} frames of each per lake, interleaved");
            Console.WriteLine($"{"lake",-16} {"game mean",9} {"game p95",9} {"simple mean",11} {"simple p95",10} {"ratio mean",10} {"ratio p95",9} {"vertices",9} {"triangles",9} {"draws",5}");
            foreach (var (lake, game, plain, s) in results)
            {
                // A ratio above 1 means the lake is slower: means of 6 ms and 4 ms print as 1.50.
                double gm = game.Average(), sm = plain.Average(), gp = P95(game), sp = P95(plain);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{lake,-16} {gm,9:F2} {gp,9:F2} {sm,11:F2} {sp,10:F2} {gm / sm,10:F2} {gp / sp,9:F2} {s.Vertices,9} {s.Triangles,9} {s.DrawCalls,5}"));
            }
            // Pools the single frames of all lakes, so the p95 of the last row is that of the
            // whole pool and not an average of the rows above.
            var allGame = results.SelectMany(r => r.Game).ToArray();
            var allSimple = results.SelectMany(r => r.Simple).ToArray();
            // Average throws on an empty array, which is what an unmatched lake name would give
            // here.
            if (results.Count > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{"all",-16} {allGame.Average(),9:F2} {P95(allGame),9:F2} {allSimple.Average(),11:F2} {P95(allSimple),10:F2} " +
                    $"{allGame.Average() / allSimple.Average(),10:F2} {P95(allGame) / P95(allSimple),9:F2}"));
            }
            if (parts > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Game frame, mean of all frames: logic {logic / parts:F2} ms{(overlap != null ? " (beside the presenting)" : "")}, drawing calls {draw / parts:F2} ms, presenting (the graphics card finishing) {present / parts:F2} ms"));
            if (player != null) Console.WriteLine("Player: " + player.Summary());
            return 0;
        }
        finally
        {
            // CloseWindow comes last because it destroys the graphics context the renderer has
            // been drawing with.
            overlap?.Dispose();
            renderer?.Dispose();
            simple.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static double P95(double[] values)
    {
        // Sorts a copy, leaving the caller's frame order alone. With 50 values the index is
        // (int)47.5 = 47, the 48th smallest. At least one value is needed.
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(0.95 * sorted.Length))];
    }
}

/// <summary>
/// A minimal 3D scene drawn with raylib's own calls, the yardstick for the lake frame: a ground plane,
/// twelve cubes and twelve spheres moving, a cylinder, and a translucent 2D panel with a circle and a
/// line of text.
/// </summary>
public sealed class SimpleScene : IDisposable
{
    private readonly int _width, _height;
    /// <summary>
    /// Runs from construction and through the game's frames too, so the motion follows real time
    /// while the number of shapes stays the same in every frame.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public SimpleScene(int width, int height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>One whole frame: clear, the 3D scene, the panel, presented.</summary>
    public void Draw()
    {
        float t = (float)_clock.Elapsed.TotalSeconds;
        var camera = new Camera3D
        {
            Position = new Vector3(0, 8, -14),
            Target = new Vector3(0, 1, 6),
            Up = Vector3.UnitY,
            FovY = 60,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RL.Color(120, 170, 220, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawPlane(new Vector3(0, 0, 6), new Vector2(60, 60), new RL.Color(70, 120, 60, 255));
        for (int i = 0; i < 12; i++)
        {
            // Steps of π/6 spread twelve shapes evenly round a circle, which turns one radian a
            // second. The spheres use the negated angle and so circle the other way, on radius 10
            // against the cubes' 6.
            float a = t + i * MathF.PI / 6;
            var at = new Vector3(MathF.Cos(a) * 6, 1 + MathF.Sin(t * 2 + i) * 0.5f, 6 + MathF.Sin(a) * 6);
            // The colour channels stay within a byte: at i = 11 this one reaches 225, and the
            // green of the spheres 212.
            Raylib.DrawCube(at, 1, 1, 1, new RL.Color(60 + i * 15, 90, 200, 255));
            var ball = new Vector3(MathF.Cos(-a) * 10, 1.5f + MathF.Cos(t + i) * 0.5f, 6 + MathF.Sin(-a) * 10);
            Raylib.DrawSphere(ball, 0.7f, new RL.Color(220, 80 + i * 12, 60, 255));
        }
        Raylib.DrawCylinder(new Vector3(0, 0, 6), 1, 1.5f, 4, 16, new RL.Color(150, 110, 70, 255));
        Raylib.EndMode3D();
        // After EndMode3D coordinates are pixels from the top left. At a height of 960 the panel
        // spans 780 to 940, leaving 20 pixels below it.
        Raylib.DrawRectangle(20, _height - 180, _width - 40, 160, new RL.Color(20, 30, 50, 160));
        Raylib.DrawCircle(80, _height - 100, 40, new RL.Color(240, 200, 60, 255));
        Raylib.DrawText("A simple scene for comparison", 140, _height - 110, 20, RL.Color.White);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
    }
}
