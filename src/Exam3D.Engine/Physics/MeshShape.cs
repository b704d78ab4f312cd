using System.Numerics;
using System.Runtime.CompilerServices;
using Exam3D.Engine.Rendering;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>
/// A mesh's triangles in a bounding-volume tree, in the mesh's own space, so that a ray or a box meets only the
/// few triangles near it. Built once per mesh (and again when the mesh changes) and shared by its colliders.
/// </summary>
internal sealed class MeshShape
{
    static readonly ConditionalWeakTable<Mesh, MeshShape> cache = new();

    readonly Vector3[] positions;
    readonly int[] indices;
    readonly DynamicTree tree = new((_, _) => false);
    readonly List<IDynamicTreeProxy> found = new();

    MeshShape(Mesh mesh)
    {
        Version = mesh.Version;
        positions = mesh.Positions;
        indices = mesh.Indices;
        Bounds = mesh.Bounds();
        int count = indices.Length / 3;
        for (int i = 0; i < count; i++)
        {
            Triangle(i, out var a, out var b, out var c);
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-16f) continue;
            tree.AddProxy(new TriangleProxy(this, i), false);
        }
    }

    public int Version { get; }
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    public static MeshShape For(Mesh mesh)
    {
        if (cache.TryGetValue(mesh, out var shape) && shape.Version == mesh.Version) return shape;
        shape = new MeshShape(mesh);
        cache.AddOrUpdate(mesh, shape);
        return shape;
    }

    public void Triangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int i = index * 3;
        a = positions[indices[i]];
        b = positions[indices[i + 1]];
        c = positions[indices[i + 2]];
    }

    /// <summary>Nearest triangle on the segment from <paramref name="origin"/> to origin + <paramref name="delta"/>.</summary>
    public bool RayCast(Vector3 origin, Vector3 delta, out float fraction, out Vector3 normal)
    {
        bool hit = tree.RayCast(origin, delta, 1f, null, null, out _, out var n, out fraction);
        normal = n;
        return hit;
    }

    /// <summary>The triangles whose bounds meet <paramref name="box"/> (mesh space); the list is reused.</summary>
    public List<IDynamicTreeProxy> Query(in JBoundingBox box)
    {
        found.Clear();
        tree.Query(found, box);
        return found;
    }
}
