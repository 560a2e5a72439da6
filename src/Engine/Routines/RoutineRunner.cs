/*
 * Keeps a list of running iterators and resumes each one when the thing it waits for has happened.
 * Start runs a routine at once up to its first wait; after that, Tick asks IsReady for each entry
 * and calls Advance, which stores the next wait through SetWait. Stopping only clears the handle's
 * flag, and the entry leaves the list at the end of a Tick, so routines can start and stop others
 * while the list is being walked.
 */
using System.Collections;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Routines;

/// <summary>
/// Runs routines (iterators) across frames. A routine runs to its first yield inside <see cref="Start"/>;
/// a yield of null waits one frame, <see cref="WaitForSeconds"/> scaled time, <see cref="WaitForSecondsRealtime"/>
/// real time, <see cref="WaitForEndOfFrame"/> the end of the frame, <see cref="WaitUntil"/>/<see cref="WaitWhile"/>
/// a condition, a nested iterator or a <see cref="RoutineHandle"/> the end of that routine.
/// A routine with an owner stops when the owner is destroyed or its object leaves the active hierarchy.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private bool _ticking;

    internal RoutineRunner(World world) => _world = world;

    /// <summary>
    /// Stopped entries stay listed until the next sweep, so the flag is counted rather than the
    /// list length.
    /// </summary>
    public int Count => _routines.Count(r => r.Handle.IsRunning);

    public RoutineHandle Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(routine, owner);
        r.Handle.Owner = owner;
        // Added before the first step, so code inside the routine can already stop it through
        // StopAll. An entry refused below is swept out by a later Tick.
        _routines.Add(r);
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: {owner} is inactive");
            r.Handle.IsRunning = false;
            return r.Handle;
        }
        Advance(r);
        return r.Handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            handle.IsRunning = false;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Handle.IsRunning = false;
            }
        }
    }

    internal void StopAllOn(GameObject gameObject)
    {
        foreach (var r in _routines)
        {
            if (r.Owner is not null && r.Owner.GameObject.Transform.IsChildOf(gameObject.Transform))
            {
                r.Handle.IsRunning = false;
            }
        }
    }

    internal void Tick(RoutinePhase phase)
    {
        // A routine that calls back into Tick gets no second pass; a nested sweep would shift the
        // indices the outer loop is using.
        if (_ticking)
        {
            return;
        }
        _ticking = true;
        try
        {
            // Routines started during this pass are appended beyond count. They have already run
            // to their first wait, so they are not looked at until the next Tick.
            var count = _routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (!r.Handle.IsRunning)
                {
                    continue;
                }
                if (r.Owner is not null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
                {
                    r.Handle.IsRunning = false;
                    continue;
                }
                if (IsReady(r, phase))
                {
                    Advance(r);
                }
            }
            _routines.RemoveAll(x => !x.Handle.IsRunning);
        }
        finally
        {
            _ticking = false;
        }
    }

    private bool IsReady(Routine r, RoutinePhase phase)
    {
        var time = _world.Time;
        // Tested before the frame check, so a routine that yields this during the update can
        // resume at the end of the same frame.
        if (r.Wait is WaitForEndOfFrame)
        {
            return phase == RoutinePhase.EndOfFrame;
        }
        // Everything else resumes in the update of a later frame than the one that yielded.
        if (phase != RoutinePhase.Update || r.YieldFrame >= time.FrameCount)
        {
            return false;
        }
        switch (r.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                // The small tolerance keeps rounding in the clock from costing an extra frame. A
                // wait of 0.5 begun at 1.0 ends once the time reaches 1.5, less 1e-9.
                return time.Time >= r.ResumeAt - 1e-9;
            case WaitForSecondsRealtime:
                return time.UnscaledTime >= r.ResumeAt - 1e-9;
            case WaitUntil until:
                return until.Condition();
            case WaitWhile whilst:
                return !whilst.Condition();
            case RoutineHandle other:
                // The other routine may have finished, failed or been stopped; all three clear the
                // flag.
                return !other.IsRunning;
            default:
                // Any other yielded value behaves like null and waits one frame.
                return true;
        }
    }

    private void Advance(Routine r)
    {
        try
        {
            // Nested iterators form a stack. A yielded child is pushed and runs at once, and when
            // it ends its parent continues in the same call; only a yield that is not an iterator
            // leaves the loop to wait.
            while (r.Handle.IsRunning)
            {
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    r.Stack.Pop();
                    if (r.Stack.Count == 0)
                    {
                        r.Handle.IsRunning = false;
                        return;
                    }
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    r.Stack.Push(nested);
                    continue;
                }
                SetWait(r, yielded);
                return;
            }
        }
        catch (Exception e)
        {
            // A failure anywhere in the stack ends the whole routine, parents included, while the
            // other routines carry on.
            r.Handle.IsRunning = false;
            Log.Exception(e, $"Routine of {r.Owner?.ToString() ?? "world"} failed");
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        var time = _world.Time;
        r.Wait = yielded;
        r.YieldFrame = time.FrameCount;
        // Fixes the deadline on the clock that IsReady will compare with, scaled or real. Other
        // waits do not use it.
        r.ResumeAt = yielded switch
        {
            WaitForSeconds w => time.Time + w.Seconds,
            WaitForSecondsRealtime w => time.UnscaledTime + w.Seconds,
            _ => 0,
        };
    }

    private sealed class Routine
    {
        public Routine(IEnumerator body, Component? owner)
        {
            Stack.Push(body);
            Owner = owner;
        }

        /// <summary>
        /// The iterator given to Start is at the bottom and the innermost nested one on top.
        /// </summary>
        public Stack<IEnumerator> Stack { get; } = new();

        public Component? Owner { get; }

        public RoutineHandle Handle { get; } = new();

        public object? Wait { get; set; }

        public long YieldFrame { get; set; }

        public double ResumeAt { get; set; }
    }
}
