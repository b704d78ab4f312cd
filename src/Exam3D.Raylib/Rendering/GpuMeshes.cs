using System.Runtime.CompilerServices;
using Exam3D.Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>What a <see cref="Exam3D.Engine.Rendering.Mesh"/> became on the GPU: one raylib mesh per chunk.</summary>
public sealed class GpuMesh
{
    internal GpuMesh(int version, RlMesh[] parts) { Version = version; Parts = parts; }
    public int Version { get; }
    public RlMesh[] Parts { get; }
}

/// <summary>
/// Uploads each mesh once (kept in its BackendHandle) and again when its version changes. raylib frees the
/// CPU copies on unload, so they must come from its own allocator.
/// </summary>
public sealed unsafe class GpuMeshes : IDisposable
{
    // Meshes are held weakly: the meshes of a closed archive (a replaced car) have their GPU copies freed at the
    // next upload instead of staying until the window closes.
    readonly ConditionalWeakTable<Engine.Rendering.Mesh, GpuMesh> uploaded = new();
    readonly List<(WeakReference<Engine.Rendering.Mesh> Mesh, GpuMesh Gpu)> uploads = new();

    /// <summary>Meshes on the GPU now.</summary>
    public int Count => uploads.Count;

    public GpuMesh Get(Engine.Rendering.Mesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version && mesh.BackendHandle == g) return g;
            Release(mesh, g);
        }
        ReleaseCollected();
        var chunks = MeshSplitter.Split(mesh);
        var parts = new RlMesh[chunks.Count];
        for (int i = 0; i < chunks.Count; i++) parts[i] = Upload(chunks[i]);
        var result = new GpuMesh(mesh.Version, parts);
        mesh.BackendHandle = result;
        uploaded.AddOrUpdate(mesh, result);
        uploads.Add((new WeakReference<Engine.Rendering.Mesh>(mesh), result));
        return result;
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
        return m;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    void Release(Engine.Rendering.Mesh mesh, GpuMesh g)
    {
        Unload(g);
        uploaded.Remove(mesh);
        uploads.RemoveAll(u => u.Gpu == g);
        if (mesh.BackendHandle == g) mesh.BackendHandle = null;
    }

    /// <summary>Frees the GPU copies of meshes that have been collected.</summary>
    void ReleaseCollected()
    {
        for (int i = uploads.Count - 1; i >= 0; i--)
            if (!uploads[i].Mesh.TryGetTarget(out _))
            {
                Unload(uploads[i].Gpu);
                uploads.RemoveAt(i);
            }
    }

    static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
    }

    /// <summary>Frees every upload and forgets the handles, so a later window uploads afresh.</summary>
    public void Dispose()
    {
        foreach (var (mesh, g) in uploads)
        {
            Unload(g);
            if (mesh.TryGetTarget(out var m) && m.BackendHandle == g) m.BackendHandle = null;
        }
        uploads.Clear();
        uploaded.Clear();
    }
}
