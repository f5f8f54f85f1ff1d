using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using static Marlowick.Desktop.Tests.GameWindowChecks;

namespace Marlowick.Desktop.Tests.Shop;

/// <summary>
/// The booted game in a real 540 × 960 window on the manual clock, for the shop's screenshots: a script stepped
/// once per drawn frame, the screenshots it took (under $MARLOWICK_SCREENSHOTS/FOLDER), the problems it noted
/// and every error the game logged. <see cref="Run"/> fails unless the script finished cleanly.
/// </summary>
internal sealed class ShopWindowRun
{
    private readonly string _folder;
    private GameWindowRun? _run;

    public ShopWindowRun(string folder) => _folder = ScreenshotFolders.For(folder);

    public List<string> Shots { get; } = new();
    public List<string> Problems { get; } = new();

    /// <summary>Saves the frame being drawn as FOLDER/NAME.png.</summary>
    public string Shot(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        _run!.Frame.SaveScreenshot(path);
        Shots.Add(path);
        return path;
    }

    /// <summary>What the frame being drawn shows, read back from the window.</summary>
    public FrameCapture Capture() => _run!.Frame.Capture();

    /// <summary>
    /// Runs the script with <paramref name="frameSeconds"/> of game time per drawn frame, at most
    /// <paramref name="frames"/> frames; then checks that it finished, logged no error, noted no problem and
    /// that every shot is a drawn scene.
    /// </summary>
    public void Run(string title, double frameSeconds, Func<IEnumerable<int>> script, int frames = 6000)
    {
        var errors = new List<string>();
        Action<LogEntry> sink = e =>
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        };
        Debug.AddSink(sink);
        _run = new GameWindowRun("shop") { FrameSeconds = frameSeconds };
        try
        {
            _run.Run(title, frames, () => script().Select(_ => (object?)null));
        }
        finally
        {
            Debug.RemoveSink(sink);
            _run = null;
        }
        Assert.Empty(errors);
        Assert.Empty(Problems);
        foreach (var shot in Shots) AssertRealFrame(shot);
    }

    /// <summary>Draws <paramref name="n"/> frames.</summary>
    public static IEnumerable<int> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return 0;
    }
}
