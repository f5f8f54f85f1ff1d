using Marlowick.Codebase.Infrastructure.Content;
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
    private HostFrame? _frame;

    public ShopWindowRun(string folder) => _folder = ScreenshotFolders.For(folder);

    public List<string> Shots { get; } = new();
    public List<string> Problems { get; } = new();

    /// <summary>Saves the frame being drawn as FOLDER/NAME.png.</summary>
    public string Shot(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        _frame!.SaveScreenshot(path);
        Shots.Add(path);
        return path;
    }

    /// <summary>What the frame being drawn shows, read back from the window.</summary>
    public FrameCapture Capture() => _frame!.Capture();

    /// <summary>
    /// Runs the script with <paramref name="frameSeconds"/> of game time per drawn frame, at most
    /// <paramref name="frames"/> frames; then checks that it finished, logged no error, noted no problem and
    /// that every shot is a drawn scene.
    /// </summary>
    public void Run(string title, double frameSeconds, Func<IEnumerable<int>> script, int frames = 6000)
    {
        var data = Directory.CreateTempSubdirectory("marlowick-shop-").FullName;
        var errors = new List<string>();
        Action<LogEntry> sink = e =>
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        };
        Debug.AddSink(sink);
        IEnumerator<int>? steps = null;
        bool finished = false;
        try
        {
            RaylibHost.Run(new RaylibHostOptions
            {
                Width = 540,
                Height = 960,
                Title = title,
                RealInput = false,
                PauseOnFocusLoss = false,
                FixedFrameSeconds = frameSeconds,
                Frames = frames,
                OnFrame = f =>
                {
                    _frame = f;
                    steps ??= script().GetEnumerator();
                    if (!steps.MoveNext())
                    {
                        finished = true;
                        f.Stop();
                    }
                },
            }, () =>
            {
                Device.PersistentDataPath = data;
                GameSetup.Boot();
            });
        }
        finally
        {
            Debug.RemoveSink(sink);
            AudioBackend.Current = null;
            Directory.Delete(data, true);
        }
        Assert.True(finished, "the script did not finish");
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
