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
        /// <summary>The still batch the mesh was merged into, whose lamp tiles take the added lamp pass.</summary>
        public StaticBatch? Still;
    }

    readonly GpuMeshes meshes;

    /// <param name="meshes">where a still batch's lamp tiles are uploaded</param>
    public DrawBuckets(GpuMeshes meshes) => this.meshes = meshes;

    // The placements of a bucket that lamps reach: only they get the added lamp pass.
    Matrix4x4[] reached = new Matrix4x4[16];
    readonly List<MeshTile> reachedTiles = new();

    /// <summary>Most tiles of one still batch that take the lamp pass apart (a pair of lamps by a car meets about four).</summary>
    const int MostLampTiles = 8;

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
    /// whose world box has that centre and half size; <paramref name="still"/> is the still batch it shows.</summary>
    public void Add(GpuMesh mesh, SurfaceKey surface, in Matrix4x4 world, Vector3 center, Vector3 extents, StaticBatch? still = null)
    {
        if (!buckets.TryGetValue((mesh, surface), out var b)) buckets[(mesh, surface)] = b = new Bucket(mesh, surface);
        if (b.Count == 0)
        {
            used.Add(b);
            b.Still = still;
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

    /// <summary>
    /// Draws what was added, look by look (a placement alone plainly, several at once instanced), then adds the
    /// lamps' light to the placements they reach: last, so that it lands only on what is seen.
    /// </summary>
    public void Draw(SurfaceState state, FrameStats? stats, ref int calls, Action<Exception> failed)
    {
        used.Sort(smallFirst);
        foreach (var b in used)
        {
            try { DrawParts(b.Mesh, b.Transforms, b.Count, state.SetPlain(b.Surface, b.Count > 1), stats, ref calls); }
            catch (Exception e) { failed(e); }
        }
        foreach (var b in used)
        {
            try { AddLamps(b, state, stats, ref calls); }
            catch (Exception e) { failed(e); }
        }
        ForgetIdle();
    }

    void AddLamps(Bucket b, SurfaceState state, FrameStats? stats, ref int calls)
    {
        if (!state.LampsReach((b.Min + b.Max) / 2, (b.Max - b.Min) / 2) || !SurfaceState.TakesLight(b.Surface)) return;
        if (b.Still != null && b.Count == 1)
        {
            // A still batch spans a whole cell: only its tiles that a lamp reaches, while they are a few draws (a
            // venue seen whole with lamps lit on many cars reaches many tiles: the batch once, each lamp clipped).
            var tiles = b.Still.LampTiles;
            reachedTiles.Clear();
            for (int i = 0; i < tiles.Count && reachedTiles.Count <= MostLampTiles; i++)
                if (state.LampsReach(tiles[i].Center, tiles[i].Extents)) reachedTiles.Add(tiles[i]);
            if (reachedTiles.Count <= MostLampTiles)
            {
                foreach (var tile in reachedTiles)
                    AddLamps(meshes.Get(tile.Mesh), b.Surface, b.Transforms, 1, tile.Center, tile.Extents, state, stats, ref calls);
                return;
            }
        }
        var transforms = b.Transforms;
        int count = b.Count;
        Vector3 min = b.Min, max = b.Max;
        if (count > 1)
        {
            // Of many placements (the same part of many cars) only those a lamp reaches.
            if (reached.Length < count) reached = new Matrix4x4[b.Transforms.Length];
            count = 0;
            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
            for (int i = 0; i < b.Count; i++)
            {
                var (c, e) = b.Boxes[i];
                if (!state.LampsReach(c, e)) continue;
                reached[count++] = b.Transforms[i];
                min = Vector3.Min(min, c - e);
                max = Vector3.Max(max, c + e);
            }
            transforms = reached;
        }
        AddLamps(b.Mesh, b.Surface, transforms, count, (min + max) / 2, (max - min) / 2, state, stats, ref calls);
    }

    /// <summary>The added lamp pass of <paramref name="count"/> placements of a mesh whose world box is given.</summary>
    static void AddLamps(GpuMesh mesh, SurfaceKey surface, Matrix4x4[] transforms, int count, Vector3 center, Vector3 extents,
        SurfaceState state, FrameStats? stats, ref int calls)
    {
        int groups = state.BeginLamps(surface, count > 1, center, extents, out var material);
        try
        {
            for (int g = 0; g < groups; g++)
            {
                state.LampGroup(g, count > 1);
                DrawParts(mesh, transforms, count, material, stats, ref calls);
            }
        }
        finally { if (groups > 0) state.EndLamps(); }
    }

    /// <summary>Draws <paramref name="count"/> placements of the mesh with the material.</summary>
    static void DrawParts(GpuMesh mesh, Matrix4x4[] transforms, int count, Raylib_cs.Material material, FrameStats? stats, ref int calls)
    {
        foreach (var part in mesh.Parts)
        {
            if (count == 1) Raylib.DrawMesh(part, material, transforms[0]);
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
