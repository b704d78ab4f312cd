using System.Numerics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Raylib.Rendering;

/// <summary>One tile of a mesh and the box (centre, half size) of its triangles, which may reach past its square.</summary>
public sealed record MeshTile(Mesh Mesh, Vector3 Center, Vector3 Extents);

/// <summary>Cuts a mesh into square tiles on the ground plane: each triangle goes whole, with its corners as they
/// are, into the tile of its centre, so a tile drawn over the mesh lands on exactly the depths the mesh wrote.</summary>
public static class MeshTiles
{
    public static IReadOnlyList<MeshTile> Cut(Mesh mesh, float size)
    {
        var byTile = new Dictionary<(int, int), List<int>>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var centre = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3;
            var key = ((int)MathF.Floor(centre.X / size), (int)MathF.Floor(centre.Z / size));
            if (!byTile.TryGetValue(key, out var list)) byTile[key] = list = new List<int>();
            list.Add(t);
        }
        var tiles = new List<MeshTile>(byTile.Count);
        foreach (var ((x, z), triangles) in byTile)
        {
            var tile = Tile(mesh, triangles, $"{mesh.Name} tile {x},{z}");
            var (min, max) = tile.Bounds();
            tiles.Add(new MeshTile(tile, (min + max) / 2, (max - min) / 2));
        }
        return tiles;
    }

    static Mesh Tile(Mesh mesh, List<int> triangles, string name)
    {
        var remap = new Dictionary<int, int>();
        var indices = new int[triangles.Count * 3];
        var used = new List<int>();
        int n = 0;
        foreach (int t in triangles)
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.Indices[t + k];
                if (!remap.TryGetValue(v, out int at)) { remap[v] = at = used.Count; used.Add(v); }
                indices[n++] = at;
            }
        Vector3[] Pick3(Vector3[] a) => used.Select(v => a[v]).ToArray();
        return new Mesh
        {
            Name = name,
            Positions = Pick3(mesh.Positions),
            Normals = mesh.Normals is { } nor && nor.Length == mesh.Positions.Length ? Pick3(nor) : null,
            Uvs = mesh.Uvs is { } uv && uv.Length == mesh.Positions.Length ? used.Select(v => uv[v]).ToArray() : null,
            Colors = mesh.Colors is { } col && col.Length == mesh.Positions.Length ? used.Select(v => col[v]).ToArray() : null,
            Indices = indices,
        };
    }
}
