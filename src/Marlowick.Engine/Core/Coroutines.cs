/*
 * Runs iterator methods in slices across frames, resuming each once the value it last yielded
 * counts as satisfied. Start registers a routine and runs it at once to its first wait; after that
 * the frame loop calls Tick with a phase, which asks IsReady about each waiting routine and lets
 * Advance carry the ready ones to their next wait. SetWait records the wait with the frame and
 * deadline that IsReady later reads. Finished routines stay in the active list, marked, until an
 * Update pass removes them, so stopping one does not disturb a walk over the list.
 */
using System.Collections;

namespace Marlowick.Engine;

/// <summary>Base of the values a routine can yield to wait.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given number of game (scaled) seconds.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits the given number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits until the predicate holds; checked once per frame, first on the next frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

/// <summary>
/// Waits while the predicate holds; checked once per frame from the next frame on, so a predicate
/// that is already false still costs one frame.
/// </summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

/// <summary>Resumes after this frame's updates and routines, before destruction and drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes at the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Handle of a running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The top is the innermost iterator; the ones below it continue only after it has finished.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int YieldFrame;
    internal bool Running;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsDone { get; internal set; }
    /// <summary>
    /// Set by Stop, by a refused start and by an exception; IsDone is set only when the routine
    /// runs to its end.
    /// </summary>
    public bool IsStopped { get; internal set; }
    public bool IsFinished => IsDone || IsStopped;
}

/// <summary>Runs frame-stepped routines in start order.</summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _active = new();
    private readonly EngineRuntime _runtime;

    public CoroutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int ActiveCount => _active.Count(c => !c.IsFinished);

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!EngineObject.IsAlive(owner) || !owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            // Refused, not thrown: a late call on a closed or destroyed object must not take the caller down.
            Debug.LogWarning($"Routine not started: '{owner.name}' is {(!EngineObject.IsAlive(owner) ? "destroyed" : owner.IsAttached ? "inactive" : "not on an object")}.");
            co.IsStopped = true;
            co.Stack.Clear();
            return co;
        }
        // Listed before its first run, so a stop-all call made inside that run finds it, and a
        // routine it starts lands behind it.
        _active.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co == null || co.IsFinished) return;
        co.IsStopped = true;
        co.Stack.Clear();
    }

    public void StopAllOwnedBy(Component owner)
    {
        foreach (var co in _active)
            if (ReferenceEquals(co.Owner, owner)) Stop(co);
    }

    public void StopAllOnObject(GameObject go)
    {
        foreach (var co in _active)
            if (!co.IsFinished && ReferenceEquals(co.Owner.gameObject, go)) Stop(co);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public void Tick(Phase phase)
    {
        // The count is fixed here so routines added meanwhile are left out; the second loop test
        // covers a list emptied during the pass.
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var co = _active[i];
            if (co.IsFinished || co.Running) continue;
            // An inactive object ends its routines for good instead of pausing them; merely
            // disabling the component does not, as its enabled flag is not checked.
            if (!EngineObject.IsAlive(co.Owner) || !co.Owner.gameObject.activeInHierarchy)
            {
                Stop(co);
                continue;
            }
            if (IsReady(co, phase)) Advance(co);
        }
        if (phase == Phase.Update) _active.RemoveAll(c => c.IsFinished);
    }

    internal enum Phase
    {
        Update,
        EndOfFrame,
        Fixed,
    }

    private bool IsReady(Coroutine co, Phase phase)
    {
        var t = _runtime.TimeState;
        // These waits skip the frame check below, so they can end in the frame that began them; a
        // fixed-step wait can even resume at several physics steps of one frame.
        switch (co.Waiting)
        {
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate:
                return phase == Phase.Fixed;
            case Coroutine inner:
                return phase == Phase.Update && inner.IsFinished;
        }
        if (phase != Phase.Update) return false;
        // A routine that yields null during frame 10 has YieldFrame 10, so the Update pass of
        // frame 10 leaves it alone and that of frame 11 resumes it.
        if (t.FrameCount <= co.YieldFrame) return false;
        switch (co.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                // A wait of 0.5 begun at time 2.0 ends at the first Update pass with Time at 2.5
                // or later; the small margin absorbs rounding in the summed frame times.
                return t.Time >= co.WaitUntilTime - 1e-9;
            case WaitForSecondsRealtime:
                return t.UnscaledTime >= co.WaitUntilTime - 1e-9;
            case WaitUntil wu:
                return wu.Predicate();
            case WaitWhile ww:
                return !ww.Predicate();
            case AsyncOperation op:
                return op.isDone;
            default:
                return true;
        }
    }

    private void Advance(Coroutine co)
    {
        co.Running = true;
        try
        {
            while (!co.IsFinished)
            {
                if (co.Stack.Count == 0)
                {
                    co.IsDone = true;
                    break;
                }
                var top = co.Stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    // A failing routine ends; the failure goes to the log, as the engine does.
                    Debug.LogException(ex);
                    co.IsStopped = true;
                    // Outer iterators are dropped too, so a failure in a nested one ends the whole
                    // routine.
                    co.Stack.Clear();
                    break;
                }
                // The routine may have stopped itself inside MoveNext; its stack is then empty and
                // the Pop below would throw.
                if (co.IsFinished) break;
                if (!moved)
                {
                    // When a nested iterator ends, the one below resumes within this same call,
                    // without losing a frame.
                    co.Stack.Pop();
                    continue;
                }
                var current = top.Current;
                if (current is IEnumerator nested)
                {
                    co.Stack.Push(nested);
                    continue;
                }
                SetWait(co, current);
                break;
            }
        }
        finally
        {
            co.Running = false;
        }
    }

    private void SetWait(Coroutine co, object? wait)
    {
        var t = _runtime.TimeState;
        co.Waiting = wait;
        co.YieldFrame = t.FrameCount;
        switch (wait)
        {
            case WaitForSeconds w:
                co.WaitUntilTime = t.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.WaitUntilTime = t.UnscaledTime + r.Seconds;
                break;
        }
    }

    public void Clear() => _active.Clear();
}
