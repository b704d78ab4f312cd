using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Capture;

/// <summary>
/// Keeps the car in sight in a video. Lines of sight run from the camera to points spread over the car's body;
/// a piece of still scenery that one of them crosses (a tree, a pole, a building) is faded until it has passed,
/// and scenery too large to fade (the ground, a venue made as one mesh) brings the camera in along the line to
/// the car until it is in front of it. The camera's own place is given back at the end of the frame, so that the
/// rig and the window never see the change.
/// </summary>
public sealed class CarInSight : Behaviour
{
    /// <summary>Where on the car the camera's line ends when it comes in: above its floor, at the middle of its body.</summary>
    public const float SightHeight = 0.8f;
    /// <summary>How far in front of the scenery the camera stops.</summary>
    public const float Clearance = 0.4f;
    /// <summary>How fast the camera goes back to its place once the scenery is past.</summary>
    public const float EaseOutMetresPerSecond = 4f;
    /// <summary>How much of a piece stays while it is in the way: enough to see where it stands.</summary>
    public const float FadedAlpha = 0.3f;
    /// <summary>A piece larger than this each way (metres) is not faded: it is the ground or a whole venue.</summary>
    public const float LargestFaded = 40f;
    /// <summary>Seconds from opaque to faded, and back once the piece is past.</summary>
    public const float FadeSeconds = 0.15f, UnfadeSeconds = 0.4f;

    public SceneObject? Camera { get; set; }
    public Func<SceneObject?>? Car { get; set; }

