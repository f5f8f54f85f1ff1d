/*
 * Checks that the desktop program opens a window and draws real frames, in two ways. One test
 * starts the built program as a separate process and inspects the screenshot it saves; another
 * calls Program.RunWindow twice in the test's own process, to show that a second window can follow
 * the first. Both use a temporary folder for saves and pictures and delete it at the end. The last
 * test opens no window and only checks the options a player's start would get.
 */
using System.Diagnostics;
using Marlowick.Desktop;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Tests.Shared;

namespace Marlowick.Desktop.Tests;

[Collection(GameRunCollection.Name)]
public class WindowSmokeTests
{
    /// <summary>The desktop program as built beside this test (same configuration).</summary>
    private static string DesktopAssembly()
    {
        // The test's own output folder ends in configuration and framework, so its name and its
        // parent's name give the matching folder of the desktop build.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // tests/Marlowick.Desktop.Tests/bin/<Configuration>/<framework>/
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        // Climbs from the output folder to the one holding the solution file, which makes the
        // result independent of the current directory.
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Marlowick.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Marlowick.Desktop", "bin", configuration, framework, "Marlowick.dll");
            Assert.True(File.Exists(dll), $"The desktop program is not built: {dll}");
            return dll;
        }
        throw new InvalidOperationException("Marlowick.slnx not found above " + here.FullName);
    }

    /// <summary>
    /// Takes the host named by the environment only if that file exists; otherwise "dotnet" is left
    /// to the system's search path.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    [WindowFact]
    public void The_game_opens_a_window_and_saves_a_real_frame()
    {
        var dir = Directory.CreateTempSubdirectory("marlowick-smoke-").FullName;
        try
        {
            var shot = Path.Combine(dir, "frame.png");
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { DesktopAssembly(), "--frames", "120", "--seed", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both streams are read while the game runs: a full pipe would block the child on its
            // next write, and the wait below would then run out.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(true);
                Assert.Fail("The game did not finish 120 frames within two minutes.");
            }
            Assert.True(process.ExitCode == 0, $"Exit code {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");

            var png = PngFile.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            // A drawn lake: sky, water, shore, bobber and shading, not a cleared screen.
            Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");
            // Samples the pixel at (270, 480); many colours elsewhere would not reveal a black
            // middle.
            var (r, g, b, _) = png.At(png.Width / 2, png.Height / 2);
            Assert.False(r == 0 && g == 0 && b == 0, "the centre is black");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void Game_windows_can_follow_one_another_in_one_process()
    {
        var dir = Directory.CreateTempSubdirectory("marlowick-runs-").FullName;
        try
        {
            var results = new List<(int Colours, long Frames)>();
            for (int run = 0; run < 2; run++)
            {
                // Each run has its own data folder, so the second starts without the first one's
                // save, while the seed stays the same.
                var options = CommandLine.Parse(new[] { "--frames", "90", "--seed", "11", "--data-dir", Path.Combine(dir, "data" + run) });
                FrameCapture? last = null;
                string shot = Path.Combine(dir, $"run{run}-frame30.png");
                long frames = 0;
                // The callback sees each frame: it saves a file at frame 30, captures frame 90 in
                // memory and keeps the latest number, which must end at 90. The fixed step and
                // disabled real input keep the machine's speed and the user's hands out of the
                // result.
                int code = Program.RunWindow(options, frame =>
                {
                    frames = frame.Frame;
                    if (frame.Frame == 30) frame.SaveScreenshot(shot);
                    if (frame.Frame == 90) last = frame.Capture();
                }, realInput: false, fixedFrameSeconds: WindowClock.FrameSeconds);
                Assert.Equal(0, code);
                Assert.True(File.Exists(shot));
                Assert.NotNull(last);
                results.Add((last!.DistinctColours(), frames));
            }
            Assert.All(results, r => Assert.Equal(90, r.Frames));
            Assert.All(results, r => Assert.True(r.Colours > 200, $"only {r.Colours} colours"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_players_window_runs_on_the_system_clock_and_draws_every_frame()
    {
        var options = Program.WindowOptions(CommandLine.Parse(new[] { "--seed", "3" }));
        // Null means no fixed step, in contrast to the run above, which passes one.
        Assert.Null(options.FixedFrameSeconds);
        Assert.Equal(1, options.DrawEvery);
        Assert.True(options.RealInput);
        // The boot and the first lake's loading run while the window opens.
        Assert.True(options.BootWhileWindowOpens);
        Assert.NotNull(options.LoadingBeforeFirstFrame);
    }
}
