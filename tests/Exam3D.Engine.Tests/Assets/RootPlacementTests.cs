/*
 * Checks what the importer does with a rotation or scale on a model's root node. Such a root must
 * end with identity rotation and unit scale: its children's placements take over the transform,
 * and its own mesh moves to a new child named with "_mesh". Each test builds a glTF model in
 * memory, writes it as GLB and imports it, then looks at the resulting template and its import
 * notes. A root that is only moved must pass through unchanged.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using SharpGLTF.Schema2;

namespace Exam3D.Engine.Tests.Assets;

public class RootPlacementTests
{
    /// <summary>A root "Car" scaled <paramref name="scale"/> and turned 90° about glTF +y, carrying a triangle, with a
    /// child "WheelFL" at glTF (100, 30, 0) in the root's units.</summary>
    static byte[] Car(float scale)
    {
        var model = ModelRoot.CreateModel();
        var car = model.UseScene("Scene").CreateNode("Car");
        // System.Numerics multiplies row vectors, so the order reads left to right: scale, turn,
        // then move. Putting the translation first would scale and turn the 5 as well.
        car.LocalMatrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0);
        car.Mesh = TestModels.TriangleMesh(model, "Body", [new(0, 0, 0), new(100, 0, 0), new(0, 100, 0)],
            [Vector4.One, Vector4.One, Vector4.One], [0, 1, 2], Vector4.One, Vector3.Zero);
        car.CreateNode("WheelFL").LocalMatrix = Matrix4x4.CreateTranslation(100, 30, 0);
        return model.WriteGLB().ToArray();
    }

    [Fact]
    public void A_root_rotation_and_scale_reaching_the_importer_are_applied_to_its_children_with_one_line()
    {
        var lines = new List<string>();
        // The callback gathers messages as they are raised; the same ones must also be kept in
        // ImportNotes.
        var t = GltfImporter.ImportGlb(Car(0.01f), "Car", (_, m) => lines.Add(m));

        Assert.Equal(["root 'Car': scale 0.01 and rotation applied"], lines);
        Assert.Equal(lines, t.ImportNotes.Select(n => n.Message));
        Assert.Equal(LogLevel.Info, t.ImportNotes.Single().Level);
        Assert.Equal((Vector3.One, Quaternion.Identity), (t.Root.LocalScale, t.Root.LocalRotation));
        // Kept: the root's place, which the viewer sets anyway.
        Assert.Equal(5, t.Root.LocalPosition.X, 5);
        // glTF (100, 30, 0) scaled to (1, 0.3, 0), turned about +y to (0, 0.3, −1): the viewer's (0, 0.3, 1).
        var wheel = t.Root.Children.Single(c => c.Name == "WheelFL");
        Assert.Equal(0, wheel.LocalPosition.X, 5);
        Assert.Equal(0.3f, wheel.LocalPosition.Y, 5);
        // The turn gives glTF z = −1, and the mirror in z makes it +1.
        Assert.Equal(1, wheel.LocalPosition.Z, 5);
        // The root's own mesh moved to a child that carries the same scale and turn.
        var body = t.Root.Children.Single(c => c.Name == "Car_mesh");
        Assert.Empty(t.Root.Parts);
        Assert.Equal(0.01f, body.LocalScale.X, 5);
        Assert.Single(body.Parts);
    }

    /// <summary>
    /// The extras are tried both as a JSON object and as text holding that JSON; both must lead to
    /// the same split of components.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_collider_on_the_root_goes_with_the_roots_mesh(bool asText)
    {
        // A ground plane scaled in Blender's object mode, with the venue's markers under it.
        var model = ModelRoot.CreateModel();
        var ground = model.UseScene("Scene").CreateNode("Ground");
        // An uneven scale, so a collider left on the unscaled root would no longer match the
        // ground that is drawn.
        ground.LocalMatrix = Matrix4x4.CreateScale(50, 1, 50);
        ground.Mesh = TestModels.TriangleMesh(model, "Plane", [new(-1, 0, -1), new(1, 0, -1), new(0, 0, 1)],
            [Vector4.One, Vector4.One, Vector4.One], [0, 1, 2], Vector4.One, Vector3.Zero);
        const string ours = """{"components":[{"type":"MeshCollider"},{"type":"Rigidbody","isKinematic":true}]}""";
        ground.Extras = asText ? new JsonObject { ["exam3d"] = ours } : JsonNode.Parse($$"""{"exam3d":{{ours}}}""");
        ground.CreateNode("CarBorn");

        var t = GltfImporter.ImportGlb(model.WriteGLB().ToArray(), "Ground");

        // Components are divided by type: Rigidbody stays on the root, while MeshCollider follows
        // the mesh to the child that now carries the scale.
        Assert.Equal(["Rigidbody"], t.Root.Components.Select(c => c.Type));
        var plane = t.Root.Children.Single(c => c.Name == "Ground_mesh");
        Assert.Equal(["MeshCollider"], plane.Components.Select(c => c.Type));
        Assert.Equal(new Vector3(50, 1, 50), plane.LocalScale);
        Assert.Single(plane.Parts);
    }

    [Fact]
    public void A_root_without_rotation_or_scale_is_left_as_it_is()
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("Scene").CreateNode("Car").LocalMatrix = Matrix4x4.CreateTranslation(1, 2, 3);
        // Null means there was nothing to apply. A translation alone doesn't count, as the root's
        // position is kept in either case.
        Assert.Null(RootPlacement.Bake(model));
        Assert.Empty(GltfImporter.ImportGlb(model.WriteGLB().ToArray(), "Car").ImportNotes);
    }
}
