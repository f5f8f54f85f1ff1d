using System.Runtime.ExceptionServices;

namespace Marlowick.Engine.RaylibBackend;

/// <summary>
/// Windows opened from pooled threads (test runners, one window after another in one process) each get a
/// thread of their own that is never reused and never ends. The GL dispatch of a thread that drew keeps
/// pointing into the driver after its window closed and the driver was unloaded: a reused thread then
/// crashes in the next window's first GL call, and an ending thread in its clean-up of the unloaded driver.
/// </summary>
internal static class WindowThread
{
    private static readonly ManualResetEventSlim Never = new(false);

    /// <summary>True on a pooled thread, where windows go to a thread of their own.</summary>
    public static bool OnPooledThread => Thread.CurrentThread.IsThreadPoolThread;

    /// <summary>Runs <paramref name="run"/> on a new thread, waits for it, and leaves that thread parked.</summary>
    public static T Invoke<T>(Func<T> run)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            try
            {
                result = run();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
            Never.Wait();
        })
        {
            IsBackground = true,
            Name = "Window",
        };
        thread.Start();
        done.Wait();
        failure?.Throw();
        return result;
    }
}
