using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Capture;

/// <summary>
/// Keeps the car in sight in a video: where still scenery (a tree, a building) stands between the camera and
/// the car, the camera moves in along the line to the car until it is in front of it. The camera's own place is
/// given back at the end of the frame, so that the rig and the window never see the change.
/// </summary>
public sealed class CarInSight : Behaviour
{
    /// <summary>Where on the car the line of sight ends: above its floor, at the middle of its body.</summary>
    public const float SightHeight = 0.8f;
    /// <summary>How far in front of the scenery the camera stops.</summary>
    public const float Clearance = 0.4f;

    public SceneObject? Camera { get; set; }
    public Func<SceneObject?>? Car { get; set; }

    Vector3[] triangles = [];
    int stillCount = -1;
    Vector3? restore;

    protected override void OnAfterUpdate()
    {
        var target = Car?.Invoke();
        if (Camera is not { } camera || !SceneObject.Exists(target)) return;
        GatherScenery(target!);
        var eye = camera.Position;
        var centre = target!.Position + new Vector3(0, SightHeight, 0);
        var line = eye - centre;
        float length = line.Length();
        if (length < 1e-3f) return;
        var dir = line / length;
        float hit = NearestHit(centre, dir, length);
        float clear = hit >= length ? length : hit - Clearance;
        // In at once, so the car is never hidden; back out gently, so the picture does not jump.
        reach = clear < reach ? clear : MathF.Min(clear, reach + EaseOutMetresPerSecond * (float)Clock.DeltaTime);
        if (reach >= length) return;
        restore = camera.LocalPosition;
        camera.Position = centre + dir * MathF.Max(0, reach);
    }

    /// <summary>How fast the camera goes back to its place once the scenery is past.</summary>
    public const float EaseOutMetresPerSecond = 4f;
    float reach = float.MaxValue;

    protected override void OnEndOfFrame()
    {
        if (restore is { } local && Camera != null) Camera.LocalPosition = local;
        restore = null;
    }

    /// <summary>The still scenery's triangles in world space, gathered again when the still meshes change.</summary>
    void GatherScenery(SceneObject target)
    {
        // Counted without allocating: the list is made again only when the still scenery changes.
        var all = Scene.AllBehaviours;
        int count = 0;
        for (int i = 0; i < all.Count; i++)
            if (IsScenery(all[i], target)) count++;
        if (count == stillCount) return;
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
            if (IsScenery(all[i], target)) renderers.Add((MeshRenderer)all[i]);
        stillCount = renderers.Count;
        var list = new List<Vector3>();
        foreach (var r in renderers)
        {
            var m = r.Owner.LocalToWorld;
            var p = r.Mesh!.Positions;
            var idx = r.Mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                list.Add(Vector3.Transform(p[idx[i]], m));
                list.Add(Vector3.Transform(p[idx[i + 1]], m));
                list.Add(Vector3.Transform(p[idx[i + 2]], m));
            }
        }
        triangles = list.ToArray();
    }

    static bool IsScenery(Behaviour b, SceneObject car) =>
        b is MeshRenderer { Static: true, Mesh: not null } r && r.IsLive && !Within(r.Owner, car);

    static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>The distance along the ray to the nearest triangle it crosses, or <paramref name="limit"/>.</summary>
    float NearestHit(Vector3 origin, Vector3 dir, float limit)
    {
        float best = limit;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            // Möller–Trumbore, both faces.
            var a = triangles[i];
            var e1 = triangles[i + 1] - a;
            var e2 = triangles[i + 2] - a;
            var pv = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1 / det;
            var tv = origin - a;
            float u = Vector3.Dot(tv, pv) * inv;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(dir, qv) * inv;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, qv) * inv;
            if (t > 0.05f && t < best) best = t;
        }
        return best;
    }
}
