using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;

namespace Marlowick.Benchmarks;

/// <summary>
/// The game logic's cost of one frame while fishing on the first lake, headless and without drawing:
/// the loop state, routines, physics steps, effects and the frame's bookkeeping.
/// </summary>
[MemoryDiagnoser]
public class FishingFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private BenchPlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(2026);
        BenchPlayer.PrepareData();
        GameSetup.Boot();
        if (!_host.RunUntil(() => BenchPlayer.Fishing, 10)) throw new InvalidOperationException("The game did not reach the fishing loop.");
        _player = new BenchPlayer();
        // Warm up playing: by the end the player has struck, answered and cast a few times.
        for (int i = 0; i < 60 * 60; i++) FishingFrame();
        _landedBefore = _player.Landed;
        _framesBefore = _frames;
    }

    private int _landedBefore;
    private long _frames, _framesBefore;

    [GlobalCleanup]
    public void Cleanup()
    {
        long frames = _frames - _framesBefore;
        Console.WriteLine($"// Played after the warm-up: {frames} frames ({frames / 60.0:F0} s of game time), " +
                          $"fish landed {_player.Landed - _landedBefore}; {_player.Summary()}");
    }

    [Benchmark(Description = "one fishing frame (1/60 s), headless, playing")]
    public void FishingFrame()
    {
        _player.Act();
        _host.Step();
        _frames++;
    }
}

/// <summary>
/// Frame times with drawing: the game in a 540×960 window without a frame-rate cap, fishing as the
/// benchmark player does. A window cannot live inside the benchmark runner's processes, so this runs on
/// its own: <c>dotnet run -c Release --project bench/Marlowick.Benchmarks -- drawn-frames [seconds]</c>
/// (under Xvfb on a machine without a display).
/// </summary>
public static class DrawnFrames
{
    public const string Command = "drawn-frames";

    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
        BenchPlayer? player = null;
        string summary = "";
        var times = new List<double>();
        var watch = new Stopwatch();
        var logic = new Stopwatch();
        // Measured by game time, so a faster window fishes as long as a slower one.
        double startedAt = 0;
        RaylibHost.Run(new RaylibHostOptions
        {
            Seed = 2026,
            TargetFps = 0,
            RealInput = false,
            PauseOnFocusLoss = false,
            OnFrame = f =>
            {
                if (player == null)
                {
                    if (BenchPlayer.OnLake) player = new BenchPlayer();
                    startedAt = Time.timeAsDouble;
                    return;
                }
                if (watch.IsRunning) times.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                player.Act();
                if (Time.timeAsDouble - startedAt >= seconds)
                {
                    summary = player.Summary();
                    f.Stop();
                }
            },
        }, () =>
        {
            BenchPlayer.PrepareData();
            GameSetup.Boot();
        });
        var sorted = times.OrderBy(t => t).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"Drawn frames (540×960, no cap): {sorted.Length} frames, mean {times.Average():F2} ms, median {P(0.5):F2} ms, " +
                          $"p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms");
        Console.WriteLine("Player: " + summary);
        return 0;
    }
}
