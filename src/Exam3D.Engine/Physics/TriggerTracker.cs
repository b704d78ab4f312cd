using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Physics;

/// <summary>
/// Keeps the pairs of colliders that overlap with a trigger among them, and reports the pairs that began or
/// ended since the last step: exits first, then enters, each in the order the pairs were found. Only pairs with
/// a rigid body on at least one side are looked for (fixed scenery never starts an overlap), and the colliders
/// of one body do not meet each other. A pair whose collider left the world ends with an exit.
/// </summary>
internal sealed class TriggerTracker
{
    HashSet<(Collider, Collider)> previous = new(), current = new();
    List<(Collider A, Collider B)> previousOrder = new(), currentOrder = new();
    readonly List<ITriggerListener> listeners = new();

    public void Update(PhysicsWorld world)
    {
        current.Clear();
        currentOrder.Clear();
        foreach (var c in world.ColliderList)
        {
            if (c.AttachedRigidbody == null || !c.Proxy.HasShape) continue;
            foreach (var proxy in world.Query(c.Proxy.WorldBoundingBox))
            {
                var d = ((ColliderProxy)proxy).Collider;
                if (d == c || !d.Proxy.HasShape || !(c.IsTrigger || d.IsTrigger)) continue;
                if (d.AttachedRigidbody == c.AttachedRigidbody) continue;
                var key = c.Id < d.Id ? (c, d) : (d, c);
                if (current.Contains(key) || !Overlap.Test(c, d)) continue;
                current.Add(key);
                currentOrder.Add(key);
            }
        }

        foreach (var pair in previousOrder)
            if (!current.Contains(pair)) Notify(pair.A, pair.B, enter: false);
        foreach (var pair in currentOrder)
            if (!previous.Contains(pair)) Notify(pair.A, pair.B, enter: true);

        (previous, current) = (current, previous);
        (previousOrder, currentOrder) = (currentOrder, previousOrder);
    }

    void Notify(Collider a, Collider b, bool enter)
    {
        Tell(a.Owner, b, enter);
        Tell(b.Owner, a, enter);
    }

    /// <summary>Every live listener on <paramref name="o"/> hears of <paramref name="other"/>.</summary>
    void Tell(SceneObject o, Collider other, bool enter)
    {
        if (o.IsDestroyed) return;
        listeners.Clear();
        foreach (var b in o.Behaviours)
            if (b is ITriggerListener l && b.IsLive) listeners.Add(l);
        foreach (var l in listeners)
        {
            // A listener destroyed by an earlier one hears nothing more.
            if (l is Behaviour { IsLive: false }) continue;
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error($"{l.GetType().Name} on {o.Name}: trigger {(enter ? "enter" : "exit")} callback failed: {e}");
            }
        }
        listeners.Clear();
    }
}
