using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>What a <see cref="Exam3D.Engine.Rendering.Mesh"/> became on the GPU: one raylib mesh per chunk,
/// with the mesh's own bounds for culling. Meshes of equal content share one.</summary>
public sealed class GpuMesh
{
    /// <summary>Adds the reduced copies, finest first, each on the coarsest that goes before it.</summary>
    internal GpuMesh WithReduced(IEnumerable<(int Resolution, GpuMesh Mesh)> copies)
    {
        var last = this;
        foreach (var (resolution, mesh) in copies)
        {
            // Culling and the choice of copy go by the whole mesh's box, so every copy keeps it.
            last.Reduced = new GpuMesh(mesh.Parts, Center - Extents, Center + Extents, mesh.Triangles);
            last.ReducedBelow = resolution;
            last = last.Reduced;
        }
        return this;
    }

    internal GpuMesh(RlMesh[] parts, Vector3 min, Vector3 max, int triangles)
    {
        Parts = parts;
        Center = (min + max) / 2;
        Extents = (max - min) / 2;
        Triangles = triangles;
    }

    public RlMesh[] Parts { get; }
    /// <summary>Centre and half size of the mesh's box, in its own space.</summary>
    public Vector3 Center { get; }
    public Vector3 Extents { get; }
    public int Triangles { get; }
    /// <summary>The same mesh with fewer vertices, for where it spans fewer pixels than <see cref="ReducedBelow"/>;
    /// it may have a coarser copy of its own; none when reducing would not save enough (<see cref="MeshReducer"/>).</summary>
    public GpuMesh? Reduced { get; private set; }
    public int ReducedBelow { get; private set; }
    internal int Users;
    internal byte[] Digest = [];
}

/// <summary>
/// Uploads each mesh once (kept in its BackendHandle) and again when its version changes. Meshes of equal
/// content share one upload: a monitor archive holds the same car model under many names, each imported on its
/// own, and sharing lets the renderer draw them as instances of one mesh and keeps one GPU copy.
/// raylib's CPU copies of the vertices are freed right after the upload; the GPU buffers are what draws.
/// </summary>
public sealed unsafe class GpuMeshes : IDisposable
{
    // Meshes are held weakly: the meshes of a closed archive (a replaced car) have their GPU copies freed at the
    // next upload instead of staying until the window closes.
    readonly ConditionalWeakTable<Engine.Rendering.Mesh, Entry> uploaded = new();
    readonly List<(WeakReference<Engine.Rendering.Mesh> Mesh, Entry Entry)> uploads = new();
    readonly Dictionary<string, GpuMesh> byContent = new();

    sealed class Entry(int version, GpuMesh gpu) { public readonly int Version = version; public readonly GpuMesh Gpu = gpu; }

    /// <summary>Meshes on the GPU now (meshes sharing an upload count once each).</summary>
    public int Count => uploads.Count;

    /// <summary>Distinct uploads on the GPU now.</summary>
    public int UploadCount => byContent.Count;

