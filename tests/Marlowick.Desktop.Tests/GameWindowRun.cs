using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Tests.Shared;

namespace Marlowick.Desktop.Tests;

/// <summary>
/// The booted game in a real window on the manual clock, with a data folder of its own: a script stepped once
/// per drawn frame (each yield waits for the next frame); the run ends with the script.
/// </summary>
internal sealed class GameWindowRun
{
    private HostFrame? _frame;

    public GameWindowRun(string name) => DataDir = Directory.CreateTempSubdirectory($"marlowick-{name}-").FullName;

    public string DataDir { get; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Game time a drawn frame stands for.</summary>
    public double FrameSeconds { get; init; } = WindowClock.FrameSeconds;

    /// <summary>Draw the scene on every Nth frame only; captured and saved frames are always drawn.</summary>
    public int DrawEvery { get; init; } = 1;

    /// <summary>The frame being drawn while the script runs.</summary>
    public HostFrame Frame => _frame ?? throw new InvalidOperationException("No frame is being drawn.");

    /// <summary>
    /// Runs <paramref name="script"/> for at most <paramref name="frames"/> frames, fails unless it finished, then
    /// calls <paramref name="check"/> while the data folder is still there; the folder goes afterwards.
    /// </summary>
    public void Run(string title, int frames, Func<IEnumerable<object?>> script, Action? check = null)
    {
        bool finished = false;
        IEnumerator<object?>? steps = null;
        try
        {
            RaylibHost.Run(new RaylibHostOptions
            {
                Width = Width,
                Height = Height,
                Title = title,
                RealInput = false,
                PauseOnFocusLoss = false,
                FixedFrameSeconds = FrameSeconds,
                DrawEvery = DrawEvery,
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
            Assert.True(finished, $"The script did not finish within {frames} frames.");
            check?.Invoke();
        }
        finally
        {
            _frame = null;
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
