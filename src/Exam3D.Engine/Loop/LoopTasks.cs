using System.Collections;
using Exam3D.Engine.Logging;
using Exam3D.Engine;

namespace Exam3D.Engine.Loop;

/// <summary>Steps main-loop tasks and runs due delayed calls; both stop with the behaviour that owns them.</summary>
public sealed class LoopTasks
{
    readonly FrameClock clock;
    readonly List<MainLoopTask> tasks = new();
    readonly List<DelayedCall> delayed = new();
    readonly List<MainLoopTask> endOfFrame = new();
    // Reused snapshots, so that a frame with no new tasks allocates nothing.
    readonly List<MainLoopTask> taskSnapshot = new();
    readonly List<DelayedCall> callSnapshot = new();

    internal LoopTasks(FrameClock clock) => this.clock = clock;

    public int ActiveTaskCount => tasks.Count + endOfFrame.Count;
    public int PendingCallCount => delayed.Count;

    /// <summary>A task waits on a condition that does not hold yet (an HTTP exchange in flight, say). A run on a
    /// fixed clock waits for these between frames, so that what they bring lands in the same frame every run.</summary>
    public bool AwaitingCondition
    {
        get
        {
            foreach (var t in tasks)
                if (!t.IsDone && t.waitingOn is WaitUntil w && !w.Condition()) return true;
            return false;
        }
    }

    internal MainLoopTask Start(Behaviour owner, IEnumerator routine)
    {
        var t = new MainLoopTask(owner, routine);
        // The first step runs at once, as a caller expects from starting a task.
        Advance(t);
        if (!t.IsDone)
        {
            if (t.waitingOn is WaitForEndOfFrame) endOfFrame.Add(t);
            else tasks.Add(t);
        }
        return t;
    }

    internal void Stop(MainLoopTask t)
    {
        t.IsDone = true;
        tasks.Remove(t);
        endOfFrame.Remove(t);
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        StopTasksOwnedBy(owner);
        foreach (var c in delayed) if (c.Owner == owner) c.IsDone = true;
        delayed.RemoveAll(c => c.Owner == owner);
    }

    internal void StopTasksOwnedBy(Behaviour owner)
    {
        if (tasks.Count == 0 && endOfFrame.Count == 0) return;
        foreach (var t in tasks) if (t.Owner == owner) t.IsDone = true;
        foreach (var t in endOfFrame) if (t.Owner == owner) t.IsDone = true;
        tasks.RemoveAll(t => t.Owner == owner);
        endOfFrame.RemoveAll(t => t.Owner == owner);
    }

    internal DelayedCall Delay(Behaviour owner, Action action, float seconds)
    {
        var c = new DelayedCall(owner, action, clock.Time + Math.Max(0, seconds));
        delayed.Add(c);
        return c;
    }

    internal void Cancel(DelayedCall c)
    {
        c.IsDone = true;
        delayed.Remove(c);
    }

    /// <summary>The tasks phase of a frame: one step of each waiting task, then the delayed calls that are due.</summary>
    internal void RunFrame()
    {
        taskSnapshot.Clear();
        taskSnapshot.AddRange(tasks);
        foreach (var t in taskSnapshot)
        {
            if (t.IsDone || !Ready(t)) continue;
            Advance(t);
            if (t.IsDone) tasks.Remove(t);
            else if (t.waitingOn is WaitForEndOfFrame) { tasks.Remove(t); endOfFrame.Add(t); }
        }

        if (delayed.Count == 0) return;
        callSnapshot.Clear();
        callSnapshot.AddRange(delayed);
        callSnapshot.Sort((a, b) => a.DueAt.CompareTo(b.DueAt));
        foreach (var c in callSnapshot)
        {
            if (c.IsDone || c.DueAt > clock.Time) continue;
            if (c.Owner.IsDestroyed) { Cancel(c); continue; }
            c.IsDone = true;
            delayed.Remove(c);
            try { c.Action(); }
            catch (Exception e) { Log.Error($"delayed call failed: {e}"); }
        }
    }

    /// <summary>Resumes the tasks that waited for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        taskSnapshot.Clear();
        taskSnapshot.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var t in taskSnapshot)
        {
            if (t.IsDone) continue;
            t.waitingOn = null;
            Advance(t);
            if (t.IsDone) continue;
            tasks.Add(t);
        }
    }

    bool Ready(MainLoopTask t) => t.waitingOn switch
    {
        null => true,
        WaitUntil w => w.Condition(),
        WaitSeconds => clock.Time >= t.resumeAt,
        _ => true,
    };

    void Advance(MainLoopTask t)
    {
        t.waitingOn = null;
        try
        {
            while (t.stack.Count > 0)
            {
                var top = t.stack.Peek();
                if (!top.MoveNext())
                {
                    t.stack.Pop();
                    continue;
                }
                // A condition is looked at only in the next frame's step, even one that holds already: what an
                // exchange in flight brings may not land a frame earlier because its thread was quicker.
                switch (top.Current)
                {
                    case IEnumerator nested:
                        t.stack.Push(nested);
                        continue;
                    case WaitSeconds s:
                        t.resumeAt = clock.Time + s.Seconds;
                        t.waitingOn = s;
                        return;
                    default:
                        t.waitingOn = top.Current;
                        return;
                }
            }
            t.IsDone = true;
        }
        catch (Exception e)
        {
            t.IsDone = true;
            Log.Error($"main-loop task failed: {e}");
        }
    }
}
