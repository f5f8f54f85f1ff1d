using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Marlowick.Engine.RaylibBackend;

/// <summary>
/// Ends drawn frames so that the next frame's logic runs while the graphics finish the picture. Where the
/// graphics are drawn in software, the swap waits for the rasteriser's threads to shade the whole frame; the
/// calling thread only waits then, so the next engine step runs meanwhile on a thread of this class. The step
/// never meets the drawing: the frame's draw calls are all made before it starts, and the swap only works on
/// what they sent. One per window run; dispose it at the end.
/// </summary>
public sealed class FrameOverlap : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private readonly SynchronizationContext? _context;
    private Action? _work;
    private ExceptionDispatchInfo? _failure;
    private bool _busy;
    private volatile bool _stopping;

    /// <summary>
    /// Starts the worker. Work on it sees the calling thread's synchronisation context, so an await in the
    /// engine step resumes where it would on the calling thread (the main-thread queue).
    /// </summary>
    public FrameOverlap()
    {
        _context = SynchronizationContext.Current;
        // As deep a stack as the main thread's: the step runs the same code there.
        _thread = new Thread(Loop, 16 * 1024 * 1024) { IsBackground = true, Name = "Frame logic" };
        _thread.Start();
    }

    /// <summary>Whether the calling thread is the worker (work there must leave the window alone).</summary>
    public static bool OnWorker => _onWorker;

    [ThreadStatic] private static bool _onWorker;

    /// <summary>
    /// Ends the frame drawn so far (in place of raylib's EndDrawing): sends the last draw calls, takes the
    /// window's events and asks <paramref name="takeInput"/> (on this thread) whether a next frame follows;
    /// if so, runs <paramref name="next"/> on the worker while the picture is swapped onto the window, and
    /// waits for both. A failure of <paramref name="next"/> is thrown here, as if it had run on this thread.
    /// True when <paramref name="next"/> ran.
    /// </summary>
    public bool EndDrawing(Func<bool> takeInput, Action next)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.PollInputEvents();
        if (!takeInput())
        {
            Raylib.SwapScreenBuffer();
            return false;
        }
        RunBeside(Raylib.SwapScreenBuffer, next);
        return true;
    }

    /// <summary>
    /// Runs <paramref name="next"/> on the worker while <paramref name="here"/> runs on this thread, and waits
    /// for both; a failure of <paramref name="next"/> is thrown here.
    /// </summary>
    internal void RunBeside(Action here, Action next)
    {
        Start(next);
        try
        {
            here();
        }
        finally
        {
            Join();
        }
    }

    private void Start(Action work)
    {
        if (_busy) throw new InvalidOperationException("The frame logic is still running.");
        ObjectDisposedException.ThrowIf(_stopping, this);
        _busy = true;
        _work = work;
        _failure = null;
        _go.Release();
    }

    private void Join()
    {
        if (!_busy) return;
        _done.Wait();
        _busy = false;
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    private void Loop()
    {
        SynchronizationContext.SetSynchronizationContext(_context);
        _onWorker = true;
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            try
            {
                _work!();
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                _work = null;
                _done.Release();
            }
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        Join();
        _stopping = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
