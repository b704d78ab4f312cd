/*
 * Keeps the object tree and a flat list of behaviours in registration order, and sends behaviours
 * their callbacks. Registering on an active object creates and enables a behaviour at once; on an
 * inactive one this waits for activation. StartPending must run before Run, which skips behaviours
 * not yet started. Destruction has two steps: Destroy marks objects and behaviours immediately,
 * and FlushDestroyed later runs OnDestroyed and unlinks them. Exceptions from callbacks are
 * logged, so one failing behaviour does not stop the others.
 */
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;

namespace Exam3D.Engine;

/// <summary>
/// The scene graph and its behaviours, with the clock, the task scheduler and the services (window, input,
/// physics, host, ...) that behaviours reach through it.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<SceneObject> pendingObjectDestroys = new();
    readonly List<Behaviour> pendingBehaviourDestroys = new();
    readonly Dictionary<Type, object> services = new();
    /// <summary>
    /// Reused by each pass to avoid an allocation per frame; only the first n slots, as returned by
    /// TakeSnapshot, are in use.
    /// </summary>
    Behaviour[] snapshot = new Behaviour[64];
    long nextOrder;

    public Scene()
    {
        Clock = new FrameClock();
        Tasks = new LoopTasks(Clock);
    }

    public FrameClock Clock { get; }
    public LoopTasks Tasks { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public IReadOnlyList<Behaviour> AllBehaviours => behaviours;

    // ---- services ----

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    /// <summary>
    /// The key is the type argument given to SetService, so a service stored under an interface is
    /// not found by its concrete class.
    /// </summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in this scene");

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent == null) roots.Add(o);
        else o.SetParent(parent);
        return o;
    }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>The first object with this name, searching root by root, depth first; or a path "A/B/C".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits at the first slash only: "A/B/C" becomes root "A" and the rest "B/C". Roots
            // may share a name, so a failed match moves on to the next root.
            var parts = nameOrPath.Split('/', 2);
            foreach (var r in roots)
                if (!r.IsDestroyed && r.Name == parts[0])
                {
                    var f = r.FindPath(parts[1]);
                    if (f != null) return f;
                }
            return null;
        }
        foreach (var r in roots)
        {
            var f = r.FindInSubtree(nameOrPath);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.Subtree());

    /// <summary>
    /// Evaluated lazily over the live list: copy the result before adding or removing behaviours in
    /// a loop over it.
    /// </summary>
    public IEnumerable<T> FindBehaviours<T>(bool includeInactive = false) where T : class =>
        behaviours.Where(b => !b.IsDestroyed && (includeInactive || b.IsLive)).OfType<T>();

    // ---- behaviour lifecycle ----

    internal void Register(Behaviour b)
    {
        b.Order = nextOrder++;
        behaviours.Add(b);
        if (b.Owner.ActiveInHierarchy) Create(b);
    }

    void Create(Behaviour b)
    {
        if (b.created) return;
        // Set before the callback, so that a state change inside OnCreate cannot create the
        // behaviour a second time.
        b.created = true;
        Guard(b, "creation", b.OnCreate);
        // A behaviour added disabled, or disabled or destroyed by its own OnCreate, gets no
        // OnEnabled here.
        if (b.IsLive && !b.IsDestroyed)
        {
            b.wasLive = true;
            Guard(b, "enable", b.OnEnabled);
        }
    }

    internal void OnActiveChanged(SceneObject o, bool nowActive)
    {
        foreach (var d in o.Subtree())
            foreach (var b in d.Behaviours.ToArray())
            {
                // Create also sends OnEnabled, so UpdateLive is not needed after it.
                if (nowActive && !b.created) { Create(b); continue; }
                UpdateLive(b);
                // Deactivating an object ends its behaviours' tasks (a switched-off behaviour keeps them);
                // delayed calls are not tasks and still run.
                if (!nowActive && !b.Owner.ActiveInHierarchy) Tasks.StopTasksOwnedBy(b);
            }
    }

    internal void OnBehaviourLiveChanged(Behaviour b, bool wasLive)
    {
        if (!b.created) { if (b.Owner.ActiveInHierarchy) Create(b); return; }
        UpdateLive(b);
    }

    void UpdateLive(Behaviour b)
    {
        if (!b.created) return;
        bool live = b.IsLive;
        if (live == b.wasLive) return;
        // wasLive holds the state last reported to the behaviour. Enabling one on an inactive
        // object leaves IsLive false, equal to wasLive, so OnEnabled waits until the object
        // becomes active.
        b.wasLive = live;
        if (live) Guard(b, "enable", b.OnEnabled);
        else Guard(b, "disable", b.OnDisabled);
    }

    internal void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var d in o.Subtree())
        {
            foreach (var b in d.Behaviours) MarkDestroyed(b);
            d.IsDestroyed = true;
        }
        // Only the top object is queued, because the flush walks its subtree; a later Destroy on a
        // marked descendant returns early.
        pendingObjectDestroys.Add(o);
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        MarkDestroyed(b);
        pendingBehaviourDestroys.Add(b);
    }

    void MarkDestroyed(Behaviour b)
    {
        if (b.IsDestroyed) return;
        // OnDisabled runs while IsDestroyed is still false, and only if the behaviour was live.
        if (b.wasLive) { b.wasLive = false; Guard(b, "disable", b.OnDisabled); }
        b.IsDestroyed = true;
        Tasks.StopOwnedBy(b);
    }

    /// <summary>Removes what was destroyed during this step and runs destroy callbacks.</summary>
    internal void FlushDestroyed()
    {
        if (pendingObjectDestroys.Count == 0 && pendingBehaviourDestroys.Count == 0) return;
        // The queues are copied and emptied before any callback, so a Destroy made inside
        // OnDestroyed is queued for the next flush.
        var objs = pendingObjectDestroys.ToArray();
        var behs = pendingBehaviourDestroys.ToArray();
        pendingObjectDestroys.Clear();
        pendingBehaviourDestroys.Clear();
        // Single behaviours go first and leave their owner, so the object pass below does not send
        // them OnDestroyed again.
        foreach (var b in behs)
        {
            if (b.created) Guard(b, "destroy", b.OnDestroyed);
            b.Owner.RemoveBehaviour(b);
            behaviours.Remove(b);
        }
        foreach (var o in objs)
        {
            foreach (var d in o.Subtree())
                foreach (var b in d.Behaviours)
                {
                    if (b.created) Guard(b, "destroy", b.OnDestroyed);
                    behaviours.Remove(b);
                }
            o.DetachForDestroy();
        }
    }

    /// <summary>Destroys everything now (end of the run).</summary>
    public void Clear()
    {
        // Destroy only marks and queues; the flush that follows does the removal without waiting
        // for the end of a step.
        foreach (var r in roots.ToArray()) Destroy(r);
        FlushDestroyed();
    }

    // ---- callback dispatch ----

    internal enum Phase { Frame, FixedStep, AfterUpdate, EndOfFrame }

    internal void StartPending()
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            if (!b.started && b.created && b.IsLive)
            {
                // Set before the call, so a failing OnBeforeFirstFrame is not retried. Behaviours
                // that are not live stay pending for a later pass.
                b.started = true;
                Guard(b, "before-first-frame", b.OnBeforeFirstFrame);
            }
        }
        // Drops the references, so the buffer does not keep removed behaviours in memory.
        Array.Clear(snapshot, 0, n);
    }

    internal void Run(Phase phase)
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            // Checked at each turn, since an earlier callback in this pass may have disabled or
            // destroyed this behaviour. One registered during the pass is not in the snapshot.
            if (!b.IsLive || !b.started) continue;
            // No delegate per call: this runs for every behaviour every frame.
            try
            {
                switch (phase)
                {
                    case Phase.Frame: b.OnFrame(); break;
                    case Phase.FixedStep: b.OnFixedStep(); break;
                    case Phase.AfterUpdate: b.OnAfterUpdate(); break;
                    case Phase.EndOfFrame: b.OnEndOfFrame(); break;
                }
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on {b.Owner?.Name}: {phase} callback failed: {e}"); }
        }
        Array.Clear(snapshot, 0, n);
    }

    internal void Broadcast(Action<Behaviour> call)
    {
        // Unlike Run, this also reaches disabled behaviours and those on inactive objects,
        // provided they were created.
        foreach (var b in behaviours.ToArray())
            if (b.created && !b.IsDestroyed) Guard(b, "broadcast", () => call(b));
    }

    int TakeSnapshot()
    {
        int n = behaviours.Count;
        // At least doubles: from 64 slots, 65 behaviours give 128 and 200 give 200.
        if (snapshot.Length < n) snapshot = new Behaviour[Math.Max(n, snapshot.Length * 2)];
        behaviours.CopyTo(snapshot);
        return n;
    }

    /// <summary>A failure ends the callback in which it happens; the loop goes on.</summary>
    static void Guard(Behaviour b, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on {b.Owner?.Name}: {what} callback failed: {e}"); }
    }
}
