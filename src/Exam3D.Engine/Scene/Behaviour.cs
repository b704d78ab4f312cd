using System.Collections;
using Exam3D.Engine.Loop;

namespace Exam3D.Engine;

/// <summary>
/// Code attached to a scene object that receives the main loop's callbacks. Per-frame, fixed-step,
/// after-update and end-of-frame callbacks run only while the behaviour is enabled and its object active.
/// </summary>
public abstract class Behaviour
{
    bool enabled = true;
    internal bool created, started, wasLive;

    public SceneObject Owner { get; private set; } = null!;
    public Scene Scene => Owner.Scene;
    public FrameClock Clock => Owner.Scene.Clock;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Order of registration; keeps callback order stable.</summary>
    internal long Order { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            bool wasLive = IsLive;
            enabled = value;
            Scene.OnBehaviourLiveChanged(this, wasLive);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsLive => enabled && !IsDestroyed && Owner != null && Owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => Owner = owner;

    // ---- callbacks (the main loop calls these; override what you need) ----

    /// <summary>Once, when added to an active object (or when its object first becomes active).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Once, before the first frame in which the behaviour is live.</summary>
    protected internal virtual void OnBeforeFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnAfterUpdate() { }
    /// <summary>After the frame has been drawn (UI included), before it is shown.</summary>
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDestroyed() { }

    // ---- tasks and delayed calls ----

    /// <summary>Starts a main-loop task owned by this behaviour; its first step runs now.</summary>
    public MainLoopTask StartTask(IEnumerator routine) => Scene.Tasks.Start(this, routine);

    public void StopTask(MainLoopTask? task) { if (task != null) Scene.Tasks.Stop(task); }

    public void StopAllTasks() => Scene.Tasks.StopOwnedBy(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of main-loop time.</summary>
    public DelayedCall Invoke(Action action, float seconds) => Scene.Tasks.Delay(this, action, seconds);

    public void CancelInvoke(DelayedCall? call) { if (call != null) Scene.Tasks.Cancel(call); }

    public void Destroy() => Scene.DestroyBehaviour(this);
}