    public GpuMesh Get(Engine.Rendering.Mesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version && mesh.BackendHandle == e.Gpu) return e.Gpu;
            Release(mesh, e);
        }
        ReleaseCollected();
        var digest = Digest(mesh);
        var key = Convert.ToHexString(digest);
        if (!byContent.TryGetValue(key, out var gpu))
        {
            gpu = Upload(mesh);
            gpu.Digest = digest;
            byContent[key] = gpu;
        }
        gpu.Users++;
        var entry = new Entry(mesh.Version, gpu);
        mesh.BackendHandle = gpu;
        uploaded.AddOrUpdate(mesh, entry);
        uploads.Add((new WeakReference<Engine.Rendering.Mesh>(mesh), entry));
        return gpu;
    }

    static GpuMesh Upload(Engine.Rendering.Mesh mesh, bool reduce = true)
    {
        var chunks = MeshSplitter.Split(mesh);
        var parts = new RlMesh[chunks.Count];
        for (int i = 0; i < chunks.Count; i++) parts[i] = Upload(chunks[i]);
        var (min, max) = mesh.Bounds();
        var gpu = new GpuMesh(parts, min, max, mesh.Indices.Length / 3);
        if (!reduce) return gpu;
        var copies = new List<(int, GpuMesh)>();
        int kept = gpu.Triangles;
        foreach (int resolution in MeshReducer.Resolutions)
        {
            // A coarser copy only where it saves on the last one.
            if (MeshReducer.Reduce(mesh, resolution) is not { } reduced || reduced.Indices.Length / 3 > kept * MeshReducer.MaxKeptShare) continue;
            copies.Add((resolution, Upload(reduced, reduce: false)));
            kept = reduced.Indices.Length / 3;
        }
        return gpu.WithReduced(copies);
    }

    /// <summary>A digest of everything the upload is made of.</summary>
    static byte[] Digest(Engine.Rendering.Mesh m)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<int> lengths = [m.Positions.Length, m.Normals?.Length ?? -1, m.Uvs?.Length ?? -1, m.Colors?.Length ?? -1, m.Indices.Length];
        h.AppendData(MemoryMarshal.AsBytes(lengths));
        h.AppendData(MemoryMarshal.AsBytes(m.Positions.AsSpan()));
        if (m.Normals != null) h.AppendData(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
        if (m.Uvs != null) h.AppendData(MemoryMarshal.AsBytes(m.Uvs.AsSpan()));
        if (m.Colors != null) h.AppendData(MemoryMarshal.AsBytes(m.Colors.AsSpan()));
        h.AppendData(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
        return h.GetHashAndReset();
    }

    static RlMesh Upload(MeshChunk c)
    {
        int n = c.Positions.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = c.Indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(c.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = c.Positions[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var nn = c.Normals[i];
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = c.Uvs[i].X; m.TexCoords[i * 2 + 1] = c.Uvs[i].Y;
            var col = c.Colors[i];
            m.Colors[i * 4] = ToByte(col.X); m.Colors[i * 4 + 1] = ToByte(col.Y);
            m.Colors[i * 4 + 2] = ToByte(col.Z); m.Colors[i * 4 + 3] = ToByte(col.W);
        }
        for (int i = 0; i < c.Indices.Length; i++) m.Indices[i] = c.Indices[i];
        Raylib.UploadMesh(ref m, false);
        // Drawing reads the GPU buffers only; the engine mesh keeps the data that physics and a re-upload need.
        FreeCpuCopy(ref m);
        return m;
    }

    static void FreeCpuCopy(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        // The indices stay: raylib draws indexed only while the mesh still points at them.
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    void Release(Engine.Rendering.Mesh mesh, Entry e)
    {
        Unuse(e.Gpu);
        uploaded.Remove(mesh);
        uploads.RemoveAll(u => u.Entry == e);
        if (mesh.BackendHandle == e.Gpu) mesh.BackendHandle = null;
    }

    /// <summary>Frees the GPU copies of meshes that have been collected.</summary>
    void ReleaseCollected()
    {
        for (int i = uploads.Count - 1; i >= 0; i--)
            if (!uploads[i].Mesh.TryGetTarget(out _))
            {
                Unuse(uploads[i].Entry.Gpu);
                uploads.RemoveAt(i);
            }
    }

    void Unuse(GpuMesh g)
    {
        if (--g.Users > 0) return;
        byContent.Remove(Convert.ToHexString(g.Digest));
        Unload(g);
    }

    static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        if (g.Reduced != null) Unload(g.Reduced);
    }

    /// <summary>Frees every upload and forgets the handles, so a later window uploads afresh.</summary>
    public void Dispose()
    {
        foreach (var (mesh, e) in uploads)
            if (mesh.TryGetTarget(out var m) && m.BackendHandle == e.Gpu) m.BackendHandle = null;
        foreach (var g in byContent.Values) Unload(g);
        uploads.Clear();
        uploaded.Clear();
        byContent.Clear();
    }
}
