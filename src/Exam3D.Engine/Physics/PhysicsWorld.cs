using System.Numerics;
using Exam3D.Engine.Loop;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>
/// The scene's physics service. After every fixed step's callbacks it reads the colliders' placements from
/// their objects, settles the physical rigid bodies on the ground, and reports trigger enters and exits.
/// Collision queries run on Jitter2's bounding-volume tree; the settling of bodies is our own, because our
/// bodies are placed by code along the ground and physics owns only their height and tilt.
/// </summary>
public sealed class PhysicsWorld : IRaycaster
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Rays are cut to this length, so that "no limit" stays precise.</summary>
    public const float MaxRayDistance = 100_000f;

    readonly DynamicTree tree = new((_, _) => false);
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<IDynamicTreeProxy> found = new();
    readonly TriggerTracker triggers = new();
    readonly GroundSettler settler;

    PhysicsWorld(Scene scene)
    {
        Scene = scene;
        settler = new GroundSettler(this);
    }

    public Scene Scene { get; }

    /// <summary>Downward acceleration in metres per second squared.</summary>
    public float Gravity { get; set; } = 9.81f;

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Counts the colliders joining and leaving: the ground a body rests on can change only with it (the
    /// venue's colliders stand still; a new venue replaces them).</summary>
    internal int ColliderVersion { get; private set; }

    /// <summary>The same list, walked without an enumerator on the heap.</summary>
    internal List<Collider> ColliderList => colliders;

    /// <summary>Makes a world the scene's physics service and steps it after each fixed step of <paramref name="loop"/>.</summary>
    public static PhysicsWorld Attach(MainLoop loop)
    {
        var world = new PhysicsWorld(loop.Scene);
        loop.Scene.SetService(world);
        loop.Scene.SetService<IRaycaster>(world);
        loop.AfterFixedStep += world.Step;
        // Behaviours made before the service existed join now.
        foreach (var c in loop.Scene.FindBehaviours<Collider>()) world.Add(c);
        foreach (var b in loop.Scene.FindBehaviours<Rigidbody>()) world.Add(b);
        foreach (var w in loop.Scene.FindBehaviours<WheelCollider>()) world.Add(w);
        return world;
    }

    // ---- membership (colliders, bodies and wheels join while live) ----

    internal void Add(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        colliders.Add(c);
        ColliderVersion++;
        c.Proxy.UpdateWorldBoundingBox();
        tree.AddProxy(c.Proxy, false);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        tree.RemoveProxy(c.Proxy);
        colliders.Remove(c);
        ColliderVersion++;
        c.World = null;
    }

    internal void Add(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void Remove(Rigidbody b) => bodies.Remove(b);
    internal void Add(WheelCollider w) { if (!wheels.Contains(w)) wheels.Add(w); }
    internal void Remove(WheelCollider w) => wheels.Remove(w);

    // ---- the step ----

    /// <summary>One physics step; the main loop calls it after each fixed step.</summary>
    public void Step()
    {
        float dt = (float)Scene.Clock.FixedStep;
        Sync();
        settler.Settle(bodies, wheels, dt);
        Sync();
        triggers.Update(this);
    }

    /// <summary>Reads every collider's placement and body from its object.</summary>
    void Sync()
    {
        foreach (var c in colliders)
        {
            c.AttachedRigidbody = Rigidbody.Of(c.Owner);
            tree.Update(c.Proxy);
        }
    }

    // ---- queries ----

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> within <paramref name="maxDistance"/>
    /// whose object's layer is in <paramref name="layerMask"/>. Triggers are passed through unless
    /// <paramref name="hitTriggers"/>; a collider that holds the origin is not hit from inside.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        bool hitTriggers = false)
    {
        // Objects may have moved since the last step (rays are cast in frames too).
        Sync();
        return Cast(origin, direction, maxDistance, layerMask, hitTriggers, null, out hit);
    }

    RaycastHit? IRaycaster.Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        Raycast(origin, direction, maxDistance, layerMask, out var hit) ? hit : null;

    /// <summary>Ray cast on the placements of the last sync, skipping the colliders of <paramref name="ignore"/>, and
    /// those of every body when it settles on the ground only.</summary>
    internal bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers,
        Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        direction = Vector3.Normalize(direction);
        maxDistance = MathF.Min(maxDistance, MaxRayDistance);
        JVector o = origin, d = direction;
        found.Clear();
        tree.Query(found, o, d);
        float best = maxDistance;
        Collider? nearest = null;
        Vector3 bestNormal = default;
        foreach (var proxy in found)
        {
            var c = ((ColliderProxy)proxy).Collider;
            if (!c.Proxy.HasShape || (c.IsTrigger && !hitTriggers)) continue;
            if ((layerMask & (1 << (c.Owner.Layer & 31))) == 0) continue;
            if (ignore != null && (c.AttachedRigidbody == ignore || ignore.GroundOnly && c.AttachedRigidbody != null)) continue;
            if (!proxy.WorldBoundingBox.RayIntersect(o, d, out float enter) || enter > best) continue;
            if (c.RayCast(origin, direction, best, out float distance, out var normal) && distance <= best)
            {
                best = distance;
                nearest = c;
                bestNormal = normal;
            }
        }
        found.Clear();
        if (nearest == null) return false;
        hit = new RaycastHit(origin + direction * best, bestNormal, best, nearest);
        return true;
    }

    /// <summary>Colliders whose bounds meet <paramref name="box"/>; the list is reused by the next query.</summary>
    internal List<IDynamicTreeProxy> Query(in JBoundingBox box)
    {
        found.Clear();
        tree.Query(found, box);
        return found;
    }
}
