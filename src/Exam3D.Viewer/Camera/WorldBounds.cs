using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Camera;

/// <summary>The box round every mesh under an object, in world space.</summary>
public static class WorldBounds
{
    /// <summary>Null when nothing under <paramref name="root"/> has a mesh.</summary>
    public static (Vector3 Min, Vector3 Max)? Of(SceneObject? root)
    {
        if (!SceneObject.Exists(root)) return null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root!.GetBehavioursInSubtree<MeshRenderer>())
        {
            if (r.Mesh == null || r.Mesh.Positions.Length == 0) continue;
            var (lo, hi) = r.Mesh.Bounds();
            for (int i = 0; i < 8; i++)
            {
                var p = r.Owner.TransformPoint(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X ? (min, max) : null;
    }
}
