using System.Diagnostics;
using System.Globalization;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Engine.RaylibBackend;
using Raylib_cs;

namespace Marlowick.Benchmarks;

/// <summary>
/// Process start to the first frame: the game (to its first drawn frame of fishing) against a minimal raylib
/// window of the same size and flags (to its first drawn frame), each started afresh as a process of this
/// program, taking turns. Both run from a publish of this program compiled ahead of time, as the game ships
/// (made first, under artifacts/first-frame); <c>--as-built</c> runs them from this build instead. Run (under
/// Xvfb without a display):
/// <c>dotnet run -c Release --project bench/Marlowick.Benchmarks -- first-frame [runs] [--no-msaa] [--as-built]</c>
/// </summary>
public static class FirstFrame
{
    public const string Command = "first-frame";
    private const string ChildCommand = "first-frame-child";
    private const string Marker = "FIRST-FRAME";

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[0] == ChildCommand) return Child(args[1], args.Contains("--no-msaa"));
        int runs = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(5);
        bool noMsaa = args.Contains("--no-msaa");
        bool asBuilt = args.Contains("--as-built");
        string? published = asBuilt ? null : Publish();
        var game = new List<double>();
        var plain = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            plain.Add(Measure(published, "raylib", noMsaa));
            game.Add(Measure(published, "game", noMsaa));
        }
        double gm = Median(game), pm = Median(plain);
        Console.WriteLine($"Process start to first frame, {runs} runs each, taking turns, multisampling {(noMsaa ? "off" : "4×")}, " +
            (asBuilt ? "as built:" : "published compiled ahead of time:"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  minimal raylib window: median {pm:F0} ms (runs: {string.Join(", ", plain.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game, first fishing frame: median {gm:F0} ms (runs: {string.Join(", ", game.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio {gm / pm:F2}"));
        return 0;
    }

    public static bool Handles(string[] args) => args.Length > 0 && (args[0] == Command || args[0] == ChildCommand);

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Publishes this program as the game ships (compiled ahead of time for this machine) and returns the path of
    /// the published program. The children of every run start from there.
    /// </summary>
    private static string Publish()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Marlowick.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("Cannot find the repository (Marlowick.slnx) above " + AppContext.BaseDirectory);
        var project = Path.Combine(root.FullName, "bench", "Marlowick.Benchmarks", "Marlowick.Benchmarks.csproj");
        var output = Path.Combine(root.FullName, "artifacts", "first-frame");
        Console.WriteLine($"Publishing the benchmark compiled ahead of time to {output} ...");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-o", output, "--nologo", "-v", "quiet" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start dotnet publish.");
        var said = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("dotnet publish did not finish in five minutes.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"dotnet publish failed (exit code {process.ExitCode}):\n{said}");
        var program = Path.Combine(output, OperatingSystem.IsWindows() ? "Marlowick.Benchmarks.exe" : "Marlowick.Benchmarks");
        return File.Exists(program) ? program : throw new InvalidOperationException("The publish made no program at " + program);
    }

    /// <summary>Milliseconds from starting the child process to the child saying its first frame is drawn.</summary>
    private static double Measure(string? published, string what, bool noMsaa)
    {
        var start = new ProcessStartInfo(published ?? Environment.ProcessPath ?? throw new InvalidOperationException("No process path."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // As built, started the way this program was: its own host, or dotnet with the same assembly.
        if (published == null && Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(FirstFrame).Assembly.Location);
        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(what);
        if (noMsaa) start.ArgumentList.Add("--no-msaa");
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + what);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(" at ", StringComparison.Ordinal) && e.Data.EndsWith(" ms", StringComparison.Ordinal)) Console.Error.WriteLine($"  {what}: {e.Data}");
        };
        process.BeginErrorReadLine();
        double? at = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith(Marker, StringComparison.Ordinal) && at == null) at = watch.Elapsed.TotalMilliseconds;
        }
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(what + " did not finish in a minute.");
        }
        return at ?? throw new InvalidOperationException($"{what} never drew its first frame (exit code {process.ExitCode}).");
    }

    private static int Child(string what, bool noMsaa)
    {
        var options = new RaylibHostOptions { Multisampling = !noMsaa };
        if (what == "raylib")
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(RaylibHost.WindowFlags(options));
            Raylib.InitWindow(options.Width, options.Height, "Marlowick first frame");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawText("First frame", 20, 20, 20, Color.White);
            Raylib.EndDrawing();
            Console.WriteLine(Marker);
            Console.Out.Flush();
            Raylib.CloseWindow();
            return 0;
        }
        RaylibHost.Run(new RaylibHostOptions
        {
            Multisampling = !noMsaa,
            RealInput = false,
            PauseOnFocusLoss = false,
            // As the game's own window run does.
            BootWhileWindowOpens = true,
            LoadingBeforeFirstFrame = GameSetup.UntilFirstScreenBuilt(),
            OnFrame = f =>
            {
                if (f.Frame == 1) Console.Error.WriteLine($"first frame drawn at {Since():F0} ms");
                else if (!BenchPlayer.Fishing) Console.Error.WriteLine($"frame {f.Frame} at {Since():F0} ms");
                if (!BenchPlayer.Fishing) return;
                Console.Error.WriteLine($"first fishing frame (frame {f.Frame}) at {Since():F0} ms");
                Console.WriteLine(Marker);
                Console.Out.Flush();
                f.Stop();
            },
        }, () =>
        {
            Console.Error.WriteLine($"boot started at {Since():F0} ms");
            BenchPlayer.PrepareData();
            GameSetup.Boot();
            Console.Error.WriteLine($"boot done at {Since():F0} ms");
        });
        return 0;
    }

    /// <summary>Milliseconds since this process started (for the breakdown a child prints).</summary>
    private static double Since() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
