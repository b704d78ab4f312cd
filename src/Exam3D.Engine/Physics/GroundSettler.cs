using System.Numerics;

namespace Exam3D.Engine.Physics;

/// <summary>
/// Settles physical bodies on the ground. A body with wheels: a ray from above each wheel finds the ground;
/// the wheel centres should sit a radius above it, so a plane fitted through those points gives the body's
/// pitch and roll (heading kept) and its height. A body further above its rest than the wheels' suspension
/// reaches falls under gravity and lands there. A body without wheels falls until its colliders' lowest point
/// meets the ground, and is not tilted. Physics leaves x, z and heading alone.
/// </summary>
internal sealed class GroundSettler(PhysicsWorld world)
{
    const float ProbeDepth = 1000f;
    // A body placed below the ground (code moves bodies freely) looks again from this far above.
    const float RecoveryHeight = 100f;
    // How far the ground may rise under a wheel-less body in one step and still carry it.
    const float StepHeight = 0.5f;

    readonly Dictionary<Rigidbody, List<WheelCollider>> wheelsOf = new();
    // Where each body on the ground alone came to rest: one that has not moved since, on ground that has not
    // changed, stays as it is without its rays (a hundred monitor cars, many waiting at a time).
    readonly Dictionary<Rigidbody, (Vector3 Position, Quaternion Rotation, int Ground)> restedAt = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Vector3> targets = new();

    public void Settle(List<Rigidbody> all, List<WheelCollider> wheels, float dt)
    {
        foreach (var list in wheelsOf.Values) list.Clear();
        foreach (var w in wheels)
        {
            var body = w.IsLive ? Rigidbody.Of(w.Owner) : null;
            if (body == null) continue;
            if (!wheelsOf.TryGetValue(body, out var list)) wheelsOf[body] = list = new();
            list.Add(w);
        }
        // A copy, so that a body leaving during the step does not disturb the loop.
        bodies.Clear();
        bodies.AddRange(all);
        foreach (var body in bodies)
        {
            if (body.IsKinematic || !body.IsLive) continue;
            if (wheelsOf.TryGetValue(body, out var list) && list.Count > 0)
            {
                if (StillAtRest(body)) continue;
                OnWheels(body, list, dt);
                if (body.GroundOnly && body.IsGrounded) restedAt[body] = (body.Owner.Position, body.Owner.Rotation, world.ColliderVersion);
                else restedAt.Remove(body);
            }
            else OnColliders(body, dt);
        }
        // Bodies that left must not be kept alive by the map.
        bodies.Clear();
        foreach (var (body, list) in wheelsOf)
            if (list.Count == 0 && !body.IsLive) bodies.Add(body);
        foreach (var body in bodies) wheelsOf.Remove(body);
        bodies.Clear();
        foreach (var body in restedAt.Keys)
            if (!body.IsLive) bodies.Add(body);
        foreach (var body in bodies) restedAt.Remove(body);
        bodies.Clear();
    }

    /// <summary>A body on the ground alone that rests where it came to rest, on the same ground.</summary>
    bool StillAtRest(Rigidbody body)
    {
        if (!body.GroundOnly || !body.IsGrounded || !restedAt.TryGetValue(body, out var rest)) return false;
        var o = body.Owner;
        return rest.Ground == world.ColliderVersion && Vector3.DistanceSquared(rest.Position, o.Position) < 1e-10f &&
               MathF.Abs(Quaternion.Dot(rest.Rotation, o.Rotation)) > 1 - 1e-7f;
    }

