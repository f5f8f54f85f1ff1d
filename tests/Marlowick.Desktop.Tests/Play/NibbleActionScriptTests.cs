namespace Marlowick.Desktop.Tests.Play;

/// <summary>The scripted wait for a championship nibble, read and run headless on a lake, where none comes.</summary>
[Collection(GameRunCollection.Name)]
public sealed class NibbleActionScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlowick-nibble-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("wait-for-nibble soon", 2, "test.play:1: usage: wait-for-nibble [SECONDS]")]
    [InlineData("wait-for-nibble -1", 2, "test.play:1: usage: wait-for-nibble [SECONDS]")]
    // On a lake no championship match runs: the wait ends at its limit and says so.
    [InlineData("wait-for-nibble 0.5", 3, "test.play:1: wait-for-nibble 0.5: no championship nibble strong enough to land came within 0.5 s")]
    public void A_bad_limit_is_refused_and_a_wait_without_a_match_fails_at_its_limit(string script, int code, string message)
    {
        var path = Path.Combine(_dir, "test.play");
        File.WriteAllText(path, script + "\n");
        var run = ProgramRun.Start(new[] { "--headless", "--seed", "5", "--data-dir", _dir, "--play", path }, null);
        Assert.Equal(code, run.Code);
        Assert.StartsWith(message, run.Err.Trim());
    }
}
