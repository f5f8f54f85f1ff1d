/*
 * Checks the option parser twice over: in-process through CommandLine.Parse and CommandLine.Usage,
 * and from outside by starting the program with ProgramRun.Start and reading its exit code and
 * output. The in-process tests pin the parsed values, the exact refusal texts and the layout of
 * the usage text, which must match the readme. The started runs take their rows from BadRuns; a
 * Scratch made for the run turns the {file} and {dir} marks into real paths, in the arguments and
 * in the expected message alike, before the two are compared.
 */
using System.Runtime.CompilerServices;
using Marlowick.Desktop;

namespace Marlowick.Desktop.Tests;

/// <summary>
/// xunit runs the classes of one collection one after another, so these runs do not overlap with
/// the other tests that carry this name.
/// </summary>
[Collection(GameRunCollection.Name)]
public class CommandLineTests
{
    [Fact]
    public void No_options_mean_a_window_until_closed()
    {
        // Options that were not given come back as null, not as a default number or path, so a
        // caller can tell "not given" from any given value.
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.False(o.Help);
    }

    [Fact]
    public void Every_option_sets_its_value()
    {
        // "-7" starts with a dash and is still taken as the value of --seed. A following
        // "--headless" is not taken as a value, as the refusal cases below show.
        var o = CommandLine.Parse(new[] { "--data-dir", "/tmp/d", "--frames", "300", "--seed", "-7", "--screenshot", "out.png" });
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.False(o.Headless);
        // These are parsed apart from the first line so that each adds one point: --headless sets
        // its flag, a leading plus sign is accepted, and the .png ending may be in capitals.
        Assert.True(CommandLine.Parse(new[] { "--headless", "--seed", "+7" }).Headless);
        Assert.Equal(7, CommandLine.Parse(new[] { "--seed", "+7" }).Seed);
        Assert.Equal("Shot.PNG", CommandLine.Parse(new[] { "--screenshot", "Shot.PNG" }).Screenshot);
        Assert.Equal(300, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("out.png", o.Screenshot);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_by_either_name(string arg) => Assert.True(CommandLine.Parse(new[] { arg }).Help);

    /// <summary>
    /// The number cases separate three refusals. Text that is no whole number ("12x", "1.5") gets
    /// the general message, and so do 0 and -4 for --frames. A whole number out of range gets a
    /// message naming the limit: 99999999999 is beyond the 32-bit range of --seed, while --frames
    /// goes up to the 64-bit limit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "Unknown option: --fast")]
    [InlineData(new[] { "--frames" }, "Option --frames needs a value.")]
    [InlineData(new[] { "--frames", "--headless" }, "Option --frames needs a value.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number.")]
    [InlineData(new[] { "--frames", "12x" }, "--frames needs a positive whole number.")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number.")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed 99999999999 is too large: the largest is 2147483647.")]
    [InlineData(new[] { "--seed", "-99999999999" }, "--seed -99999999999 is too small: the smallest is -2147483648.")]
    [InlineData(new[] { "--frames", "99999999999999999999" }, "--frames 99999999999999999999 is too large: the largest is 9223372036854775807.")]
    [InlineData(new[] { "--frames", "-4" }, "--frames needs a positive whole number.")]
    [InlineData(new[] { "--data-dir" }, "Option --data-dir needs a value.")]
    [InlineData(new[] { "headless" }, "Unknown option: headless")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string message)
    {
        // Assert.Throws accepts ArgumentException itself and no derived type. The message is
        // compared whole, so passing a parameter name to the exception would break this: .NET
        // appends that name to Message.
        var ex = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Usage_lists_every_option_in_one_column()
    {
        // Splitting on '\n' alone means the usage text must not use "\r\n", and a newline at its
        // end would give an empty last line, on which the index below throws.
        var lines = CommandLine.Usage.Split('\n');
        Assert.Equal("Usage: Marlowick [options]", lines[0]);
        foreach (var name in new[] { "--data-dir DIR", "--headless", "--frames N", "--seed N", "--screenshot FILE", "--help" })
            Assert.Contains(lines, l => l.StartsWith("  " + name + " ", StringComparison.Ordinal));
        // Help text starts at index 22 on every line after the first, continuation lines included.
        // The longest name, "  --screenshot FILE", fills indexes 0 to 18, so it fits with room to
        // spare; a longer option would mean moving the column in the usage and in the readme.
        Assert.All(lines.Skip(1), l => Assert.False(char.IsWhiteSpace(l[22]), $"help text out of column: '{l}'"));
    }

    [Fact]
    public void The_readme_lists_the_options_exactly_as_the_usage_does()
    {
        var readme = File.ReadAllLines(ReadmePath());
        int start = Array.IndexOf(readme, "## Options") + 1;
        // Takes the first indented block under the heading: blank lines before it are skipped, and
        // the first line without four spaces, a blank one included, ends it.
        var listed = readme.Skip(start).SkipWhile(l => l.Length == 0).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal))
            .Select(l => l[4..]);
        // The usage is indented by two spaces and the readme by four; both are cut off so that the
        // texts can be compared line by line.
        var usage = CommandLine.Usage.Split('\n').Skip(1).Select(l => l[2..]);
        Assert.Equal(usage, listed);
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the caller passes nothing, so the
    /// readme is found two folders up from the source, not from the build output. The sources must
    /// still be there when the tests run.
    /// </summary>
    private static string ReadmePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "README.md");