    void OnWheels(Rigidbody body, List<WheelCollider> wheels, float dt)
    {
        var o = body.Owner;
        targets.Clear();
        float reach = 0;
        foreach (var w in wheels)
        {
            var centre = w.Owner.Position;
            var start = centre + Vector3.UnitY * (w.Radius + w.SuspensionDistance);
            if (world.Cast(start, -Vector3.UnitY, ProbeDepth, PhysicsWorld.AllLayers, false, body, out var hit) ||
                world.Cast(centre + Vector3.UnitY * RecoveryHeight, -Vector3.UnitY, ProbeDepth, PhysicsWorld.AllLayers, false, body, out hit))
            {
                w.GroundHit = hit;
                // The centre sits a radius off the surface, measured across a sloping surface.
                targets.Add(new Vector3(centre.X, hit.Point.Y + w.Radius / MathF.Max(hit.Normal.Y, 0.2f), centre.Z));
            }
            else w.GroundHit = null;
            reach = MathF.Max(reach, w.SuspensionDistance);
        }
        if (targets.Count == 0)
        {
            Fall(body, float.NegativeInfinity, null, dt);
            foreach (var w in wheels) w.IsGrounded = false;
            return;
        }

        var oldRotation = o.Rotation;
        var euler = Euler.FromQuaternion(oldRotation);
        float yaw = euler.Y;
        Quaternion rotation = oldRotation;
        bool plane = FitPlane(out float a, out float bx, out float cz);
        if (plane)
        {
            // Slopes of the plane along the heading and across it.
            float rad = yaw * MathF.PI / 180f;
            float ahead = bx * MathF.Sin(rad) + cz * MathF.Cos(rad);
            float across = bx * MathF.Cos(rad) - cz * MathF.Sin(rad);
            float pitch = -MathF.Atan(ahead);
            float roll = MathF.Atan(across * MathF.Cos(pitch));
            rotation = Euler.ToQuaternion(pitch * 180f / MathF.PI, yaw, roll * 180f / MathF.PI);
        }

        // Height: the tilted wheel centres, on average, on the fitted plane (or at their targets).
        o.Rotation = rotation;
        float error = 0;
        for (int i = 0, t = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.GroundHit == null) continue;
            var c = w.Owner.Position;
            error += c.Y - (plane ? a + bx * c.X + cz * c.Z : targets[t].Y);
            t++;
        }
        float restY = o.Position.Y - error / targets.Count;
        o.Rotation = oldRotation;

        if (o.Position.Y - restY > reach + 1e-4f) Fall(body, restY, rotation, dt);
        else Land(body, restY, rotation);

        foreach (var w in wheels)
            w.IsGrounded = body.IsGrounded && w.GroundHit != null &&
                           w.Owner.Position.Y - w.Radius - w.GroundHit.Value.Point.Y <= w.SuspensionDistance + 1e-3f;
    }

    void OnColliders(Rigidbody body, float dt)
    {
        var o = body.Owner;
        var p = o.Position;
        float bottom = p.Y;
        bool any = false;
        foreach (var c in world.ColliderList)
        {
            if (c.AttachedRigidbody != body || c.IsTrigger || !c.Proxy.HasShape) continue;
            float y = c.Proxy.WorldBoundingBox.Min.Y;
            bottom = any ? MathF.Min(bottom, y) : y;
            any = true;
        }
        var start = new Vector3(p.X, bottom + StepHeight, p.Z);
        if (world.Cast(start, -Vector3.UnitY, ProbeDepth, PhysicsWorld.AllLayers, false, body, out var hit))
        {
            float restY = p.Y - (bottom - hit.Point.Y);
            if (p.Y - restY > 1e-4f) Fall(body, restY, null, dt);
            else Land(body, restY, null);
        }
        else Fall(body, float.NegativeInfinity, null, dt);
    }

    void Fall(Rigidbody body, float restY, Quaternion? landing, float dt)
    {
        if (!body.UseGravity) { body.IsGrounded = false; return; }
        body.FallSpeed += world.Gravity * dt;
        var p = body.Owner.Position;
        float y = p.Y - body.FallSpeed * dt;
        if (y <= restY) { Land(body, restY, landing); return; }
        body.IsGrounded = false;
        body.Owner.Position = p with { Y = y };
    }

    static void Land(Rigidbody body, float restY, Quaternion? rotation)
    {
        var o = body.Owner;
        if (rotation is { } r) o.Rotation = r;
        o.Position = o.Position with { Y = restY };
        body.FallSpeed = 0;
        body.IsGrounded = true;
    }

    /// <summary>Least-squares plane y = a + b·x + c·z through the targets; false when they lie on a line.</summary>
    bool FitPlane(out float a, out float b, out float c)
    {
        a = b = c = 0;
        if (targets.Count < 3) return false;
        var mean = Vector3.Zero;
        foreach (var t in targets) mean += t;
        mean /= targets.Count;
        float sxx = 0, sxz = 0, szz = 0, sxy = 0, szy = 0;
        foreach (var t in targets)
        {
            var d = t - mean;
            sxx += d.X * d.X; sxz += d.X * d.Z; szz += d.Z * d.Z;
            sxy += d.X * d.Y; szy += d.Z * d.Y;
        }
        float det = sxx * szz - sxz * sxz;
        if (MathF.Abs(det) < 1e-6f * MathF.Max(1e-6f, sxx * szz)) return false;
        b = (sxy * szz - szy * sxz) / det;
        c = (szy * sxx - sxy * sxz) / det;
        a = mean.Y - b * mean.X - c * mean.Z;
        return true;
    }
}
