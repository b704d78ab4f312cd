using System.Numerics;
using Exam3D.Engine.Assets;

namespace Exam3D.Engine.Tests.Assets;

/// <summary>
/// The rule: our space is glTF's mirrored in z. So a point maps (x, y, z) → (x, y, −z), and a glTF rotation
/// applied then mirrored equals the converted rotation applied to the mirrored point.
/// </summary>
public class HandednessTests
{
    [Theory]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 2, -3, 1, 2, 3)]
    [InlineData(-1, 0, 0, -1, 0, 0)]
    public void A_point_mirrors_in_z(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), Handedness.Point(new Vector3(x, y, z)));

    [Theory]
    [InlineData(0, 1, 0, 90, 0, 0, 1)]
    [InlineData(1, 0, 0, 30, 0, 1, 0)]
    [InlineData(0, 0, 1, 45, 1, 0, 0)]
    [InlineData(1, 2, 3, 123, -4, 5, 6)]
    public void A_rotation_commutes_with_the_mirror(float ax, float ay, float az, float degrees, float vx, float vy, float vz)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(ax, ay, az)), degrees * MathF.PI / 180);
        var v = new Vector3(vx, vy, vz);
        var expected = Handedness.Point(Vector3.Transform(v, q));
        var actual = Vector3.Transform(Handedness.Point(v), Handedness.Rotation(q));
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");
    }

    [Fact]
    public void An_imported_model_lands_mirrored_with_its_triangles_still_facing_out()
    {
        var car = GltfImporter.ImportGlb(TestModels.Car(), "Car");
        var mesh = car.Root.Parts.Single().Mesh;
        // glTF triangle (0,0,0) (0,0,1) (1,0,0) faces +y (counter-clockwise seen from above, right-handed).
        Assert.Equal(new Vector3(0, 0, -1), mesh.Positions[1]);
        Assert.Equal([0, 2, 1], mesh.Indices);
        // Clockwise seen from the front in our left-handed space: (b − a) × (c − a) points out of the front.
        var (a, b, c) = (mesh.Positions[mesh.Indices[0]], mesh.Positions[mesh.Indices[1]], mesh.Positions[mesh.Indices[2]]);
        Assert.True(Vector3.Cross(b - a, c - a).Y > 0);

        var wheel = new Scene().CreateObject("probe");
        var node = car.Root.Children[0];
        Assert.Equal(new Vector3(0, 0.3f, -1.2f), node.LocalPosition);
        // glTF: 90° about +y turns +z to +x; mirrored, our −z also turns to +x.
        wheel.LocalRotation = node.LocalRotation;
        var turned = wheel.TransformDirection(new Vector3(0, 0, -1));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), turned) < 1e-5f, turned.ToString());
    }
}
