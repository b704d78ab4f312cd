using System.Numerics;
using Exam3D.Engine.Rendering;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>
/// A triangle mesh in its object's space: the given <see cref="Mesh"/>, or else the mesh drawn by a
/// <see cref="MeshRenderer"/> on the same object. Rays hit its triangles from either side.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    /// <summary>The mesh in use now.</summary>
    public Mesh? SharedMesh => Mesh ?? Owner.GetBehaviour<MeshRenderer>()?.Mesh;

    internal MeshShape? Shape
    {
        get
        {
            var mesh = SharedMesh;
            return mesh == null || mesh.Indices.Length < 3 ? null : MeshShape.For(mesh);
        }
    }

    internal override bool ComputeWorldBounds(out JBoundingBox box)
    {
        box = default;
        var shape = Shape;
        if (shape == null) return false;
        var (min, max) = shape.Bounds;
        box = LocalToWorldBox(min, max, Owner.LocalToWorld);
        return true;
    }

    internal override bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var shape = Shape;
        if (shape == null) return false;
        // Every hit lies within this reach, so a long ray keeps its precision.
        var bounds = Proxy.WorldBoundingBox;
        Vector3 centre = bounds.Center, half = ((Vector3)bounds.Max - (Vector3)bounds.Min) * 0.5f;
        float reach = MathF.Min(maxDistance, Vector3.Distance(origin, centre) + half.Length() + 1e-3f);
        // The segment's fraction survives the change to mesh space, scale included.
        var o = Owner.InverseTransformPoint(origin);
        var e = Owner.InverseTransformPoint(origin + direction * reach);
        if (!shape.RayCast(o, e - o, out float fraction, out var n)) return false;
        distance = fraction * reach;
        if (distance > maxDistance) return false;
        normal = WorldNormal(n);
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }

    /// <summary>A mesh-space normal in world space (normals take the inverse of the scale).</summary>
    internal Vector3 WorldNormal(Vector3 local)
    {
        var s = Owner.LossyScale;
        var scaled = new Vector3(s.X == 0 ? 0 : local.X / s.X, s.Y == 0 ? 0 : local.Y / s.Y, s.Z == 0 ? 0 : local.Z / s.Z);
        var n = Vector3.Transform(scaled, Owner.Rotation);
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    internal static JBoundingBox LocalToWorldBox(Vector3 min, Vector3 max, Matrix4x4 m)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = Vector3.Transform(corner, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        return new JBoundingBox(lo, hi);
    }
}
