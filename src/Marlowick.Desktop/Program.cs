using System.Globalization;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;

namespace Marlowick.Desktop;

public static class Program
{
    public const string Usage =
        "Usage: Marlowick [options]\n" +
        "  --data-dir DIR      folder for the save file and settings (default: $XDG_DATA_HOME/marlowick)\n" +
        "  --headless          run without a window or sound\n" +
        "  --frames N          stop after N frames\n" +
        "  --seed N            seed of the game's random generator\n" +
        "  --screenshot FILE   with a window: save the last frame as a PNG\n" +
        "  --help              show this text";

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
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static void PrepareDevice(CommandLine o)
    {
        if (o.DataDir != null) Device.PersistentDataPath = Path.GetFullPath(o.DataDir);
        DeploymentSettings.SearchFolders.Clear();
        DeploymentSettings.SearchFolders.Add(Device.PersistentDataPath);
        DeploymentSettings.Reload();
    }

    private static int RunHeadless(CommandLine o)
    {
        var host = new HeadlessHost(o.Seed ?? Environment.TickCount, DateTime.Now);
        Debug.AddSink(e => Console.Out.WriteLine(FormatLog(e)));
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

    private static int RunWindow(CommandLine o)
    {
        Debug.AddSink(e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine(FormatLog(e));
        });
        AudioBackend.Current = new RaylibAudioOutput();
        var hostOptions = new RaylibHostOptions
        {
            Frames = o.Frames,
            ScreenshotPath = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
            Seed = o.Seed ?? Environment.TickCount,
        };
        return RaylibHost.Run(hostOptions, () =>
        {
            PrepareDevice(o);
            GameSetup.Boot();
        });
    }

    public static string FormatLog(LogEntry e) =>
        e.Level == LogLevel.Info ? e.Message : $"[{e.Level}] {e.Message}";
}

/// <summary>The parsed command line.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public long? Frames { get; private set; }
    public int? Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }

    public static CommandLine Parse(string[] args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Option {a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new ArgumentException("--frames needs a positive whole number.");
                    break;
                case "--seed":
                    o.Seed = int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
                        ? s : throw new ArgumentException("--seed needs a whole number.");
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option: {a}");
            }
        }
        return o;
    }
}
