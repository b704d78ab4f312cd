/*
 * Answers whether two colliders touch by reducing each pair to convex support shapes for Jitter2's
 * narrow phase. Test picks the route: a non-trigger mesh goes to Surface, which tries its nearby
 * triangles one by one, and other pairs go straight to Solids. Surface relies on the solid's proxy
 * bounds, so those must have been refreshed after its last move.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>
/// Exact overlap of two colliders at their present placements. A box is solid; a mesh is solid (its convex
/// hull) when it is a trigger volume, and a surface of triangles otherwise, as the ground is.
/// </summary>
internal static class Overlap
{
    public static bool Test(Collider a, Collider b)
    {
        // Two non-trigger meshes give false here, so a pair of bare surfaces never counts as
        // overlapping.
        if (a is MeshCollider { IsTrigger: false } ma) return b is not MeshCollider { IsTrigger: false } && Surface(b, ma);
        if (b is MeshCollider { IsTrigger: false } mb) return Surface(a, mb);
        return (a, b) switch
        {
            (BoxCollider x, BoxCollider y) => Solids(x.WorldShape, y.WorldShape, x.WorldRotation, y.WorldRotation, x.WorldCenter, y.WorldCenter),
            (BoxCollider x, MeshCollider y) => Hull(y, out var h) && Solids(x.WorldShape, h, x.WorldRotation, Quaternion.Identity, x.WorldCenter, Vector3.Zero),
            (MeshCollider x, BoxCollider y) => Hull(x, out var h) && Solids(h, y.WorldShape, Quaternion.Identity, y.WorldRotation, Vector3.Zero, y.WorldCenter),
            (MeshCollider x, MeshCollider y) => Hull(x, out var hx) && Hull(y, out var hy) && Solids(hx, hy, Quaternion.Identity, Quaternion.Identity, Vector3.Zero, Vector3.Zero),
            _ => false,
        };
    }

    static bool Solids<TA, TB>(in TA a, in TB b, Quaternion qa, Quaternion qb, Vector3 pa, Vector3 pb)
        where TA : ISupportMappable where TB : ISupportMappable
    {
        JQuaternion ja = qa, jb = qb;
        JVector va = pa, vb = pb;
        return NarrowPhase.Overlap(a, b, ja, jb, va, vb);
    }

    /// <summary>
    /// The hull's support points are already in world space, so callers pair it with an identity
    /// rotation and zero position; the object's own pose would apply the placement twice.
    /// </summary>
    static bool Hull(MeshCollider mesh, out HullSupport hull)
    {
        var m = mesh.SharedMesh;
        hull = m == null ? default : new HullSupport(m.Positions, mesh.Owner.LocalToWorld);
        // Without vertices, SupportMap would return the world origin and act as a point there.
        return m != null && m.Positions.Length > 0;
    }

    /// <summary>A solid collider against the triangles of a mesh near it.</summary>
    static bool Surface(Collider solid, MeshCollider mesh)
    {
        var shape = mesh.Shape;
        if (shape == null) return false;
        var toWorld = mesh.Owner.LocalToWorld;
        // A scale of zero on an axis leaves no inverse, and the answer is then no overlap.
        if (!Matrix4x4.Invert(toWorld, out var toMesh)) return false;
        var bounds = solid.Proxy.WorldBoundingBox;
        // Boxing the eight transformed corners can enlarge the region, so this only gathers
        // candidates; Solids decides.
        var local = MeshCollider.LocalToWorldBox(bounds.Min, bounds.Max, toMesh);
        HullSupport hull = default;
        if (solid is MeshCollider sm && !Hull(sm, out hull)) return false;
        foreach (var proxy in shape.Query(local))
        {
            shape.Triangle(((TriangleProxy)proxy).Index, out var ta, out var tb, out var tc);
            var t = new TriangleSupport(Vector3.Transform(ta, toWorld), Vector3.Transform(tb, toWorld), Vector3.Transform(tc, toWorld));
            bool hit = solid is BoxCollider box
                ? Solids(box.WorldShape, t, box.WorldRotation, Quaternion.Identity, box.WorldCenter, Vector3.Zero)
                : Solids(hull, t, Quaternion.Identity, Quaternion.Identity, Vector3.Zero, Vector3.Zero);
            if (hit) return true;
        }
        return false;
    }
}
