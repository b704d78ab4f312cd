using System.Numerics;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>
/// A shape on a scene object that rays hit and trigger volumes notice. Its world placement is read from its
/// object at every physics step (objects are moved by code). It takes part while live; a collider that stops
/// being live leaves the physics world at once, and any trigger overlap it had ends with an exit at the next
/// fixed step (heard only by listeners still live), so it can never be entered twice.
/// </summary>
public abstract class Collider : Behaviour
{
    static int nextId;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal readonly ColliderProxy Proxy;
    internal PhysicsWorld? World;

    protected Collider() => Proxy = new ColliderProxy(this);

    /// <summary>A trigger volume reports overlaps and is not hit by rays unless asked for.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with (on its object or the nearest ancestor), as of the last step.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    protected internal override void OnEnabled() => Scene.GetService<PhysicsWorld>()?.Add(this);

    protected internal override void OnDisabled() => World?.Remove(this);

    /// <summary>World-space bounds from the object's present placement; false when there is nothing to collide with.</summary>
    internal abstract bool ComputeWorldBounds(out JBoundingBox box);

    /// <summary>Nearest hit along a unit <paramref name="direction"/> within <paramref name="maxDistance"/>.</summary>
    internal abstract bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);
}
