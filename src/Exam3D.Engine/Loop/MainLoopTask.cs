using System.Collections;
using Exam3D.Engine;

namespace Exam3D.Engine.Loop;

/// <summary>Yield this from a task to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this from a task to resume once a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this from a task to resume after some seconds of main-loop time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>An iterator stepped once per frame by the main loop, owned by a behaviour.</summary>
public sealed class MainLoopTask
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal double resumeAt;

    internal MainLoopTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>An operation run once after a delay of main-loop time.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Behaviour owner, Action action, double dueAt)
    {
        Owner = owner;
        Action = action;
        DueAt = dueAt;
    }

    public Behaviour Owner { get; }
    internal Action Action { get; }
    public double DueAt { get; }
    public bool IsDone { get; internal set; }
}
