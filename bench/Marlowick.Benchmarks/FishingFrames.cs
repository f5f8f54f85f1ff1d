using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;

namespace Marlowick.Benchmarks;

/// <summary>
/// A player for the fishing benchmarks: strikes at strong nibbles, keeps what it lands, declines barrels,
/// answers for the angler's hand and casts again, with baits enough for hours.
/// </summary>
internal sealed class BenchPlayer
{
    private readonly IEventBusService _bus;
    private float _shown;
    private bool _inWater = true;
    private double _next;

    public BenchPlayer()
    {
        _bus = AllServices.Container.Single<IEventBusService>()!;
        _bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, v => _shown = v);
        _bus.SubscribeToEvent(EventID.HandFishmanStartMove, () =>
        {
            _bus.SendEvent(EventID.HandFishmanOnCenter);
            _bus.SendEvent(EventID.HandFishmanOnEnd);
        });
        AllServices.Container.Single<IPersistentDataService>()!.StoredData.gameData.baitData.AddBait(BaitID.Bread, 5000);
    }

    public static bool Fishing =>
        EngineObject.FindObjectOfType<GameBootstrapper>()?.Game?._stateMachine.ActiveState is GameLoopState;

    public static void PrepareData()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlowick-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.PersistentDataPath = dir;
    }

    public void Act()
    {
        if (Time.timeAsDouble < _next) return;
        if (_inWater && _shown >= 9)
        {
            _bus.SendEvent(EventID.MainButtonClick);
            _bus.SendEvent(EventID.GetCathedFish);
            _bus.SendEvent(EventID.DontWantSeeADS);
            _inWater = false;
            _next = Time.timeAsDouble + 3;
        }
        else if (!_inWater)
        {
            _bus.SendEvent(EventID.MainButtonClick);
            _inWater = true;
            _shown = 0;
            _next = Time.timeAsDouble + 2.5;
        }
    }
}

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
        _host.RunFor(30);
    }

    [Benchmark(Description = "one fishing frame (1/60 s), headless")]
    public void FishingFrame()
    {
        _player.Act();
        _host.Step();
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
        var times = new List<double>();
        var watch = new Stopwatch();
        var logic = new Stopwatch();
        long frames = (long)(seconds * 60), counted = 0;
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
                    if (BenchPlayer.Fishing) player = new BenchPlayer();
                    return;
                }
                if (watch.IsRunning) times.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                player.Act();
                if (++counted >= frames) f.Stop();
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
        return 0;
    }
}
