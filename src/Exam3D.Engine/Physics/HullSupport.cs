using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>The convex hull of a mesh placed in the world, for overlap tests of trigger volumes made as meshes.</summary>
internal readonly struct HullSupport(Vector3[] positions, Matrix4x4 toWorld) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        float best = float.MinValue;
        Vector3 pick = default;
        foreach (var p in positions)
        {
            var w = Vector3.Transform(p, toWorld);
            float s = Vector3.Dot(w, d);
            if (s > best) { best = s; pick = w; }
        }
        result = pick;
    }

    public void GetCenter(out JVector point)
    {
        var sum = Vector3.Zero;
        foreach (var p in positions) sum += p;
        point = Vector3.Transform(sum / Math.Max(1, positions.Length), toWorld);
    }
}
