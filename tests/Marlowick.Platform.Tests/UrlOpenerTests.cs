/*
 * Runs the URL opener against small shell scripts in a temporary directory, which leave behind
 * files or exit codes that show what was started and with which arguments. Open returns before the
 * program has ended, and the tests await LastRun to learn how it went. Refused addresses and a
 * missing program surface as exceptions from Open itself. The last test covers the recording
 * opener, which starts from an empty list and can be told to throw.
 */
using System.ComponentModel;

namespace Marlowick.Platform.Tests;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlowick-opener-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A stand-in for the opener program that writes how many arguments it got and each on its own line.</summary>
    private string Script(string body)
    {
        var path = Path.Combine(_dir, "opener.sh");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Unix will not start the script without the execute bit; the call is skipped on Windows,
        // where setting a Unix mode is unsupported.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData("https://play.example/store/apps/details?id=a.b&referrer=marlowick=5a1f;$(touch x)`id`")]
    [InlineData("http://example.com/a b|c>d")]
    public async Task The_address_reaches_the_program_as_its_one_and_only_argument(string url)
    {
        var output = Path.Combine(_dir, "args.txt");
        // printf repeats its format for each argument, so the first line holds the argument count
        // and the following lines the arguments. An address split at a space would give a count of
        // 2.
        var opener = new XdgUrlOpener(Script($"printf '%s\\n' \"$#\" \"$@\" > '{output}'"), TimeSpan.FromSeconds(20));
        opener.Open(url);
        // The run must have ended before the output is read, because the script is what writes
        // that file.
        Assert.Equal(0, await opener.LastRun!.WaitAsync(TimeSpan.FromSeconds(20)));
        var lines = File.ReadAllLines(output);
        Assert.Equal("1", lines[0]);
        // The comparison uses the escaped form: the space in "a b" arrives as %20.
        Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
        // A shell that evaluated the address would have run touch and left a file named x in the
        // working directory.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "x")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("--help")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=a.b")]
    [InlineData("/tmp/local")]
    public void Anything_but_an_absolute_web_address_is_refused_before_a_program_starts(string url)
    {
        var output = Path.Combine(_dir, "ran.txt");
        var opener = new XdgUrlOpener(Script($"touch '{output}'"));
        Assert.Throws<ArgumentException>(() => opener.Open(url));
        Assert.Null(opener.LastRun);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_missing_program_throws_to_the_caller()
    {
        var opener = new XdgUrlOpener(Path.Combine(_dir, "no-such-opener"));
        Assert.Throws<Win32Exception>(() => opener.Open("https://example.com/"));
    }

    [Fact]
    public async Task A_failing_program_reports_its_exit_code()
    {
        var opener = new XdgUrlOpener(Script("echo 'no browser' >&2; exit 3"));
        opener.Open("https://example.com/");
        // The script's exit 3 comes back through LastRun; Open does not throw for it.
        Assert.Equal(3, await opener.LastRun!.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task A_program_that_outlives_its_time_limit_is_stopped()
    {
        // The limit is 300 ms against a 60 s sleep. The 30 s wait below is shorter than the sleep,
        // so merely waiting for the program to end would fail the test; -1 marks the stopped run.
        var opener = new XdgUrlOpener(Script("sleep 60"), TimeSpan.FromMilliseconds(300));
        opener.Open("https://example.com/");
        // The watcher gives up on its own, long before the program would end.
        Assert.Equal(-1, await opener.LastRun!.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void The_recording_opener_keeps_addresses_and_throws_when_told_to()
    {
        var opener = new RecordingUrlOpener();
        opener.Open("https://example.com/a");
        Assert.Equal(new[] { "https://example.com/a" }, opener.Opened);
        opener.FailWith = new InvalidOperationException("no store");
        Assert.Throws<InvalidOperationException>(() => opener.Open("https://example.com/b"));
        Assert.Single(opener.Opened);
        // Cleared so that the next exception can come only from the address check and not from
        // FailWith.
        opener.FailWith = null;
        Assert.Throws<ArgumentException>(() => opener.Open("file:///etc/passwd"));
    }
}
