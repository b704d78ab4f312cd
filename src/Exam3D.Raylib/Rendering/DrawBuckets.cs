using System.Numerics;
using Exam3D.Engine.Loop;
using Raylib_cs;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// One camera pass's opaque draws, gathered by mesh and look: a look's shader state is set when it changes, and a
/// mesh placed many times with one look (the same part of many cars) goes in one instanced draw.
/// </summary>
sealed unsafe class DrawBuckets
{
    sealed class Bucket(GpuMesh mesh, SurfaceKey surface)
    {
        public readonly GpuMesh Mesh = mesh;
        public readonly SurfaceKey Surface = surface;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public (Vector3 Center, Vector3 Extents)[] Boxes = new (Vector3, Vector3)[4];
        public int Count;
        public Vector3 Min, Max;
        public int IdleFrames;
    }

    // The placements of a bucket that lamps reach, and the others: drawn apart, so that the one car with its lamps
    // lit does not make a hundred cars take the costlier lamp variant.
    Matrix4x4[] reached = new Matrix4x4[16], unreached = new Matrix4x4[16];

    readonly Dictionary<(GpuMesh, SurfaceKey), Bucket> buckets = new();
    readonly List<Bucket> used = new();
    readonly List<(GpuMesh, SurfaceKey)> idle = new();
    // Small things first and the large backdrops (grounds) last: software GL then skips shading the pixels of a
    // ground hidden behind what is already drawn. Equal sizes keep looks together.
    readonly Comparison<Bucket> smallFirst = (a, b) =>
    {
        int c = a.Mesh.Extents.LengthSquared().CompareTo(b.Mesh.Extents.LengthSquared());
        return c != 0 ? c : SurfaceKey.Order(a.Surface, b.Surface);
    };

    public void Begin()
    {
        foreach (var b in used) b.Count = 0;
        used.Clear();
    }

    /// <summary>One placement (row-vector world matrix) of <paramref name="mesh"/> with <paramref name="surface"/>,
    /// whose world box has that centre and half size.</summary>
    public void Add(GpuMesh mesh, SurfaceKey surface, in Matrix4x4 world, Vector3 center, Vector3 extents)
    {
        if (!buckets.TryGetValue((mesh, surface), out var b)) buckets[(mesh, surface)] = b = new Bucket(mesh, surface);
        if (b.Count == 0)
        {
            used.Add(b);
            b.Min = center - extents;
            b.Max = center + extents;
        }
        else
        {
            b.Min = Vector3.Min(b.Min, center - extents);
            b.Max = Vector3.Max(b.Max, center + extents);
        }
        if (b.Count == b.Transforms.Length)
        {
            Array.Resize(ref b.Transforms, b.Count * 2);
            Array.Resize(ref b.Boxes, b.Count * 2);
        }
        b.Boxes[b.Count] = (center, extents);
        b.Transforms[b.Count++] = GlSpace.ToRaylib(world);
    }

    /// <summary>Draws what was added, look by look; a placement alone is drawn plainly, several at once instanced.</summary>
    public void Draw(SurfaceState state, FrameStats? stats, ref int calls, Action<Exception> failed)
    {
        used.Sort(smallFirst);
        foreach (var b in used)
        {
            try
            {
                if (b.Count == 1 || !state.LampsReach((b.Min + b.Max) / 2, (b.Max - b.Min) / 2))
                {
                    DrawParts(b, b.Transforms, b.Count, b.Min, b.Max, state, stats, ref calls);
                    continue;
                }
                if (reached.Length < b.Count) { reached = new Matrix4x4[b.Transforms.Length]; unreached = new Matrix4x4[b.Transforms.Length]; }
                int lit = 0, unlit = 0;
                Vector3 litMin = new(float.MaxValue), litMax = new(float.MinValue), unlitMin = litMin, unlitMax = litMax;
                for (int i = 0; i < b.Count; i++)
                {
                    var (c, e) = b.Boxes[i];
                    if (state.LampsReach(c, e)) { reached[lit++] = b.Transforms[i]; litMin = Vector3.Min(litMin, c - e); litMax = Vector3.Max(litMax, c + e); }
                    else { unreached[unlit++] = b.Transforms[i]; unlitMin = Vector3.Min(unlitMin, c - e); unlitMax = Vector3.Max(unlitMax, c + e); }
                }
                if (unlit > 0) DrawParts(b, unreached, unlit, unlitMin, unlitMax, state, stats, ref calls);
                if (lit > 0) DrawParts(b, reached, lit, litMin, litMax, state, stats, ref calls);
            }
            catch (Exception e) { failed(e); }
        }
        ForgetIdle();
    }

    /// <summary>Draws <paramref name="count"/> placements of the bucket's mesh, whose world boxes span min..max.</summary>
    static void DrawParts(Bucket b, Matrix4x4[] transforms, int count, Vector3 min, Vector3 max, SurfaceState state,
        FrameStats? stats, ref int calls)
    {
        bool many = count > 1;
        var material = state.Set(b.Surface, many, (min + max) / 2, (max - min) / 2);
        foreach (var part in b.Mesh.Parts)
        {
            if (!many) Raylib.DrawMesh(part, material, transforms[0]);
            else fixed (Matrix4x4* t = transforms) Raylib.DrawMeshInstanced(part, material, t, count);
            stats?.CountDraw(part.TriangleCount * count);
            calls++;
        }
    }

    /// <summary>Buckets of meshes no longer drawn (a replaced car's) are dropped after a while, not kept for ever.</summary>
    void ForgetIdle()
    {
        if (buckets.Count <= used.Count * 2 + 64) return;
        idle.Clear();
        foreach (var (key, b) in buckets)
            if (b.Count > 0) b.IdleFrames = 0;
            else if (++b.IdleFrames > 600) idle.Add(key);
        foreach (var key in idle) buckets.Remove(key);
    }
}
