using System.Collections;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Tests.Shared;

namespace Marlowick.Desktop.Tests.World;

/// <summary>
/// Runs the real game in a window on the tests' manual clock and drives it with a script: a routine advanced
/// once per drawn frame (each yield waits one frame), which may save the frame being drawn. Screenshots go to
/// MARLOWICK_SCREENSHOTS when set, else to artifacts/screens under the repository.
/// </summary>
internal sealed class WindowScript
{
    private HostFrame? _frame;

    public WindowScript(string name)
    {
        Name = name;
        Folder = ScreenshotFolders.For(name);
        DataDir = Directory.CreateTempSubdirectory("marlowick-" + name + "-").FullName;
    }

    public string Name { get; }
    public string Folder { get; }
    public string DataDir { get; }
    public List<string> Shots { get; } = new();
    public List<LogEntry> Log { get; } = new();

    /// <summary>Runs every frame before the script takes its step.</summary>
    public event Action? EveryFrame;

    public static GameStateMachine? Machine => EngineObject.FindObjectOfType<GameBootstrapper>()?.Game?._stateMachine;
    public static bool Fishing => Machine?.ActiveState is GameLoopState;

    /// <summary>Saves the frame now being drawn under a name; returns its path.</summary>
    public string Shot(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        _frame!.SaveScreenshot(path);
        Shots.Add(path);
        return path;
    }

    /// <summary>Waits a number of frames.</summary>
    public static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>Waits game seconds.</summary>
    public static IEnumerator Seconds(double s)
    {
        double end = Time.timeAsDouble + s;
        while (Time.timeAsDouble < end) yield return null;
    }

    /// <summary>Waits until the condition holds; fails the test after a limit in game seconds (unscaled).</summary>
    public static IEnumerator Until(Func<bool> condition, string what, double maxGameSeconds = 90)
    {
        double end = Time.unscaledTimeAsDouble + maxGameSeconds;
        while (!condition())
        {
            if (Time.unscaledTimeAsDouble > end) throw new TimeoutException($"{what} did not happen within {maxGameSeconds} s of game time");
            yield return null;
        }
    }

    /// <summary>Plays the script in a window; rethrows what the script threw.</summary>
    public void Run(Func<WindowScript, IEnumerator> script, int seed = 5)
    {
        Exception? failure = null;
        var stack = new Stack<IEnumerator>();
        stack.Push(script(this));
        Action<LogEntry> sink = e => Log.Add(e);
        Debug.AddSink(sink);
        try
        {
            var options = CommandLine.Parse(new[] { "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", DataDir });
            int code = Program.RunWindow(options, frame =>
            {
                _frame = frame;
                try
                {
                    EveryFrame?.Invoke();
                    if (!Step(stack)) frame.Stop();
                }
                catch (Exception ex)
                {
                    failure = ex;
                    frame.Stop();
                }
            }, realInput: false, fixedFrameSeconds: WindowClock.FrameSeconds, drawEvery: WindowClock.DrawEvery);
            Assert.Equal(0, code);
        }
        finally
        {
            Debug.RemoveSink(sink);
            try
            {
                Directory.Delete(DataDir, true);
            }
            catch (IOException)
            {
            }
        }
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        Assert.DoesNotContain(Log, e => e.Level == LogLevel.Error);
    }

    /// <summary>Advances nested routines by one frame; false once the script has ended.</summary>
    private static bool Step(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            return true;
        }
        return false;
    }

}
