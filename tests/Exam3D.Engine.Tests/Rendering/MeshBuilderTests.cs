/*
 * Checks the geometry MeshBuilder makes: which way triangles and normals face, how UVs repeat, and
 * how pieces are joined. Facing is judged through MeshBuilder.FaceNormal, so the winding tests
 * rely on its sign convention as well as on the order of the indices.
 */
using System.Numerics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "combined" };

    /// <summary>
    /// The combined shape mirrors its first box with a scale of -1 in x. Mirroring reverses the
    /// winding, so that box passes only if Combine turns its triangles round again.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 4)),
        "cylinder" => MeshBuilder.Cylinder(0.3f, 0.2f, 16),
        _ => MeshBuilder.Combine([
            new MeshPiece(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1), Vector4.One),
            new MeshPiece(MeshBuilder.Box(new Vector3(1, 0.5f, 1)), Vector3.Zero, new Vector4(1, 0, 0, 1)),
        ]),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Closed_shapes_centred_on_the_origin_wind_every_face_clockwise_from_outside(string shape)
    {
        var m = Make(shape);
        Assert.NotEmpty(m.Indices);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            // With the shape centred on the origin, a triangle's centroid points away from the
            // middle, so a positive dot product means the face looks outward.
            var outward = (a + b + c) / 3;
            Assert.True(Vector3.Dot(MeshBuilder.FaceNormal(a, b, c), outward) > 0, $"{shape}: triangle {t / 3} faces inward");
            Assert.True(Vector3.Dot(m.Normals![m.Indices[t]], outward) > 0, $"{shape}: normal of triangle {t / 3} points inward");
        }
    }

    [Fact]
    public void Plane_and_quad_face_up_and_towards_minus_z()
    {
        var plane = MeshBuilder.Plane(10, 20, tileSize: 2);
        var quad = MeshBuilder.Quad(1, 1);
        var p = plane.Positions;
        Assert.True(MeshBuilder.FaceNormal(p[plane.Indices[0]], p[plane.Indices[1]], p[plane.Indices[2]]).Y > 0);
        var q = quad.Positions;
        Assert.True(MeshBuilder.FaceNormal(q[quad.Indices[0]], q[quad.Indices[1]], q[quad.Indices[2]]).Z < 0);
        // 10 m wide at 2 m a tile: the UVs span five repeats.
        Assert.Equal(5f, plane.Uvs!.Max(u => u.X) - plane.Uvs!.Min(u => u.X), 3);
    }

    [Fact]
    public void Combine_tints_each_piece_and_offsets_its_indices()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var red = new Vector4(1, 0, 0, 1);
        var m = MeshBuilder.Combine([new MeshPiece(box, Vector3.Zero, Vector4.One), new MeshPiece(box, new Vector3(0, 2, 0), red)]);
        // The second piece's vertices start at n, so its first vertex carries the tint and the
        // shift by 2.
        int n = box.Positions.Length;
        Assert.Equal(2 * n, m.Positions.Length);
        Assert.Equal(red, m.Colors![n]);
        Assert.Equal(box.Positions[0] + new Vector3(0, 2, 0), m.Positions[n]);
        // An index below n here would tie the second box to the first one's vertices.
        Assert.All(m.Indices.Skip(box.Indices.Length), i => Assert.True(i >= n));
    }
}
