/*
 * Split walks the triangles once, copying each corner's attributes into growing lists and
 * renumbering it through a map from mesh index to chunk index. When the next triangle might not
 * fit, the local function Flush turns the lists into a chunk and empties them together with the
 * map. ComputeNormals runs first if the mesh has no normals or their count differs from the
 * positions.
 */
using System.Numerics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Raylib.Rendering;

/// <summary>A piece of a mesh small enough for 16-bit indices, with every attribute filled in.</summary>
public sealed class MeshChunk
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uvs { get; init; }
    public required Vector4[] Colors { get; init; }
    public required ushort[] Indices { get; init; }
}

/// <summary>
/// raylib meshes index with 16 bits, so a large mesh goes up in several chunks. Triangles stay whole and in
/// order; a vertex shared across a chunk boundary is copied into both chunks.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVertices = 65535;

    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        // A triangle is never divided, so an empty chunk must have room for three vertices.
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        var src = mesh.Positions;
        var normals = mesh.Normals is { } n && n.Length == src.Length ? n : ComputeNormals(mesh);
        var remap = new Dictionary<int, ushort>();
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Vector4>();
        var idx = new List<ushort>();

        void Flush()
        {
            // A mesh without a whole triangle therefore gives an empty list, not an empty chunk.
            if (idx.Count == 0) return;
            chunks.Add(new MeshChunk
            {
                Positions = pos.ToArray(), Normals = nor.ToArray(), Uvs = uv.ToArray(), Colors = col.ToArray(),
                Indices = idx.ToArray(),
            });
            remap.Clear(); pos.Clear(); nor.Clear(); uv.Clear(); col.Clear(); idx.Clear();
        }

        var tri = mesh.Indices;
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (!remap.ContainsKey(tri[t + k])) fresh++;
            // With a limit of 4, triangles 0,1,2 and 2,1,3 fill a chunk; 3,1,4 brings one new
            // vertex, 4 + 1 > 4, so it starts the next chunk as 0,1,2.
            if (pos.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = tri[t + k];
                if (v < 0 || v >= src.Length) throw new InvalidDataException($"mesh '{mesh.Name}' has an index out of range");
                if (!remap.TryGetValue(v, out var local))
                {
                    local = (ushort)pos.Count;
                    remap[v] = local;
                    pos.Add(src[v]);
                    nor.Add(normals[v]);
                    // UVs and colours fall back vertex by vertex, to zero and white, where their
                    // arrays are missing or too short.
                    uv.Add(mesh.Uvs is { } u && v < u.Length ? u[v] : Vector2.Zero);
                    col.Add(mesh.Colors is { } c && v < c.Length ? c[v] : Vector4.One);
                }
                idx.Add(local);
            }
        }
        Flush();
        return chunks;
    }

    /// <summary>Smooth normals from the faces, for meshes that come without them.</summary>
    internal static Vector3[] ComputeNormals(Mesh mesh)
    {
        var result = new Vector3[mesh.Positions.Length];
        var p = mesh.Positions;
        var tri = mesh.Indices;
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            // The cast turns a negative index into a huge one, so one comparison covers both ends.
            if ((uint)a >= p.Length || (uint)b >= p.Length || (uint)c >= p.Length) continue;
            var fn = MeshBuilder.FaceNormal(p[a], p[b], p[c]);
            result[a] += fn; result[b] += fn; result[c] += fn;
        }
        // Unused vertices and those whose face normals cancel out sum to zero, which cannot be
        // normalised, so they point up.
        for (int i = 0; i < result.Length; i++)
            result[i] = result[i].LengthSquared() > 0 ? Vector3.Normalize(result[i]) : Vector3.UnitY;
        return result;
    }
}
