using System.Numerics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Raylib.Rendering;

/// <summary>
/// A reduced copy of a mesh for when it shows only a few dozen pixels across (the cars of the monitor's view of a
/// whole venue): vertices are gathered in a grid of so many cells along the mesh's longest side (one of
/// <see cref="Resolutions"/>: a cell is about a pixel when the mesh spans that many) and each group becomes one
/// vertex; triangles that fold to a line or a point go. Vertices of different colour are never merged, nor, in the
/// finer copies, of different facing, so a box keeps its faces and its colours, and parts thinner than a cell
/// (seams, handles, plate letters) fall away. On software GL the vertices are what a frame of many cars costs.
/// </summary>
public static class MeshReducer
{
    /// <summary>Cells along the longest side of each reduced copy, finest first: a mesh is drawn from the coarsest
    /// copy whose count of cells is still more than the pixels it spans.</summary>
    public static readonly int[] Resolutions = [32, 16, 8, 4, 2];

    /// <summary>Below this many cells a mesh is a few pixels across, its faces' shading no longer shows apart, and
    /// vertices merge whatever their facing: a tyre's round tread becomes a few flats.</summary>
    const int FacingKeptFrom = 16;

    /// <summary>Meshes with fewer triangles are drawn as they are: too little to gain. A box has this many, and a
    /// hundred cars' lit lamps are boxes of a pixel or less.</summary>
    public const int MinTriangles = 12;

    /// <summary>A reduction that keeps more than this share of the triangles is not worth a second upload.</summary>
    public const float MaxKeptShare = 0.7f;

    /// <summary>The reduced mesh, or null when it would not save enough (or nothing would be left).</summary>
    public static Mesh? Reduce(Mesh mesh, int resolution)
    {
        int triangles = mesh.Indices.Length / 3;
        if (triangles < MinTriangles || mesh.Positions.Length == 0) return null;
        var (min, max) = mesh.Bounds();
        var size = max - min;
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / resolution;
        if (!(cell > 0)) return null;

        var src = mesh.Positions;
        var normals = mesh.Normals is { } n && n.Length == src.Length ? n : MeshSplitter.ComputeNormals(mesh);
        var groups = new Dictionary<Key, int>();
        var remap = new int[src.Length];
        var sumPos = new List<Vector3>();
        var sumNormal = new List<Vector3>();
        var sumUv = new List<Vector2>();
        var colour = new List<Vector4>();
        var count = new List<int>();
        for (int i = 0; i < src.Length; i++)
        {
            var c = mesh.Colors is { } cs && i < cs.Length ? cs[i] : Vector4.One;
            var uv = mesh.Uvs is { } us && i < us.Length ? us[i] : Vector2.Zero;
            var key = new Key(Cell(src[i].X - min.X, cell), Cell(src[i].Y - min.Y, cell), Cell(src[i].Z - min.Z, cell),
                resolution >= FacingKeptFrom ? Facing(normals[i]) : 0, Pack(c));
            if (!groups.TryGetValue(key, out int g))
            {
                groups[key] = g = sumPos.Count;
                sumPos.Add(Vector3.Zero); sumNormal.Add(Vector3.Zero); sumUv.Add(Vector2.Zero); colour.Add(c); count.Add(0);
            }
            sumPos[g] += src[i];
            sumNormal[g] += normals[i];
            sumUv[g] += uv;
            count[g]++;
            remap[i] = g;
        }

        var indices = new List<int>();
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = remap[mesh.Indices[t]], b = remap[mesh.Indices[t + 1]], c = remap[mesh.Indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same triangle turned the same way once only (its corners rotated to start at the smallest).
            var turned = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(turned)) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        if (indices.Count == 0 || indices.Count / 3 > triangles * MaxKeptShare) return null;

        // Only the groups that kept triangles become vertices: the vertices are what the frame pays for.
        var final = new int[sumPos.Count];
        Array.Fill(final, -1);
        var positions = new List<Vector3>();
        var nor = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colours = new List<Vector4>();
        for (int k = 0; k < indices.Count; k++)
        {
            int g = indices[k];
            if (final[g] < 0)
            {
                final[g] = positions.Count;
                positions.Add(sumPos[g] / count[g]);
                nor.Add(sumNormal[g].LengthSquared() > 0 ? Vector3.Normalize(sumNormal[g]) : Vector3.UnitY);
                uvs.Add(sumUv[g] / count[g]);
                colours.Add(colour[g]);
            }
            indices[k] = final[g];
        }
        return new Mesh
        {
            Name = mesh.Name + " (reduced)", Positions = positions.ToArray(), Normals = nor.ToArray(), Uvs = uvs.ToArray(),
            Colors = colours.ToArray(), Indices = indices.ToArray(),
        };
    }

    static int Cell(float offset, float cell) => (int)MathF.Floor(offset / cell);

    /// <summary>The facing in a few steps per axis: faces at right angles (a box's) never merge.</summary>
    static int Facing(Vector3 normal)
    {
        var q = Vector3.Round(normal * 2) + new Vector3(2);
        return (int)q.X * 25 + (int)q.Y * 5 + (int)q.Z;
    }

    static uint Pack(Vector4 c) =>
        (uint)GpuMeshes.ToByte(c.X) | (uint)GpuMeshes.ToByte(c.Y) << 8 | (uint)GpuMeshes.ToByte(c.Z) << 16 | (uint)GpuMeshes.ToByte(c.W) << 24;

    readonly record struct Key(int X, int Y, int Z, int Facing, uint Colour);
}
