using System.Numerics;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Rendering;

namespace Exam3D.Raylib.Tests;

public class MeshTilesTests
{
    [Fact]
    public void Every_triangle_goes_whole_into_one_tile_whose_box_holds_it()
    {
        // A 20 m ground of 2 m squares, half of them across a tile's edge, and a post standing on it.
        var pieces = new List<(Mesh Mesh, Vector3 At)>();
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++) pieces.Add((MeshBuilder.Plane(2, 2), new Vector3(-8 + 2 * x, 0, -8 + 2 * z)));
        pieces.Add((MeshBuilder.Box(new Vector3(0.2f, 3, 0.2f)), new Vector3(2.5f, 1.5f, 0.1f)));
        var mesh = new Mesh
        {
            Name = "still",
            Positions = pieces.SelectMany(p => p.Mesh.Positions.Select(v => v + p.At)).ToArray(),
            Uvs = pieces.SelectMany(p => p.Mesh.Uvs!).ToArray(),
            Indices = pieces.SelectMany((p, k) => p.Mesh.Indices.Select(i => i + pieces.Take(k).Sum(q => q.Mesh.Positions.Length))).ToArray(),
        };
        var tiles = MeshTiles.Cut(mesh, 4);

        var original = Triangles(mesh).Order().ToList();
        var cut = tiles.SelectMany(t => Triangles(t.Mesh)).Order().ToList();
        Assert.Equal(original, cut);
        foreach (var tile in tiles)
        {
            var (min, max) = tile.Mesh.Bounds();
            Assert.Equal((min + max) / 2, tile.Center);
            Assert.Equal((max - min) / 2, tile.Extents);
            Assert.Equal(tile.Mesh.Positions.Length, tile.Mesh.Uvs!.Length);
        }
        // Tiles by the square of 4 m that each triangle's centre lies in: one square each, no square in two tiles.
        var squares = tiles.Select(t => Squares(t.Mesh).Distinct().Single()).ToList();
        Assert.Equal(squares.Count, squares.Distinct().Count());
        Assert.Contains(tiles, t => t.Extents.X > 2); // a square across an edge makes its tile's box wider than 4 m
        // The post stands in one tile, which reaches up with it; the others lie flat.
        Assert.Single(tiles, t => t.Extents.Y > 1);
    }

    static IEnumerable<(int, int)> Squares(Mesh m)
    {
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            var c = (m.Positions[m.Indices[t]] + m.Positions[m.Indices[t + 1]] + m.Positions[m.Indices[t + 2]]) / 3;
            yield return ((int)MathF.Floor(c.X / 4), (int)MathF.Floor(c.Z / 4));
        }
    }

    /// <summary>A triangle as its three corners (position and texture place), in the order drawn.</summary>
    static IEnumerable<string> Triangles(Mesh m)
    {
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            yield return string.Join(" ", Enumerable.Range(0, 3).Select(k => $"{m.Positions[m.Indices[t + k]]}{m.Uvs![m.Indices[t + k]]}"));
    }
}
