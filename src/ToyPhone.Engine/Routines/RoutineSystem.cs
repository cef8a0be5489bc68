/*
 * Keeps the world's routines in one list and advances those whose wait is over. Start lists a
 * routine and steps it at once; Resume, called with the world, then steps it again whenever
 * IsWaitOver allows. Step runs the body to its next yield and records what to wait for. Stopping
 * only marks a routine as ended, and Resume takes ended ones off the list after its pass.
 */
using System.Collections;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Routines;

/// <summary>Runs every timed routine of the world once a frame, after the frame hooks.</summary>
public sealed class RoutineSystem
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _buffer = new();
    private World? _world;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        _world = owner.World;
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        routine.Listed = true;
        Step(routine);
        return routine;
    }

    /// <summary>
    /// The list is not changed here, so a routine body may call this in the middle of a pass.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Stops every routine whose owner was destroyed, in one pass.</summary>
    internal void StopAllOfDestroyed()
    {
        foreach (var r in _routines)
        {
            if (r.Owner.IsDestroyed)
            {
                r.Stop();
            }
        }
    }

    internal void Resume(World world)
    {
        _world = world;
        _buffer.Clear();
        // A step may start routines and so grow _routines; walking a copy allows that, and leaves
        // the new ones for a later Resume.
        _buffer.AddRange(_routines);
        foreach (var r in _buffer)
        {
            // IsRunning is read again here because an earlier routine in this pass may have
            // stopped this one.
            if (r.IsRunning && IsWaitOver(r, world))
            {
                Step(r);
            }
        }
        // Most frames end no routine: then the list is left alone.
        foreach (var r in _routines)
        {
            if (!r.IsRunning)
            {
                _routines.RemoveAll(static r => r.Unlist());
                break;
            }
        }
    }

    private static bool IsWaitOver(Routine r, World world)
    {
        if (world.Time.FrameCount <= r.YieldedFrame)
        {
            return false;
        }
        return r.Waiting switch
        {
            null => true,
            WaitForSeconds => world.Time.Time >= r.ResumeAt - 1e-9,
            WaitWhile w => !w.Condition(),
            IAsyncOperation op => op.IsDone,
            Routine child => !child.IsRunning,
            _ => true,
        };
    }

    private void Step(Routine r)
    {
        var world = _world!;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            // Only this routine ends; a parent waiting on it sees it as finished and carries on.
            r.Finish();
            world.Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.GameObject.Path}' failed: {e.Message}");
            return;
        }
        if (!more || !r.IsRunning)
        {
            r.Finish();
            return;
        }
        var yielded = r.Body.Current;
        // At frame 7, a yield inside the frame stores 7 and waits for frame 8; one outside stores
        // 6, so a Resume at 7 may continue it.
        r.YieldedFrame = world.InFrame ? world.Time.FrameCount : world.Time.FrameCount - 1;
        r.Child = null;
        switch (yielded)
        {
            case WaitForSeconds w:
                // The due time is fixed now, so reusing the wait object with another length does
                // not move it.
                r.ResumeAt = world.Time.Time + w.Seconds;
                r.Waiting = w;
                break;
            case IEnumerator nested:
                // The nested body becomes a listed routine of its own and has already run to its
                // first wait when Start returns.
                var child = Start(r.Owner, nested);
                r.Child = child;
                r.Waiting = child;
                break;
            default:
                r.Waiting = yielded;
                break;
        }
    }
}
