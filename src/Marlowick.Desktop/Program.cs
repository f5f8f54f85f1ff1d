using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Play;

namespace Marlowick.Desktop;

public static class Program
{
    public static string Usage => CommandLine.Usage;

    public static int Main(string[] args) => Run(args, Environment.GetEnvironmentVariable);

    /// <summary>Runs the program with <paramref name="environment"/> in place of the process's environment variables.</summary>
    internal static int Run(string[] args, Func<string, string?> environment)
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
        if (PathProblem(options) is { } badPath)
        {
            Console.Error.WriteLine(badPath);
            return 2;
        }
        // A link for a game that runs already needs no window of its own.
        if (options.Link != null && options.DumpSave == null && options.DbSet == null && HandOverLink(options)) return 0;
        if (!options.Headless && options.DumpSave == null && options.DbSet == null && DisplayCheck.Problem(environment) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }

        if (options.DumpSave != null) return DumpSave(options.DumpSave);
        if (options.DbSet is { } set) return DbSet(options, set.Path, set.Value);
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e) when (StartupFailure.Message(e) is { } message)
        {
            Console.Error.WriteLine(message);
            return 1;
        }
    }

    /// <summary>Paths on the command line that name the wrong kind of thing, found before anything runs.</summary>
    internal static string? PathProblem(CommandLine o)
    {
        if (o.DataDir != null && File.Exists(Path.GetFullPath(o.DataDir)))
            return $"--data-dir {o.DataDir}: is a file, not a folder.";
        if (o.Screenshot != null)
        {
            var full = Path.GetFullPath(o.Screenshot);
            if (Directory.Exists(full)) return $"--screenshot {o.Screenshot}: is a folder; give a file name ending in .png.";
            var parent = Path.GetDirectoryName(full);
            if (parent != null && File.Exists(parent)) return $"--screenshot {o.Screenshot}: {parent} is a file, not a folder.";
        }
        return null;
    }

    /// <summary>Null when the game can keep files in the existing <paramref name="folder"/>; otherwise why it cannot.</summary>
    internal static string? DataFolderProblem(string folder)
    {
        try
        {
            using (new FileStream(Path.Combine(folder, $".write-check-{Environment.ProcessId}"), FileMode.Create,
                       FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "permission denied";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "no files can be made there";
        }
        catch (IOException e)
        {
            // The system's reason ("Read-only file system"), without the name of the probe file.
            int path = e.Message.IndexOf(" : '", StringComparison.Ordinal);
            return path > 0 ? e.Message[..path] : e.Message;
        }
    }

    private static void PrepareDevice(CommandLine o)
    {
        if (o.DataDir != null) Device.PersistentDataPath = Path.GetFullPath(o.DataDir);
        // A folder that cannot even be made is the data folder's own failure; one that exists but takes no
        // files lets the game play on, and the player should know that it will not keep anything.
        if (DataFolderProblem(Device.PersistentDataPath) is { } why)
            Console.Error.WriteLine($"Progress will not be saved: the data folder {Device.PersistentDataPath} cannot be written ({why}).");
        DeploymentSettings.SearchFolders.Clear();
        DeploymentSettings.SearchFolders.Add(Device.PersistentDataPath);
        DeploymentSettings.Reload();
        Codebase.Infrastructure.Platform.PlatformSetup.OfflineRequested = o.Offline;
        Codebase.Infrastructure.Platform.PlatformSetup.RealtimeDbFile = o.RealtimeDb == null ? null : Path.GetFullPath(o.RealtimeDb);
        Codebase.Infrastructure.Platform.PlatformSetup.StartLink = o.Link;
        Codebase.Infrastructure.Platform.PlatformSetup.FromNotification = o.FromNotification;
        Codebase.Infrastructure.Platform.PlatformSetup.ListenForLinks = true;
    }

    /// <param name="localStart">The local time the run starts at (tests pin it: fishing follows the time of day).</param>
    internal static int RunHeadless(CommandLine o, DateTime? localStart = null)
    {
        if (!LoadPlay(o, screenshot: null, out var play)) return 2;
        var host = new HeadlessHost(o.Seed ?? Environment.TickCount, localStart ?? DateTime.Now);
        Action<LogEntry> sink = e => Console.Out.WriteLine(FormatLog(e));
        Debug.AddSink(sink);
        try
        {
            PrepareDevice(o);
            GameSetup.Boot();
            var pace = new RealTimePace(TimeProvider.System);
            for (long frame = 0; o.Frames == null || frame < o.Frames; frame++)
            {
                // A championship server keeps real time: the game's clock must not run ahead of it.
                for (var wait = pace.Wait(host.Clock.RealSeconds, PlayRunner.InChampionship()); wait > TimeSpan.Zero;
                     wait = pace.Wait(host.Clock.RealSeconds, true))
                    Thread.Sleep(wait);
                host.Step();
                play?.AfterFrame();
                if (play is { Finished: true } || Application.QuitRequested) break;
            }
            Console.Out.Flush();
            return play == null ? Application.exitCode : EndPlay(play, o);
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
        if (!LoadPlay(o, RaylibHost.SaveScreenshot, out var play)) return 2;
        if (play != null)
        {
            // The script is the player: the mouse and keys of the window do not reach the game.
            realInput = false;
            var inner = onFrame;
            onFrame = f =>
            {
                inner?.Invoke(f);
                play.AfterFrame();
                if (play.Finished) f.Stop();
            };
        }
        AudioBackend.Current = new RaylibAudioOutput();
        var hostOptions = WindowOptions(o, onFrame, realInput, fixedFrameSeconds, drawEvery);
        Action<LogEntry> sink = e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine(FormatLog(e));
        };
        Debug.AddSink(sink);
        try
        {
            int code = RaylibHost.Run(hostOptions, () =>
            {
                PrepareDevice(o);
                GameSetup.Boot();
            });
            // A game that could not go on (no lake loads) quits with its own exit code.
            return code != 0 ? code : play == null ? Application.exitCode : EndPlay(play, o);
        }
        finally
        {
            // Runs may follow one another in one process (window tests): one sink per run.
            Debug.RemoveSink(sink);
        }
    }

    /// <summary>Reads the --play script, if any; false (after saying why) when it cannot be read.</summary>
    private static bool LoadPlay(CommandLine o, Action<string>? screenshot, out PlayRunner? play)
    {
        play = null;
        if (o.Play == null) return true;
        try
        {
            play = new PlayRunner(PlayScript.Load(o.Play), Path.GetFileName(o.Play), screenshot, Console.Out);
            return true;
        }
        catch (PlayScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return false;
        }
    }

    /// <summary>The exit code of a scripted run: 0 when the script ran to its end, 3 with the reason otherwise.</summary>
    private static int EndPlay(PlayRunner play, CommandLine o)
    {
        play.Stopped(o.Frames is { } n ? $"the run stopped after {n} frames, before the script ended" : "the game stopped before the script ended");
        Console.Out.Flush();
        if (play.Failure != null) Console.Error.WriteLine(play.Failure);
        return play.ExitCode;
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
        BootWhileWindowOpens = true,
        LoadingBeforeFirstFrame = GameSetup.UntilFirstScreenBuilt(),
    };

    private static string DataDirOf(CommandLine o)
    {
        if (o.DataDir != null) return Path.GetFullPath(o.DataDir);
        _ = new HeadlessHost(0, DateTime.Now); // the default folder is the device's, which needs an engine
        return Device.PersistentDataPath;
    }

    /// <summary>Gives the link to a game already running for this data folder; false when none runs.</summary>
    internal static bool HandOverLink(CommandLine o)
    {
        var socket = Marlowick.Platform.Links.LinkHandover.SocketPathFor(DataDirOf(o));
        if (!Marlowick.Platform.Links.LinkHandover.TrySend(socket, o.Link!, TimeSpan.FromSeconds(2))) return false;
        Console.WriteLine("The link went to the game already running for this data folder.");
        return true;
    }

    /// <summary>Writes one node of the realtime database (what another game would write) and exits.</summary>
    internal static int DbSet(CommandLine o, string path, string value)
    {
        if (!Marlowick.Platform.Realtime.SqliteRealtimeDatabase.IsValidPath(path))
        {
            Console.Error.WriteLine($"--db-set {path}: not a node path (segments separated by '/', none empty, '.' or '..').");
            return 2;
        }
        string file;
        if (o.RealtimeDb != null) file = Path.GetFullPath(o.RealtimeDb);
        else
        {
            _ = new HeadlessHost(0, DateTime.Now);
            PrepareDevice(o);
            file = Codebase.Infrastructure.Platform.PlatformSetup.FromSettings(Device.PersistentDataPath).RealtimeDbFileOrDefault;
        }
        try
        {
            using var db = new Marlowick.Platform.Realtime.SqliteRealtimeDatabase(file);
            var write = db.SetValueAsync(path, value);
            if (!write.Wait(TimeSpan.FromSeconds(30))) throw new IOException("the database stayed busy");
            Console.WriteLine($"{path} = {value} ({file})");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or AggregateException)
        {
            Console.Error.WriteLine($"--db-set: {file}: {(e as AggregateException)?.InnerException?.Message ?? e.Message}");
            return 1;
        }
    }

    /// <summary>Prints a save file (current or old format) as text, or names what is wrong with it.</summary>
    public static int DumpSave(string file)
    {
        if (Directory.Exists(file))
        {
            Console.Error.WriteLine($"{file}: is a folder, not a save file.");
            return 1;
        }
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
