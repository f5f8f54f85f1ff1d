/*
 * Runs the whole program headless in this process and checks that the save is copied to the cloud
 * folder when signed in and not when started with --offline. Run captures what the program prints,
 * and the test then compares that output and the files in a fresh data folder.
 */
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;

namespace Marlowick.Desktop.Tests.Platform;

/// <summary>Headless runs of the program with and without --offline on a fresh data folder.</summary>
[Collection(GameRunCollection.Name)]
public sealed class OfflineRunTests
{
    /// <summary>
    /// Console.Out belongs to the whole process, so it is put back even when Main throws. The tuple
    /// is evaluated from left to right: Main has finished before the captured text is read.
    /// </summary>
    private static (int Code, string Out) Run(params string[] args)
    {
        var oldOut = Console.Out;
        var stdout = new StringWriter();
        Console.SetOut(stdout);
        try
        {
            return (Program.Main(args), stdout.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_run_copies_its_save_to_the_cloud_unless_it_is_offline(bool offline)
    {
        var data = Directory.CreateTempSubdirectory("marlowick-offline-").FullName;
        try
        {
            var args = new List<string> { "--headless", "--frames", "240", "--seed", "3", "--data-dir", data };
            if (offline) args.Add("--offline");
            var (code, output) = Run(args.ToArray());
            Assert.Equal(0, code);
            Assert.Contains("State: GameLoopState", output);
            var cloud = Path.Combine(data, "cloud");
            // Offline, the cloud folder must not even be created. The early return still passes
            // through the finally block that deletes the data.
            if (offline)
            {
                Assert.Contains("Sign-in failed", output);
                Assert.False(Directory.Exists(cloud));
                return;
            }
            Assert.Contains("Sign-in succeeded", output);
            // The copy may lie at any depth below the cloud folder, but there must be exactly one,
            // byte for byte equal to the local save.
            var copy = Assert.Single(Directory.GetFiles(cloud, "storedData.bin", SearchOption.AllDirectories));
            Assert.Equal(File.ReadAllBytes(Path.Combine(data, SaveLoadService.StoredDataFileName)), File.ReadAllBytes(copy));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_offline_switch_is_parsed_and_listed()
    {
        Assert.True(CommandLine.Parse(new[] { "--offline" }).Offline);
        Assert.False(CommandLine.Parse(Array.Empty<string>()).Offline);
        Assert.Contains("--offline", CommandLine.Usage);
    }
}
