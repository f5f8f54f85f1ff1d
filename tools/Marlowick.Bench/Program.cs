/*
 * Times the frames of the running game and prints their mean, percentiles and maximum. Logic steps
 * a headless host and times Step alone, in microseconds; Draw opens a window and takes the time
 * from one OnFrame callback to the next, in milliseconds. Both boot the game on a temporary data
 * folder, wait until Fishing sees the game loop state, and only then create the Player, whose
 * constructor needs the services to be registered. Its Act is called once per measured frame to
 * keep the fishing going.
 */
using System.Diagnostics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;

namespace Marlowick.Bench;

/// <summary>
/// Cost of a fishing frame. "logic": the engine frame (loop state, routines, physics, effects) headless,
/// no drawing. "draw": the whole frame in a window, drawing included, with no frame-rate cap. Both fish on
/// the first lake with a player who strikes at strong nibbles, keeps every fish and casts again.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "logic";
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
        return mode switch
        {
            "logic" => Logic(seconds),
            "draw" => Draw(seconds),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("Usage: Marlowick.Bench logic|draw [game seconds]");
        return 2;
    }

    private static void PrepareData()
    {
        // The process id keeps two benches running at once from sharing a save. The path has to be
        // set before GameSetup.Boot so that the game starts on this folder.
        var dir = Path.Combine(Path.GetTempPath(), "marlowick-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Device.PersistentDataPath = dir;
    }

    /// <summary>Strikes at strong nibbles, keeps what it lands, declines barrels and casts again.</summary>
    private sealed class Player
    {
        /// <summary>
        /// Last value sent with ProgressBarUpdate; Act strikes once it reaches 9.
        /// </summary>
        private float _shown;
        private readonly IEventBusService _bus;
        private bool _inWater = true;

        public Player()
        {
            _bus = AllServices.Container.Single<IEventBusService>()!;
            _bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, v => _shown = v);
            // Answers the start of the hand's move at once with its centre and end events, in that
            // order and within the same call.
            _bus.SubscribeToEvent(EventID.HandFishmanStartMove, () =>
            {
                _bus.SendEvent(EventID.HandFishmanOnCenter);
                _bus.SendEvent(EventID.HandFishmanOnEnd);
            });
            var data = AllServices.Container.Single<IPersistentDataService>()!;
            data.StoredData.gameData.baitData.AddBait(BaitID.Bread, 500);
        }

        /// <summary>
        /// Game time before which Act does nothing. It is game time, not wall time, so the pauses
        /// after a strike (3 s) and a cast (2.5 s) do not depend on how fast frames are computed.
        /// </summary>
        private double _next;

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
                // Drops the reading left from the last strike; without this Act could strike again
                // on it before a new update arrives.
                _shown = 0;
                _next = Time.timeAsDouble + 2.5;
            }
        }
    }

    private static bool Fishing()
    {
        // A missing bootstrapper, or one without a game yet, gives null and so false, which lets
        // this be polled from the first frame.
        var boot = EngineObject.FindObjectOfType<GameBootstrapper>();
        return boot?.Game?._stateMachine.ActiveState is GameLoopState;
    }

    private static int Logic(double seconds)
    {
        var host = new HeadlessHost(2026);
        PrepareData();
        GameSetup.Boot();
        if (!host.RunUntil(Fishing, 10)) return Fail("the game did not reach the fishing loop");
        var player = new Player();
        // Half a minute of game time passes unmeasured, with Act not called, to keep start-up work
        // out of the samples.
        host.RunFor(30);
        // Sixty steps make a game second, so the default 300 gives 18,000 samples.
        int frames = (int)(seconds * 60);
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Stays outside the stopwatch, so the player's own events are not part of the logic
            // figure. Draw differs: there Act runs after the restart and falls into the next
            // sample.
            player.Act();
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMicroseconds;
        }
        Report("logic per frame (headless, no drawing)", times, "µs");
        return 0;
    }

    private static int Draw(double seconds)
    {
        Player? player = null;
        var times = new List<double>();
        var watch = new Stopwatch();
        // With no frame-rate cap this is a number of frames, not a length of real time.
        long frames = (long)(seconds * 60);
        long counted = 0;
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
                    if (Fishing()) player = new Player();
                    return;
                }
                // The first callback after the player appears has no start time to measure from
                // and only starts the watch, so 600 counted frames give 599 samples.
                if (watch.IsRunning) times.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                player.Act();
                if (++counted >= frames) f.Stop();
            },
        }, () =>
        {
            PrepareData();
            GameSetup.Boot();
        });
        Report("whole frame with drawing (540×960 window)", times.ToArray(), "ms");
        return 0;
    }

    private static void Report(string what, double[] times, string unit)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        // Takes the sample at index q * length, without interpolation, capped at the last: of 200
        // samples the median is sorted[100].
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"{what}: {sorted.Length} frames, mean {times.Average():F2} {unit}, median {P(0.5):F2} {unit}, " +
                          $"p95 {P(0.95):F2} {unit}, p99 {P(0.99):F2} {unit}, max {sorted[^1]:F2} {unit}");
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }
}
