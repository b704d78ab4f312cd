/*
 * Checks the generated venue, road and car models after a round trip through GLB and the importer.
 * Templates come from Generated, whose Child and Component lookups are assertions themselves, so a
 * missing or doubled node fails at the lookup. Expected positions and sizes come mostly from the
 * constants of the generating classes, which ties the imported geometry to the values it was built
 * from.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Rendering;
using static Exam3D.Content.Tests.Generated;

namespace Exam3D.Content.Tests;

public class ModelTests
{
    [Fact]
    public void Venue_reads_back_with_slope_triggers_and_start_point_in_our_space()
    {
        var root = Template(K2Venue.ModelName).Root;
        Assert.Equal(K2Venue.ModelName, root.Name);

        var born = Child(root, "CarBorn");
        Assert.Equal(new Vector3(-60, 0, 2), born.LocalPosition);

        // The ramp as imported: highest at the ramp height, over the west road between its foot lines.
        var ramp = Child(root, "Ramp");
        Component(ramp, "MeshCollider");
        var (min, max) = ramp.Parts.Single().Mesh.Bounds();
        // The last argument is the number of decimal places compared, which absorbs float
        // rounding.
        Assert.Equal(K2Venue.RampHeight, max.Y, 3);
        Assert.Equal(K2Venue.RampUp, min.Z, 3);
        Assert.Equal(K2Venue.RampDown, max.Z, 3);

        (Vector3 Min, Vector3 Max) Volume(TemplateNode n)
        {
            var box = Component(n, "BoxCollider").Fields;
            Assert.True(box["isTrigger"]!.GetValue<bool>());
            var s = box["size"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            // Bounds are position plus and minus half the size: size 2 at position 5 gives 4 to 6.
            // Only the node's own position and the box size enter, so the result is in the
            // parent's space.
            var half = new Vector3(s[0], s[1], s[2]) / 2;
            return (n.LocalPosition - half, n.LocalPosition + half);
        }
        // Sorted by Min.Z, so index 0 is the stretch from RampUp to RampTop and index 1 the one
        // from RampTopEnd to RampDown.
        var podao = Child(root, "PodaoTrigger").Children.Select(Volume).OrderBy(v => v.Min.Z).ToList();
        var pomian = Assert.Single(Child(root, "PomianTrigger").Children.Select(Volume));
        Assert.Equal(2, podao.Count);
        Assert.Equal((K2Venue.RampUp, K2Venue.RampTop), (podao[0].Min.Z, podao[0].Max.Z));
        Assert.Equal((K2Venue.RampTopEnd, K2Venue.RampDown), (podao[1].Min.Z, podao[1].Max.Z));
        // The flat stretch must start and end exactly where the two slopes do, so the three
        // volumes follow one another along z without a gap.
        Assert.Equal((K2Venue.RampTop, K2Venue.RampTopEnd), (pomian.Min.Z, pomian.Max.Z));
        Assert.True(pomian.Min.Y <= K2Venue.RampHeight && pomian.Max.Y > K2Venue.RampHeight + 1.4f);
        // Every trigger has to span the full width of the ramp, give or take 0.01, or a car near
        // the edge could pass beside it.
        foreach (var v in podao.Append(pomian))
            Assert.True(v.Min.X <= K2Venue.RampX0 + 0.01f && v.Max.X >= K2Venue.RampX1 - 0.01f);

        var ground = Child(root, "Ground");
        Component(ground, "MeshCollider");
        Assert.False(Component(ground, "BoxCollider").Fields["isTrigger"]!.GetValue<bool>());
        Assert.NotNull(ground.Parts.Single().Material.Texture);
    }

    [Fact]
    public void Car_reads_back_with_wheels_on_their_centres_lamp_groups_and_collider()
    {
        var root = Template(SantanaCar.ModelName).Root;
        Assert.Equal(SantanaCar.ModelName, root.Name);
        Assert.True(Component(root, "Rigidbody").Fields["isKinematic"]!.GetValue<bool>());

        var controller = Component(root, "CarController").Fields;
        // The component refers to its wheels by node name. Index i ties together the tyre, its
        // collider and WheelCentre(i).
        var tyres = controller["TireTransforms"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();
        var colliders = controller["WheelColliders"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();
        for (int i = 0; i < 4; i++)
        {
            var wheel = Child(root, tyres[i]);
            var expected = SantanaCar.WheelCentre(i);
            Assert.True(Vector3.Distance(expected, wheel.LocalPosition) < 1e-4f, $"{tyres[i]} at {wheel.LocalPosition}");
            // Front wheels ahead (+z), left wheels to −x; the tyre mesh is centred on the pivot.
            Assert.Equal(i < 2, wheel.LocalPosition.Z > 0);
            // Together with the line above this fixes the order: 0 front left, 1 front right, 2
            // rear left, 3 rear right.
            Assert.Equal(i % 2 == 0, wheel.LocalPosition.X < 0);
            var (min, max) = wheel.Parts.Single().Mesh.Bounds();
            // Multiplying by (0, 1, 1) drops x, so the mesh may sit off-centre along the axle, but
            // its y and z must be centred for it to turn about the pivot without wobbling.
            Assert.True(Vector3.Distance((min + max) / 2 * new Vector3(0, 1, 1), Vector3.Zero) < 1e-3f);
            Assert.Equal(SantanaCar.TireRadius, max.Y, 3);
            var wc = Child(root, colliders[i]);
            Assert.Equal(wheel.LocalPosition, wc.LocalPosition);
            Assert.Equal(SantanaCar.TireRadius, Component(wc, "WheelCollider").Fields["radius"]!.GetValue<float>(), 4);
        }

        var lamps = Component(root, "CarLightControl").Fields;
        string[] groups = ["NearLights", "FarLights", "FogLights", "LeftTurnLights", "RightTurnLights", "BrakeLights", "SmallLights"];
        foreach (var g in groups)
        {
            var names = lamps[g]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
            Assert.NotEmpty(names);
            foreach (var name in names)
            {
                var lamp = Child(root, name);
                // Lamps come in switched off, yet their material already has an emissive colour,
                // so activating the node is enough to show a lit lamp.
                Assert.False(lamp.Active);
                Assert.NotEqual(Vector3.Zero, lamp.Parts.Single().Material.Emissive);
                // Turn lamps sit on their own side of the car.
                if (g == "LeftTurnLights") Assert.True(lamp.LocalPosition.X < 0);
                if (g == "RightTurnLights") Assert.True(lamp.LocalPosition.X > 0);
            }
        }
        Assert.All(lamps["BrakeLights"]!.AsArray(), n => Assert.True(Child(root, n!.GetValue<string>()).LocalPosition.Z < 0));

        var body = Component(Child(root, "CarCollider"), "BoxCollider").Fields;
        Assert.False(body["isTrigger"]!.GetValue<bool>());
        // Compared as JSON text, so the way the numbers are written counts too.
        Assert.Equal("[1.7,1.4,4.5]", body["size"]!.ToJsonString());
        var (bmin, bmax) = Child(root, "Body").Parts.Single().Mesh.Bounds();
        Assert.True(bmin.Z < -2.2f && bmax.Z > 2.2f && bmax.Y > 1.35f && bmin.Y > 0.1f, $"body {bmin}..{bmax}");
    }

    /// <summary>The engine's own shapes fix which way a front face turns; every generated triangle must agree.</summary>
    [Theory]
    [InlineData(K2Venue.ModelName)]
    [InlineData(K3Road.ModelName)]
    [InlineData(SantanaCar.ModelName)]
    public void Every_triangle_faces_out_the_way_the_engine_draws(string model)
    {
        // Tells whether the winding of the triangle starting at index t agrees with the normal of
        // its first corner: 1 for yes, -1 for no, 0 if it is too thin to have a direction. For
        // corners (0,0,0), (1,0,0), (0,1,0) the cross product is (0,0,1), so a normal of +z gives
        // 1; swapping the last two corners gives -1.
        static float Facing(Mesh m, int t)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            var cross = Vector3.Cross(b - a, c - a);
            return cross.LengthSquared() < 1e-12f ? 0 : MathF.Sign(Vector3.Dot(cross, m.Normals![m.Indices[t]]));
        }
        var reference = MeshBuilder.Box(Vector3.One);
        // The expected sign is read from an engine-built box, so the test follows the engine's
        // winding convention. A sign of 0 would give nothing to compare with, hence the check that
        // follows.
        float engineSign = Facing(reference, 0);
        Assert.NotEqual(0, engineSign);

        var meshes = Template(model).Meshes.ToList();
        Assert.NotEmpty(meshes);
        foreach (var m in meshes)
        {
            // With at most 65535 vertices the highest index is 65534, which fits in 16 bits.
            Assert.True(m.Positions.Length <= 65535);
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                float f = Facing(m, t);
                // Degenerate triangles pass, as they have no side to show. t counts indices, so t
                // / 3 is the triangle's number.
                Assert.True(f == 0 || f == engineSign, $"{m.Name}: triangle {t / 3} faces inward");
            }
        }
    }
}
