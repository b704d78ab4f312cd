using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>One triangle of a mesh shape, in the mesh's own space. Rays hit it from either side.</summary>
internal sealed class TriangleProxy : IDynamicTreeProxy, IRayCastable
{
    readonly MeshShape shape;

    public TriangleProxy(MeshShape shape, int index)
    {
        this.shape = shape;
        Index = index;
        shape.Triangle(index, out var a, out var b, out var c);
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        // A flat triangle still needs a box with some thickness to be found by the tree.
        var pad = new Vector3(1e-4f);
        WorldBoundingBox = new JBoundingBox(min - pad, max + pad);
    }

    public int Index { get; }
    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        shape.Triangle(Index, out var a, out var b, out var c);
        bool hit = RayTriangle(origin, direction, a, b, c, out lambda, out var n);
        normal = n;
        return hit;
    }

    /// <summary>Two-sided ray-triangle test; <paramref name="lambda"/> is in units of <paramref name="d"/>.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float lambda, out Vector3 normal)
    {
        lambda = 0;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0) return false;
        lambda = t;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        // Face the ray, whichever way the triangle is wound.
        if (Vector3.Dot(normal, d) > 0) normal = -normal;
        return true;
    }
}
