using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Platform;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Platform;

namespace Marlowick.Desktop.Tests.Platform;

/// <summary>
/// The booted game in a real window on the manual clock with the platform the test sets up: a script stepped
/// once per drawn frame, the screenshots it took (under $MARLOWICK_SCREENSHOTS/platform) and the problems it noted.
/// </summary>
internal sealed class PlatformWindowRun
{
    private HostFrame? _frame;

    public PlatformWindowRun(string name) => DataDir = Directory.CreateTempSubdirectory($"marlowick-{name}-").FullName;

    public string DataDir { get; }
    public List<string> Shots { get; } = new();
    public List<string> Problems { get; } = new();

    public void Shot(string name)
    {
        var path = Path.Combine(ScreenshotFolders.For("platform"), name + ".png");
        _frame!.SaveScreenshot(path);
        Shots.Add(path);
    }

    /// <summary>
    /// Runs <paramref name="script"/> for at most <paramref name="frames"/> frames, fails unless it finished, then
    /// calls <paramref name="check"/> while the data folder is still there; the folder goes afterwards.
    /// </summary>
    public void Run(string title, int frames, Func<PlatformOptions> options, Func<IEnumerable<object?>> script, Action? check = null)
    {
        bool finished = false;
        IEnumerator<object?>? steps = null;
        PlatformSetup.OptionsOverride = options;
        try
        {
            RaylibHost.Run(new RaylibHostOptions
            {
                Width = 540,
                Height = 960,
                Title = title,
                RealInput = false,
                PauseOnFocusLoss = false,
                FixedFrameSeconds = 1.0 / 60,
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
                Device.PersistentDataPath = DataDir;
                GameSetup.Boot();
            });
            Assert.True(finished, "The script did not finish.");
            check?.Invoke();
        }
        finally
        {
            PlatformSetup.OptionsOverride = null;
            AudioBackend.Current = null;
            Directory.Delete(DataDir, true);
        }
    }

    /// <summary>Frames until the first lake is being fished and its curtain has gone.</summary>
    public static IEnumerable<object?> UntilFishing()
    {
        while (EngineObject.FindObjectOfType<GameBootstrapper>()?.Game?._stateMachine.ActiveState is not GameLoopState
               || EngineObject.FindObjectOfType<LoadingCurtain>() != null)
            yield return null;
    }
}