    /// <summary>
    /// Every way a command line can be wrong, run through the program as a player would start it: the message
    /// the player reads first and the exit code. {file} and {dir} stand for an existing file and folder.
    /// DISPLAY is unset unless the case names one, so a case that wrongly got through would stop at the
    /// display check rather than open a window.
    /// </summary>
    public static TheoryData<string[], string?, int, string> BadRuns => new()
    {
        // option syntax: the reason, then the usage, exit 2
        { new[] { "--fast" }, null, 2, "Unknown option: --fast" },
        { new[] { "--seed", "99999999999" }, null, 2, "--seed 99999999999 is too large: the largest is 2147483647." },
        { new[] { "--data-dir", "" }, null, 2, "--data-dir needs a folder name." },
        { new[] { "--data-dir", "  " }, null, 2, "--data-dir needs a folder name." },
        { new[] { "--screenshot", "shot.jpg" }, null, 2, "--screenshot saves a PNG: give a file name ending in .png (not 'shot.jpg')." },
        { new[] { "--screenshot", "shot" }, null, 2, "--screenshot saves a PNG: give a file name ending in .png (not 'shot')." },
        { new[] { "--screenshot", "{dir}" }, null, 2, "--screenshot saves a PNG: give a file name ending in .png (not '{dir}')." },
        { new[] { "--headless", "--screenshot", "shot.png" }, null, 2, "--screenshot needs a window: a --headless run draws nothing to save." },
        // paths that name the wrong kind of thing, found before the run: exit 2
        { new[] { "--headless", "--data-dir", "{file}" }, null, 2, "--data-dir {file}: is a file, not a folder." },
        { new[] { "--data-dir", "{file}" }, null, 2, "--data-dir {file}: is a file, not a folder." },
        { new[] { "--screenshot", "{dir}/shots.png" }, null, 2, "--screenshot {dir}/shots.png: is a folder; give a file name ending in .png." },
        { new[] { "--screenshot", "{file}/shot.png" }, null, 2, "--screenshot {file}/shot.png: {file} is a file, not a folder." },
        // no window can open: exit 1 before the window library is touched
        { new[] { "--frames", "1" }, null, 1, "No display to open a window on: DISPLAY is not set. Run from a desktop session or under xvfb-run, or use --headless." },
        { new[] { "--frames", "1" }, "", 1, "No display to open a window on: DISPLAY is not set. Run from a desktop session or under xvfb-run, or use --headless." },
        { new[] { "--frames", "1" }, ":9731", 1, "No display to open a window on: nothing answers at DISPLAY :9731. Start the display server or xvfb-run, or use --headless." },
        { new[] { "--frames", "1" }, "nonsense", 1, "No display to open a window on: DISPLAY 'nonsense' is not a display name like :0." },
        // a data folder nobody can write, root included: said once, and the game plays on (exit 0)
        { new[] { "--headless", "--frames", "30", "--data-dir", "/proc" }, null, 0,
            "Progress will not be saved: the data folder /proc cannot be written (no files can be made there)." },
        // a save file that is not one: exit 1
        { new[] { "--dump-save", "{dir}" }, null, 1, "{dir}: is a folder, not a save file." },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_bad_run_says_why_in_one_line_and_exits_with_its_code(string[] args, string? display, int code, string message)
    {
        // Disposed when the test ends, so the file and folders exist for the whole run of the
        // program.
        using var place = new Scratch();
        var run = ProgramRun.Start(args.Select(place.Fill).ToArray(), display);
        Assert.Equal(code, run.Code);
        // Compares the first error line only, since a usage text may follow it. With no error
        // output the value is null and the comparison fails.
        Assert.Equal(place.Fill(message), run.ErrLines.FirstOrDefault());
        // Three spaces and "at" begin a frame of a .NET stack trace.
        Assert.DoesNotContain("   at ", run.Err + run.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_the_game_cannot_write_is_named_once_and_the_game_still_runs()
    {
        // Nobody, root included, can make files in /proc.
        var run = ProgramRun.Start(new[] { "--headless", "--frames", "30", "--seed", "3", "--data-dir", "/proc" }, null);
        Assert.Equal(0, run.Code);
        // Searches both streams and fails unless exactly one line matches, so a warning repeated
        // on a later save would be caught.
        var line = Assert.Single(run.ErrLines.Concat(run.OutLines), l => l.Contains("will not be saved", StringComparison.Ordinal));
        Assert.Equal("Progress will not be saved: the data folder /proc cannot be written (no files can be made there).", line);
        Assert.Contains("Scene loaded: Initial", run.Out);
        Assert.DoesNotContain("   at ", run.Err + run.Out, StringComparison.Ordinal);
    }

    /// <summary>A file and folders (one named like a picture) that exist, removed afterwards.</summary>
    private sealed class Scratch : IDisposable
    {
        /// <summary>
        /// Set before the constructor body runs, which needs it to build its paths.
        /// </summary>
        private readonly string _dir = Directory.CreateTempSubdirectory("marlowick-cli-").FullName;

        public Scratch()
        {
            File.WriteAllText(FilePath, "not a folder");
            // A folder whose name passes the .png check, so the run gets as far as finding that it
            // is a folder.
            Directory.CreateDirectory(Path.Combine(_dir, "shots.png"));
        }

        private string FilePath => Path.Combine(_dir, "a-file");

        /// <summary>
        /// "{dir}/shots.png" becomes the folder made above; text without marks, such as "/proc",
        /// comes back unchanged.
        /// </summary>
        public string Fill(string text) => text.Replace("{file}", FilePath).Replace("{dir}", _dir);

        public void Dispose() => Directory.Delete(_dir, true);
    }
}
