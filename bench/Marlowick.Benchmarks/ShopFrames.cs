using System.Diagnostics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine.RaylibBackend;

namespace Marlowick.Benchmarks;

/// <summary>
/// Drawn frames of the lake, then of the open tackle box over it, then of the box with one model rimmed,
/// in one window run:
/// <c>dotnet run -c Release --project bench/Marlowick.Benchmarks -- shop-frames [frames]</c> (under Xvfb
/// on a machine without a display).
/// </summary>
public static class ShopFrames
{
    public const string Command = "shop-frames";

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
        var lake = new List<double>();
        var shop = new List<double>();
        var rimmed = new List<double>();
        var watch = new Stopwatch();
        int phase = 0, counted = 0;
        RaylibHost.Run(new RaylibHostOptions
        {
            Seed = 2026,
            TargetFps = 0,
            RealInput = false,
            PauseOnFocusLoss = false,
            OnFrame = f =>
            {
                if (phase == 0)
                {
                    if (!BenchPlayer.Fishing) return;
                    phase = 1;
                    watch.Restart();
                    return;
                }
                var list = phase == 1 ? lake : phase == 2 ? shop : rimmed;
                // The first frames after the shop opens build and upload it: left out.
                if (counted > 30) list.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                if (++counted < frames) return;
                counted = 0;
                if (phase == 1)
                {
                    AllServices.Container.Single<IWindowService>()!.Open(WindowId.ShopWithoutAnimation);
                    phase = 2;
                }
                else if (phase == 2)
                {
                    // The same box with a compartment's model rimmed, as while it is tapped or flashing.
                    var box = Marlowick.Engine.EngineObject.FindObjectOfType<ShopWindow>();
                    if (box?._buttonBobber?.GetOutLine() is { } outline) outline.enabled = true;
                    phase = 3;
                }
                else f.Stop();
            },
        }, () =>
        {
            BenchPlayer.PrepareData();
            GameSetup.Boot();
        });
        static string Summary(List<double> t)
        {
            var s = t.OrderBy(x => x).ToArray();
            return $"mean {t.Average():F2} ms, median {s[s.Length / 2]:F2} ms";
        }
        Console.WriteLine($"Lake frames: {Summary(lake)}; shop open: {Summary(shop)}; with a rimmed model: {Summary(rimmed)} ({lake.Count}, {shop.Count} and {rimmed.Count} frames, 540×960, no cap)");
        return 0;
    }
}
