/*
 * Checks that MeshReducer.Reduce makes a much smaller mesh with the same look, and returns null
 * when the gain would be too small. One test reduces the body of the sample car and compares its
 * box, colours and array lengths with the source. The others use generated meshes, whose triangle
 * counts and facing are known. All of them reduce at the first entry of MeshReducer.Resolutions.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Rendering;
using Xunit.Abstractions;

namespace Exam3D.Raylib.Tests;

public class MeshReducerTests(ITestOutputHelper output)
{
    static readonly int Fine = MeshReducer.Resolutions[0];

    /// <summary>
    /// Builds the model in memory, imports it and takes the mesh of the named node. The node must
    /// exist and carry a MeshRenderer with a mesh, as nothing here handles null.
    /// </summary>
    static Mesh SampleCarPart(string node)
    {
        var scene = new Scene();
        var car = GltfImporter.ImportGlb(SampleContent.BuildModels()[SantanaCar.ModelName], SantanaCar.ModelName).Instantiate(scene);
        return car.FindInSubtree(node)!.GetBehaviour<MeshRenderer>()!.Mesh!;
    }

    [Fact]
    public void The_sample_car_body_keeps_its_box_and_its_colours_in_far_fewer_triangles_without_its_plate_letters()
    {
        var body = SampleCarPart("Body");
        var reduced = MeshReducer.Reduce(body, Fine)!;
        output.WriteLine($"body {body.Indices.Length / 3} triangles, {body.Positions.Length} vertices; reduced {reduced.Indices.Length / 3}, {reduced.Positions.Length}");

        Assert.True(reduced.Indices.Length * 2 < body.Indices.Length, "fewer than half the triangles");
        var (min, max) = body.Bounds();
        var (rmin, rmax) = reduced.Bounds();
        // The size of one cell along the body's z length; a corner of the box may move by less
        // than this.
        float cell = (max - min).Z / Fine;
        Assert.True(Vector3.Distance(min, rmin) < cell && Vector3.Distance(max, rmax) < cell, $"the box {min}–{max} became {rmin}–{rmax}");
        // The paint, the glass and the bumpers stay; the plate letters (thinner than a cell) go.
        var colours = body.Colors!.Distinct().ToArray();
        var kept = reduced.Colors!.Distinct().ToHashSet();
        // The paint is taken to be the colour that the most vertices carry.
        var paint = body.Colors!.GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
        Assert.Contains(paint, kept);
        Assert.True(kept.Count >= 3 && kept.Count < colours.Length, $"{kept.Count} of {colours.Length} colours kept");
        // Each colour must be one of the source's own, so blending the colours of merged vertices
        // would fail here.
        Assert.All(reduced.Colors!, c => Assert.Contains(c, colours));
        Assert.Equal(reduced.Positions.Length, reduced.Normals!.Length);
        Assert.All(reduced.Indices, i => Assert.InRange(i, 0, reduced.Positions.Length - 1));
    }

    [Theory]
    [InlineData("a box: too few triangles to gain")]
    [InlineData("a fine grid: every vertex its own cell")]
    public void A_mesh_that_would_not_shrink_enough_is_not_reduced(string which)
    {
        // Grid(8) has 81 vertices and 128 triangles, too coarse for neighbouring vertices to fall
        // together.
        var mesh = which.StartsWith("a box", StringComparison.Ordinal) ? MeshBuilder.Box(Vector3.One) : Grid(8);
        Assert.Null(MeshReducer.Reduce(mesh, Fine));
    }

    [Fact]
    public void Triangles_that_fold_to_a_line_go_and_the_rest_keep_their_turn()
    {
        // A flat grid of four quads to a cell each way: it becomes a grid of about one quad a cell.
        var mesh = Grid(128);
        var reduced = MeshReducer.Reduce(mesh, Fine)!;
        // The grid has 128 × 128 × 2 = 32,768 triangles, so fewer than 8,192 may remain.
        Assert.True(reduced.Indices.Length < mesh.Indices.Length / 4);
        for (int t = 0; t < reduced.Indices.Length; t += 3)
        {
            var a = reduced.Positions[reduced.Indices[t]];
            var b = reduced.Positions[reduced.Indices[t + 1]];
            var c = reduced.Positions[reduced.Indices[t + 2]];
            // Each kept triangle still faces up (+y) as the grid's do.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {t / 3} turned over or flat");
        }
    }

    /// <summary>A flat square of n × n quads in the xz plane, facing up, one metre a side.</summary>
    static Mesh Grid(int n)
    {
        var positions = new List<Vector3>();
        // The bounds include n because n quads in a row need n + 1 vertices.
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) positions.Add(new Vector3(x / (float)n, 0, z / (float)n));
        var indices = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Index of the quad's corner with the lowest x and z; adding 1 moves one step
                // along x and adding n + 1 one step along z.
                int i = z * (n + 1) + x;
                // Both triangles are wound so that their normal points to +y: for the first, the
                // edge along z crossed with the edge along x.
                indices.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        return new Mesh { Positions = positions.ToArray(), Normals = positions.Select(_ => Vector3.UnitY).ToArray(), Indices = indices.ToArray() };
    }
}
