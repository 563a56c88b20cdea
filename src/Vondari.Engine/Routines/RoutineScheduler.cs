/*
 * Advances routines, each of which holds a stack of enumerators with the innermost on top. Start
 * runs a body at once and keeps the routine if it has not finished. Resume then visits the kept
 * routines, asks Ready whether the stored wait is over, and if so lets Advance run on to the next
 * wait. Stopping only sets a flag; Resume skips flagged routines and drops them at the end of its
 * pass.
 */
using System.Collections;
using Vondari.Engine.Core;
using Vondari.Engine.Logging;

namespace Vondari.Engine.Routines;

/// <summary>Resumes routines once per frame on the main thread, after the frame's updates.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    private readonly EngineLog log;

    public RoutineScheduler(EngineLog log) => this.log = log;

    public int Count => routines.Count;

    public Routine Start(IEnumerator body, object? owner, double now)
    {
        var routine = new Routine(body, owner);
        // Like the engine it mirrors, a routine runs up to its first yield at once.
        Advance(routine, now);
        if (!routine.IsFinished) routines.Add(routine);
        return routine;
    }

    public void Stop(Routine routine) => routine.IsStopped = true;

    public void StopOwnedBy(object owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsStopped = true;
    }

    public void Resume(double now)
    {
        // The count is fixed before the loop, so a routine started by a running body is appended
        // behind it and first resumed in the next pass. Indexing also tolerates that append, where
        // foreach would throw.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsStopped || r.IsFinished) continue;
            if (r.Owner is Component { IsDestroyed: true })
            {
                r.IsStopped = true;
                continue;
            }
            if (Ready(r, now)) Advance(r, now);
        }
        routines.RemoveAll(r => r.IsFinished || r.IsStopped);
    }

    private static bool Ready(Routine r, double now) => r.Wait switch
    {
        null => true,
        // Seconds arrive as floats (0.6f is a little over 0.6); the tolerance absorbs that, not a frame.
        WaitForSeconds => now + 1e-6 >= r.WakeTime,
        WaitUntil w => w.Predicate(),
        IAsyncOperation op => op.IsDone,
        Routine inner => inner.IsFinished || inner.IsStopped,
        _ => true,
    };

    private void Advance(Routine r, double now)
    {
        r.Wait = null;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                log.LogError($"routine failed: {e}");
                // An exception ends the whole routine, including the outer enumerators still on
                // its stack.
                r.IsFinished = true;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.Wait = w;
                    // Counted from this pass: a wait of 0.5 begun at 2.0 ends in the first pass at
                    // about 2.5 or later.
                    r.WakeTime = now + w.Seconds;
                    return;
                case WaitUntil w when w.Predicate():
                    continue;
                case IAsyncOperation op when op.IsDone:
                    // An operation that is already done still ends this pass; the null wait makes
                    // the routine ready in the next one.
                    r.Wait = null;
                    return;
                default:
                    r.Wait = top.Current;
                    return;
            }
        }
        r.IsFinished = true;
    }
}
