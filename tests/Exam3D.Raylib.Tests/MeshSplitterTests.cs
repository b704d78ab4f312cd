/*
 * Checks how MeshSplitter.Split cuts a mesh into chunks of at most MaxVertices vertices, and what
 * it fills in for vertex data the source lacks. One test rebuilds the triangle corners from the
 * chunks and compares them with the source, the other passes a small box through.
 */
using System.Numerics;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Rendering;

namespace Exam3D.Raylib.Tests;

public class MeshSplitterTests
{
    [Fact]
    public void A_mesh_of_70000_vertices_splits_into_two_chunks_that_keep_every_triangle()
    {
        const int n = 70_000;
        // X is the vertex number, so no two positions are equal and comparing positions later also
        // proves which vertex was used.
        var positions = Enumerable.Range(0, n).Select(i => new Vector3(i, i % 7, i % 13)).ToArray();
        var indices = new List<int>();
        // Neighbouring triangles share two vertices, so wherever the cut falls, the second chunk
        // needs its own copies of them.
        for (int i = 0; i + 2 < n; i++) indices.AddRange([i, i + 1, i + 2]);
        var mesh = new Mesh { Positions = positions, Indices = indices.ToArray() };

        var chunks = MeshSplitter.Split(mesh);

        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.Positions.Length <= MeshSplitter.MaxVertices));
        Assert.Equal(indices.Count, chunks.Sum(c => c.Indices.Length));
        // Triangles come out in order, with the same corners.
        var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.Positions[i])).ToArray();
        Assert.Equal(indices.Select(i => positions[i]), rebuilt);
        Assert.All(chunks, c => Assert.Equal(c.Positions.Length, c.Normals.Length));
    }

    [Fact]
    public void A_small_mesh_stays_one_chunk_and_gets_white_vertex_colours_when_it_has_none()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var chunks = MeshSplitter.Split(box);
        Assert.Single(chunks);
        Assert.Equal(box.Positions.Length, chunks[0].Positions.Length);
        Assert.All(chunks[0].Colors, c => Assert.Equal(Vector4.One, c));
    }
}