    /// <summary>One still renderer, its world box and its triangles' place in <see cref="triangles"/>.</summary>
    sealed class Piece(MeshRenderer renderer, Material own, Vector3 min, Vector3 max, int first, int end)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Material Own = own;
        public readonly Vector3 Min = min, Max = max;
        public readonly int First = first, End = end;
        public readonly bool Fades = max.X - min.X <= LargestFaded && max.Y - min.Y <= LargestFaded && max.Z - min.Z <= LargestFaded;
        public Material? Faded;
        public float Alpha = 1;
        public bool InTheWay;
    }

    Vector3[] triangles = [];
    readonly List<Piece> pieces = new();
    readonly List<Piece> near = new();
    int stillCount = -1;
    Vector3? restore;
    float reach = float.MaxValue;

    SceneObject? sized;
    readonly List<Vector3> sightPoints = new();
    readonly List<Vector3> worldPoints = new();

    protected override void OnAfterUpdate()
    {
        var target = Car?.Invoke();
        if (Camera is not { } camera || !SceneObject.Exists(target)) return;
        GatherScenery(target!);
        var eye = ComeIn(camera, target!);
        FadeWhatHides(eye, target!);
    }

    protected override void OnEndOfFrame()
    {
        if (restore is { } local && Camera != null) Camera.LocalPosition = local;
        restore = null;
    }

    protected override void OnDestroyed() => Unfade();
    protected override void OnDisabled() => Unfade();

    /// <summary>Brings the camera in front of scenery that cannot be faded; where it stands for the frame.</summary>
    Vector3 ComeIn(SceneObject camera, SceneObject target)
    {
        var eye = camera.Position;
        var centre = target.Position + new Vector3(0, SightHeight, 0);
        var line = eye - centre;
        float length = line.Length();
        if (length < 1e-3f) return eye;
        var dir = line / length;
        float hit = length;
        foreach (var piece in pieces)
            if (!piece.Fades) hit = NearestHit(piece, centre, dir, hit);
        float clear = hit >= length ? length : hit - Clearance;
        // In at once, so the car is never hidden; back out gently, so the picture does not jump.
        reach = clear < reach ? clear : MathF.Min(clear, reach + EaseOutMetresPerSecond * (float)Clock.DeltaTime);
        if (reach >= length) return eye;
        restore = camera.LocalPosition;
        camera.Position = centre + dir * MathF.Max(0, reach);
        return camera.Position;
    }

    /// <summary>Fades every piece that stands between <paramref name="eye"/> and a point of the car, and brings
    /// back those that no longer do.</summary>
    void FadeWhatHides(Vector3 eye, SceneObject target)
    {
        SightPoints(target);
        // Only pieces near the lines of sight are looked at closely: those touching the box round them all.
        Vector3 lo = eye, hi = eye;
        foreach (var p in worldPoints) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        near.Clear();
        foreach (var piece in pieces)
        {
            piece.InTheWay = false;
            if (piece.Fades && piece.Max.X >= lo.X && piece.Min.X <= hi.X && piece.Max.Y >= lo.Y && piece.Min.Y <= hi.Y
                && piece.Max.Z >= lo.Z && piece.Min.Z <= hi.Z) near.Add(piece);
        }
        foreach (var point in worldPoints)
        {
            var line = point - eye;
            float length = line.Length();
            if (length < 1e-3f) continue;
            var dir = line / length;
            foreach (var piece in near)
                if (!piece.InTheWay && NearestHit(piece, eye, dir, length) < length) piece.InTheWay = true;
        }
        float dt = (float)Clock.DeltaTime;
        foreach (var piece in pieces)
        {
            if (!piece.InTheWay && piece.Alpha >= 1) continue;
            piece.Alpha = piece.InTheWay
                ? MathF.Max(FadedAlpha, piece.Alpha - dt * (1 - FadedAlpha) / FadeSeconds)
                : MathF.Min(1, piece.Alpha + dt * (1 - FadedAlpha) / UnfadeSeconds);
            Show(piece);
        }
    }

    static void Show(Piece piece)
    {
        if (piece.Alpha >= 1)
        {
            piece.Renderer.Material = piece.Own;
            return;
        }
        var own = piece.Own;
        piece.Faded ??= new Material
        {
            Name = own.Name + " (faded)", Texture = own.Texture, Emissive = own.Emissive, DoubleSided = own.DoubleSided, Transparent = true,
        };
        piece.Faded.BaseColor = own.BaseColor with { W = own.BaseColor.W * piece.Alpha };
        piece.Renderer.Material = piece.Faded;
    }

    void Unfade()
    {
        foreach (var piece in pieces)
            if (piece.Alpha < 1 && !piece.Renderer.IsDestroyed) piece.Renderer.Material = piece.Own;
        foreach (var piece in pieces) piece.Alpha = 1;
    }

    /// <summary>Points spread through the car's body (in its own frame, once per car), placed in the world now;
    /// a car without meshes is one point at <see cref="SightHeight"/>.</summary>
    void SightPoints(SceneObject target)
    {
        if (sized != target)
        {
            sized = target;
            sightPoints.Clear();
            if (BodyBox(target) is var (min, max))
            {
                var centre = (min + max) / 2;
                var half = (max - min) / 2;
                // Through the body out to its bumpers and sides, clear of its edges and of the road under the tyres.
                foreach (float fx in Spread)
                    foreach (float fy in Heights)
                        foreach (float fz in Spread)
                            sightPoints.Add(centre + half * new Vector3(fx, fy, fz));
            }
            else sightPoints.Add(new Vector3(0, SightHeight, 0));
        }
        worldPoints.Clear();
        foreach (var p in sightPoints) worldPoints.Add(target.TransformPoint(p));
    }

    static readonly float[] Spread = [-0.9f, -0.45f, 0, 0.45f, 0.9f];
    static readonly float[] Heights = [-0.6f, 0, 0.6f];

    /// <summary>The box round the car's solid meshes (not its shadow on the road nor its lamps' halos), in its own frame.</summary>
    static (Vector3 Min, Vector3 Max)? BodyBox(SceneObject car)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        bool any = false;
        var shadow = car.FindInSubtree(ContactShadow.ObjectName);
        foreach (var r in car.GetBehavioursInSubtree<MeshRenderer>())
        {
            if (r.Mesh is not { Positions.Length: > 0 } mesh || r.Material.Transparent || (shadow != null && Within(r.Owner, shadow))) continue;
            var toCar = r.Owner.LocalToWorld * WorldToLocal(car);
            foreach (var p in mesh.Positions)
            {
                var q = Vector3.Transform(p, toCar);
                lo = Vector3.Min(lo, q);
                hi = Vector3.Max(hi, q);
            }
            any = true;
        }
        return any ? (lo, hi) : null;
    }

    static Matrix4x4 WorldToLocal(SceneObject o) => Matrix4x4.Invert(o.LocalToWorld, out var m) ? m : Matrix4x4.Identity;

    /// <summary>The still scenery's pieces and triangles in world space, gathered again when the still meshes change.</summary>
    void GatherScenery(SceneObject target)
    {
        // Counted without allocating: the list is made again only when the still scenery changes.
        var all = Scene.AllBehaviours;
        int count = 0;
        for (int i = 0; i < all.Count; i++)
            if (IsScenery(all[i], target)) count++;
        if (count == stillCount) return;
        Unfade();
        pieces.Clear();
        var list = new List<Vector3>();
        for (int i = 0; i < all.Count; i++)
        {
            if (!IsScenery(all[i], target)) continue;
            var r = (MeshRenderer)all[i];
            var m = r.Owner.LocalToWorld;
            var p = r.Mesh!.Positions;
            var idx = r.Mesh.Indices;
            int first = list.Count;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int k = 0; k < idx.Length - idx.Length % 3; k++)
            {
                var v = Vector3.Transform(p[idx[k]], m);
                list.Add(v);
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            if (list.Count > first) pieces.Add(new Piece(r, r.Material, lo, hi, first, list.Count));
        }
        stillCount = count;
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

    /// <summary>The distance along the ray to the nearest of the piece's triangles it crosses, or <paramref name="limit"/>.</summary>
    float NearestHit(Piece piece, Vector3 origin, Vector3 dir, float limit)
    {
        if (!Crosses(piece.Min, piece.Max, origin, dir, limit)) return limit;
        float best = limit;
        for (int i = piece.First; i + 2 < piece.End; i += 3)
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

    /// <summary>Whether the ray's first <paramref name="limit"/> metres pass through the box (slabs).</summary>
    static bool Crosses(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float limit)
    {
        float near = 0, far = limit;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }
}
