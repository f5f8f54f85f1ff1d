using System.Collections.Concurrent;

namespace Marlowick.Engine;

/// <summary>
/// Continuations for the main thread: actions posted from any thread run at the start of the next frame,
/// in posting order.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    public static int PendingCount => Queue.Count;

    internal static void RunPending()
    {
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }
}
