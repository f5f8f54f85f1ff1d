/*
 * Times content registration and catalogue loading in a headless host and prints the steps in
 * milliseconds, with record counts.
 */
using System.Diagnostics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Engine;

namespace Marlowick.ArtGen;

/// <summary>How long a fresh process takes until the whole catalogue is loaded (run it as its own process).</summary>
public static class Measure
{
    public static int CatalogueLoad(string content)
    {
        // Taken first, because the stopwatch cannot see the time before it starts.
        // Process.StartTime is local time, so it is compared with DateTime.Now.
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var watch = Stopwatch.StartNew();
        _ = new HeadlessHost();
        GameSetup.RegisterContent(content);
        var registered = watch.Elapsed;
        var catalogue = new StaticDataService();
        catalogue.LoadStaticData();
        var loaded = watch.Elapsed;
        // The loaded reading already includes registration, so adding registered as well would
        // count that step twice.
        var total = sinceStart + loaded;
        Console.WriteLine($"process start to Main: {sinceStart.TotalMilliseconds:F0} ms");
        Console.WriteLine($"content registered:    {registered.TotalMilliseconds:F0} ms");
        Console.WriteLine($"catalogue loaded:      {(loaded - registered).TotalMilliseconds:F0} ms " +
                          $"({catalogue.GetFishList().Count} fish, {catalogue.GetLevelsID().Count} lakes, {catalogue.GetListAchievements().Count} achievements)");
        Console.WriteLine($"process start to catalogue loaded: {total.TotalMilliseconds:F0} ms");
        return 0;
    }
}
