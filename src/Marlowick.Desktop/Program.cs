using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;

namespace Marlowick.Desktop;

public static class Program
{
    public static string Usage => CommandLine.Usage;

    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (options.DumpSave != null) return DumpSave(options.DumpSave);
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static void PrepareDevice(CommandLine o)
    {
        if (o.DataDir != null) Device.PersistentDataPath = Path.GetFullPath(o.DataDir);
        DeploymentSettings.SearchFolders.Clear();
        DeploymentSettings.SearchFolders.Add(Device.PersistentDataPath);
        DeploymentSettings.Reload();
    }

    internal static int RunHeadless(CommandLine o)
    {
        var host = new HeadlessHost(o.Seed ?? Environment.TickCount, DateTime.Now);
        Action<LogEntry> sink = e => Console.Out.WriteLine(FormatLog(e));
        Debug.AddSink(sink);
        try
        {
            PrepareDevice(o);
            GameSetup.Boot();
            for (long frame = 0; o.Frames == null || frame < o.Frames; frame++)
            {
                host.Step();
                if (Application.QuitRequested) break;
            }
            Console.Out.Flush();
            return 0;
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Runs the game in a window; <paramref name="onFrame"/> lets tests look at chosen frames, and
    /// <paramref name="fixedFrameSeconds"/> puts the run on a manual clock (tests; a player's run keeps the system clock).
    /// </summary>
    internal static int RunWindow(CommandLine o, Action<HostFrame>? onFrame = null, bool realInput = true, double? fixedFrameSeconds = null, int drawEvery = 1)
    {
        AudioBackend.Current = new RaylibAudioOutput();
        var hostOptions = WindowOptions(o, onFrame, realInput, fixedFrameSeconds, drawEvery);
        Action<LogEntry> sink = e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine(FormatLog(e));
        };
        Debug.AddSink(sink);
        try
        {
            return RaylibHost.Run(hostOptions, () =>
            {
                PrepareDevice(o);
                GameSetup.Boot();
            });
        }
        finally
        {
            // Runs may follow one another in one process (window tests): one sink per run.
            Debug.RemoveSink(sink);
        }
    }

    internal static RaylibHostOptions WindowOptions(CommandLine o, Action<HostFrame>? onFrame = null, bool realInput = true, double? fixedFrameSeconds = null,
        int drawEvery = 1) => new()
    {
        DrawEvery = drawEvery,
        Frames = o.Frames,
        ScreenshotPath = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
        Seed = o.Seed ?? Environment.TickCount,
        OnFrame = onFrame,
        RealInput = realInput,
        FixedFrameSeconds = fixedFrameSeconds,
    };

    /// <summary>Prints a save file (current or old format) as text, or names what is wrong with it.</summary>
    public static int DumpSave(string file)
    {
        try
        {
            Console.Out.Write(SaveImage.Describe(SaveImage.ReadFile(file)));
            return 0;
        }
        catch (Exception e) when (e is SaveImageException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{file}: {e.Message}");
            return 1;
        }
    }

    public static string FormatLog(LogEntry e) =>
        e.Level == LogLevel.Info ? e.Message : $"[{e.Level}] {e.Message}";
}
