/*
 * Drives the program's real entry point twice in one process, with both headless runs sharing one
 * temporary data directory. The first run must leave a stored-data file there, which the test
 * decodes itself; the second starts from that directory, so the order of the runs matters.
 */
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;

namespace Marlowick.Desktop.Tests.Menus;

/// <summary>The example scripts that choose Japanese in the settings and find the next run in Japanese, headless.</summary>
[Collection(GameRunCollection.Name)]
public sealed class LanguagePlayScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlowick-play-language-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that cleanup cannot
        // fail the test; other exception types still surface.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private (int Code, string Out, string Err) Play(string example)
    {
        // Console writers are process-wide, so the finally block puts these back even when Main
        // throws.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            int code = Program.Main(new[] { "--headless", "--seed", "5", "--data-dir", _dir, "--play",
                Path.Combine(AppContext.BaseDirectory, "scripts", example) });
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void Japanese_chosen_in_the_settings_is_saved_and_the_next_run_starts_in_it()
    {
        var (code, output, err) = Play("settings-japanese.play");
        Assert.True(code == 0, err + output);
        // Read before the second run, so the language found can only come from the first.
        var saved = SaveImage.ReadStoredData(SaveImage.ReadFile(Path.Combine(_dir, SaveLoadService.StoredDataFileName)));
        Assert.Equal(SystemLanguage.Japanese, saved.languageData.GameLanguage);

        (code, output, err) = Play("starts-in-japanese.play");
        Assert.True(code == 0, err + output);
        Assert.Contains("all 5 actions done", output);
    }
}
