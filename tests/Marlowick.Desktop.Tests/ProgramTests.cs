/*
 * Calls the program's entry point inside the test process and checks the exit code and printed
 * text for bad arguments, for help and for a short headless game. Tests go through RunMain, which
 * captures both output streams for the length of one call.
 */
using Marlowick.Desktop;

namespace Marlowick.Desktop.Tests;

/// <summary>Runs of the program share the process-wide engine and console: never in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRunCollection
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time; test classes join the
    /// collection through it.
    /// </summary>
    public const string Name = "Game runs";
}

[Collection(GameRunCollection.Name)]
public class ProgramTests
{
    private static (int Code, string Out, string Err) RunMain(params string[] args)
    {
        // Kept so the finally block can restore them even when Main throws; otherwise later tests
        // would write into these buffers.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            int code = Program.Main(args);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    public void A_bad_command_line_prints_the_reason_and_the_usage_and_exits_2(params string[] args)
    {
        var (code, _, err) = RunMain(args);
        Assert.Equal(2, code);
        Assert.Contains(CommandLine.Usage, err);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, output, _) = RunMain("--help");
        Assert.Equal(0, code);
        // TrimEnd drops the closing newline, so Usage itself must not end in whitespace.
        Assert.Equal(CommandLine.Usage, output.TrimEnd());
    }

    [Fact]
    public void Headless_runs_boot_into_the_first_lake_and_print_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("marlowick-headless-").FullName;
        try
        {
            // The 300 frames must be enough to get past Initial and load Level_Europe_1.
            var (code, output, _) = RunMain("--headless", "--frames", "300", "--seed", "5", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("Scene loaded: Initial", output);
            Assert.Contains("Scene loaded: Level_Europe_1", output);
        }
        finally
        {
            // Recursive, since deleting a non-empty directory otherwise throws.
            Directory.Delete(dir, true);
        }
    }
}
