using System.Numerics;
using Exam3D.Engine.Loop;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// One camera pass's surfaces seen through (contact shadows, lamp halos), drawn from far to near with the depth
/// kept: the placements of one mesh with one look go in one instanced draw, in the place of the farthest of them,
/// so a hundred cars' shadows are one draw, not a hundred. Blending one look over itself gives the same colour in
/// either order, and looks of different kinds meet rarely (a halo over its own car's shadow is nearer than the
/// farthest shadow, so it still comes after).
/// </summary>
sealed unsafe class BlendedDraws
{
    sealed class Group(GpuMesh mesh, SurfaceKey surface)
    {
        public readonly GpuMesh Mesh = mesh;
        public readonly SurfaceKey Surface = surface;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;
        public Vector3 Min, Max;
    }

    readonly List<(GpuMesh Mesh, SurfaceKey Surface, Matrix4x4 World, Vector3 Center, Vector3 Extents, float Distance)> placed = new();
    readonly Dictionary<(GpuMesh, SurfaceKey), Group> groups = new();
    readonly List<Group> order = new();
    readonly Comparison<(GpuMesh, SurfaceKey, Matrix4x4, Vector3, Vector3, float Distance)> farFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    public int Count => placed.Count;

    public void Begin() => placed.Clear();

    /// <summary>One placement (row-vector world matrix), its world box and its distance (squared) from the eye.</summary>
    public void Add(GpuMesh mesh, SurfaceKey surface, in Matrix4x4 world, Vector3 center, Vector3 extents, float distance) =>
        placed.Add((mesh, surface, world, center, extents, distance));

    public void Draw(SurfaceState state, FrameStats? stats, ref int calls, Action<Exception> failed)
    {
        if (placed.Count == 0) return;
        placed.Sort(farFirst);
        order.Clear();
        foreach (var g in groups.Values) g.Count = 0;
        for (int i = 0; i < placed.Count; i++)
        {
            var (mesh, surface, world, center, extents, _) = placed[i];
            if (!groups.TryGetValue((mesh, surface), out var g)) groups[(mesh, surface)] = g = new Group(mesh, surface);
            if (g.Count == 0)
            {
                order.Add(g);
                g.Min = center - extents;
                g.Max = center + extents;
            }
            else
            {
                g.Min = Vector3.Min(g.Min, center - extents);
                g.Max = Vector3.Max(g.Max, center + extents);
            }
            if (g.Count == g.Transforms.Length) Array.Resize(ref g.Transforms, g.Count * 2);
            g.Transforms[g.Count++] = GlSpace.ToRaylib(world);
        }
        Raylib_cs.Rlgl.DisableDepthMask();
        foreach (var g in order)
        {
            try
            {
                bool many = g.Count > 1;
                var material = state.Set(g.Surface, many, (g.Min + g.Max) / 2, (g.Max - g.Min) / 2);
                foreach (var part in g.Mesh.Parts)
                {
                    if (!many) Raylib.DrawMesh(part, material, g.Transforms[0]);
                    else fixed (Matrix4x4* t = g.Transforms) Raylib.DrawMeshInstanced(part, material, t, g.Count);
                    stats?.CountDraw(part.TriangleCount * g.Count);
                    calls++;
                }
            }
            catch (Exception e) { failed(e); }
        }
        Raylib_cs.Rlgl.EnableDepthMask();
        // Looks of meshes no longer drawn go; the rest are kept for the next frame.
        if (groups.Count > order.Count * 2 + 64)
            foreach (var key in groups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) groups.Remove(key);
    }
}
