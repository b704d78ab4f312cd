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
        public int Count;
        public Vector3 Min, Max;
        public int IdleFrames;
    }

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
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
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
                bool instanced = b.Count > 1;
                var material = state.Set(b.Surface, instanced, (b.Min + b.Max) / 2, (b.Max - b.Min) / 2);
                foreach (var part in b.Mesh.Parts)
                {
                    if (!instanced) Raylib.DrawMesh(part, material, b.Transforms[0]);
                    else fixed (Matrix4x4* t = b.Transforms) Raylib.DrawMeshInstanced(part, material, t, b.Count);
                    stats?.CountDraw(part.TriangleCount * b.Count);
                    calls++;
                }
            }
            catch (Exception e) { failed(e); }
        }
        ForgetIdle();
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
