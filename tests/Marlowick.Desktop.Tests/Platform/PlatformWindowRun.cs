using Marlowick.Codebase.Infrastructure.Platform;
using Marlowick.Platform;

namespace Marlowick.Desktop.Tests.Platform;

/// <summary>
/// The booted game in a real window on the manual clock with the platform the test sets up: a script stepped
/// once per drawn frame, the screenshots it took (under $MARLOWICK_SCREENSHOTS/platform) and the problems it noted.
/// </summary>
internal sealed class PlatformWindowRun
{
    private readonly GameWindowRun _run;

    public PlatformWindowRun(string name) => _run = new GameWindowRun(name);

    public string DataDir => _run.DataDir;
    public List<string> Shots { get; } = new();
    public List<string> Problems { get; } = new();

    public void Shot(string name)
    {
        var path = Path.Combine(ScreenshotFolders.For("platform"), name + ".png");
        _run.Frame.SaveScreenshot(path);
        Shots.Add(path);
    }

    /// <summary>
    /// Runs <paramref name="script"/> for at most <paramref name="frames"/> frames with the platform
    /// <paramref name="options"/> give, fails unless it finished, then calls <paramref name="check"/> while the
    /// data folder is still there; the folder goes afterwards.
    /// </summary>
    public void Run(string title, int frames, Func<PlatformOptions> options, Func<IEnumerable<object?>> script, Action? check = null)
    {
        PlatformSetup.OptionsOverride = options;
        try
        {
            _run.Run(title, frames, script, check);
        }
        finally
        {
            PlatformSetup.OptionsOverride = null;
        }
    }

    /// <summary>Frames until the first lake is being fished and its curtain has gone.</summary>
    public static IEnumerable<object?> UntilFishing() => GameWindowRun.UntilFishing();
}
