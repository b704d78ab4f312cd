/*
 * Packs small models built in memory and reads them back through inspect, to pin down how an
 * author's glTF turns into what the viewer sees. Car, Triangle and Needing make the input files,
 * Pack runs the real command line with captured writers, and Inspect returns the listing that the
 * assertions search. The positions rest on one rule: the viewer's z is glTF's z negated, and
 * headings about y change sign with it. Failures must come back as one line on the error writer.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Exam3D.Cli.Commands;
using SharpGLTF.Schema2;

namespace Exam3D.Cli.Tests.Commands;

public class AuthoredCarPackTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-authored").FullName;

    /// <summary>
    /// Pack and inspect are handed this same rule, so an archive opens as long as its file name
    /// stays the one it was packed under.
    /// </summary>
    static string Key(string name) => (name + "################").Substring(0, 16);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// A car as an author leaves it: components set as a dictionary (booleans as 1/0), lamps with "active": 0,
    /// front wheels and headlamps at glTF z = <paramref name="frontZ"/> (−1.3 faces the viewer's forward, the
    /// way Blender's +Y exports; +1.3 is glTF's own asset convention).
    /// </summary>
    string Car(float frontZ, bool meshOnRoot = false)
    {
        var model = ModelRoot.CreateModel();
        var car = model.UseScene("Scene").CreateNode("Car");
        // One field is wrong on purpose: TurnLightGapTime is a word where a number belongs. Every
        // test that packs this car therefore also shows that such a field does not stop the pack.
        car.Extras = JsonNode.Parse("""
            {"exam3d":{"components":[
              {"type":"Rigidbody","isKinematic":0,"mass":1200},
              {"type":"CarController","TireTransforms":["WheelFL","WheelFR","WheelRL","WheelRR"]},
              {"type":"CarLightControl","NearLights":["LampNear"],"BrakeLights":["LampBrake"],"TurnLightGapTime":"slow"}]}}
            """);
        if (meshOnRoot) car.Mesh = Triangle(model);
        // The rear wheels mirror the front ones about the origin, so flipping the sign of frontZ
        // reverses the car while the names stay put.
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.75f, frontZ), ("WheelFR", 0.75f, frontZ), ("WheelRL", -0.75f, -frontZ), ("WheelRR", 0.75f, -frontZ) })
            car.CreateNode(name).LocalMatrix = Matrix4x4.CreateTranslation(x, 0.3f, z);
        var near = car.CreateNode("LampNear");
        // With frontZ at −1.3 the lamp is at glTF z −2.21, which inspect lists as 2.21; the brake
        // lamp is the mirror of it.
        near.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.7f, frontZ * 1.7f);
        near.Extras = JsonNode.Parse("""{"exam3d":{"active":0}}""");
        var brake = car.CreateNode("LampBrake");
        brake.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.8f, -frontZ * 1.7f);
        // The other lamp has 0 here and this one false; both must be listed as inactive.
        brake.Extras = JsonNode.Parse("""{"exam3d":{"active":false}}""");
        var path = Path.Combine(dir, "Car.glb");
        model.SaveGLB(path);
        return path;
    }

    static SharpGLTF.Schema2.Mesh Triangle(ModelRoot model)
    {
        // Three vertices and no index buffer make exactly one triangle, the count that inspect is
        // expected to print for the mesh.
        Vector3[] pos = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)];
        var view = model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pos.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, pos.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        var mesh = model.CreateMesh("Body");
        mesh.CreatePrimitive().SetVertexAccessor("POSITION", accessor);
        return mesh;
    }

    (int Code, string Out, string Err) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var parse = PackCommand.Build(Key, output, error).Parse(args);
        // Returns 2 on any parse error without invoking the command, so 2 means a refused command
        // line and 0 or 1 is the command's own result.
        int code = parse.Errors.Count > 0 ? 2 : parse.Invoke();
        return (code, output.ToString(), error.ToString());
    }

    string Inspect(string archive)
    {
        // Asserts success itself, so a caller can search the text without first ruling out a
        // failed inspect.
        var output = new StringWriter();
        Assert.Equal(0, InspectCommand.Run(archive, null, Key, output));
        return output.ToString();
    }

    /// <summary>
    /// The sign of frontZ and the turn each reverse the car, so the two together cancel out: 1.3
    /// with 180 faces forwards, −1.3 with 180 faces backwards.
    /// </summary>
    [Theory]
    [InlineData(-1.3f, "0", "faces +z, forwards")]
    [InlineData(1.3f, "0", "faces -z, BACKWARDS")]
    [InlineData(1.3f, "180", "faces +z, forwards")]
    [InlineData(-1.3f, "180", "faces -z, BACKWARDS")]
    public void Inspect_says_which_way_the_car_faces_and_turn_180_turns_it(float frontZ, string turn, string expected)
    {
        var archive = Path.Combine(dir, "Car.cm");
        Assert.Equal(0, Pack("--out", archive, "--turn", turn, Car(frontZ)).Code);
        // Single also fails if the listing has no facing line or more than one.
        var facing = Inspect(archive).Split('\n').Single(l => l.Contains("facing:"));
        Assert.Contains(expected, facing);
        // The advice for a car facing backwards reads the turn it was packed with.
        if (expected.Contains("BACKWARDS"))
            Assert.EndsWith(turn == "180" ? "; it was packed with --turn 180: pack it again without" : "; pack it again with --turn 180", facing.TrimEnd());
        // The wheels named are those that lie ahead by position, whatever they are called: a car
        // facing backwards has its rear wheels listed here.
        Assert.Contains("front wheels (ahead of the centre): " + (expected.Contains("forwards") ? "WheelFL, WheelFR" : "WheelRL, WheelRR"), facing);
    }

    [Fact]
    public void A_turn_keeps_the_roots_own_mesh_and_places_every_child_turned()
    {
        var archive = Path.Combine(dir, "Car.cm");
        Assert.Equal(0, Pack("--out", archive, "--turn", "180", Car(1.3f, meshOnRoot: true)).Code);
        var text = Inspect(archive);
        // glTF (−0.75, 0.3, 1.3) is the viewer's (−0.75, 0.3, −1.3); turned, (0.75, 0.3, 1.3).
        Assert.Contains("WheelFL (active) at (0.75, 0.3, 1.3)", text);
        // The root is still listed with no rotation, so its own mesh shows up as a separate node,
        // Car_mesh, that carries the 180° turn. A mesh left on the root would miss the turn that
        // the children get.
        Assert.Contains("Car_mesh (active) at (0, 0, 0) rotation (0, 180, 0), 1 triangles", text);
        Assert.Contains("Car (active) at (0, 0, 0) rotation (0, 0, 0) scale 1", text);
    }

    [Fact]
    public void Inspect_shows_where_each_node_ends_up_and_where_CarBorn_puts_the_car()
    {
        var model = ModelRoot.CreateModel();
        var venue = model.UseScene("Scene").CreateNode("Venue");
        var group = venue.CreateNode("Signs");
        // System.Numerics applies the left matrix first, so this scales and then moves. The child
        // at (1, 1, 0) ends up at (1·2 + 10, 1·2, 0) = (12, 2, 0).
        group.LocalMatrix = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(10, 0, 0);
        group.CreateNode("Sign").LocalMatrix = Matrix4x4.CreateTranslation(1, 1, 0);
        // glTF turns the other way about y than the viewer: −90° here is a heading of 90°.
        venue.CreateNode("CarBorn").LocalMatrix = Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-60, 0.5f, -30);
        var glb = Path.Combine(dir, "Venue.glb");
        model.SaveGLB(glb);
        var archive = Path.Combine(dir, "Venue.cd");
        Assert.Equal(0, Pack("--out", archive, glb).Code);

        // Lines are trimmed of their indentation because Contains on a list needs a whole element
        // to match, not a part of one.
        var lines = Inspect(archive).Split('\n').Select(l => l.Trim()).ToList();
        Assert.Contains("Signs (active) at (10, 0, 0) scale 2", lines);
        Assert.Contains("Sign (active) at (12, 2, 0) scale 2", lines);
        // Both sign changes show here: z goes from −30 to 30 and the turn from −90° to 90°.
        Assert.Contains("CarBorn (active) at (-60, 0.5, 30) rotation (0, 90, 0)", lines);
        Assert.Contains("start: CarBorn at (-60, 0.5, 30) puts the car at (-60, 0.5, 2), heading 90°", lines);
    }

    /// <summary>
    /// The exit code 2 comes from the parser, so 90 is turned away before anything is packed.
    /// </summary>
    [Fact]
    public void Turn_takes_only_0_or_180() => Assert.Equal(2, Pack("--out", Path.Combine(dir, "Car.cm"), "--turn", "90", Car(-1.3f)).Code);

    [Fact]
    public void Inspect_lists_active_flags_and_each_component_with_its_fields_as_read()
    {
        var archive = Path.Combine(dir, "Car.cm");
        Assert.Equal(0, Pack("--out", archive, Car(-1.3f)).Code);
        var lines = Inspect(archive).Split('\n').Select(l => l.Trim()).ToList();
        Assert.Contains("LampNear (inactive) at (0, 0.7, 2.21)", lines);
        Assert.Contains("LampBrake (inactive) at (0, 0.8, -2.21)", lines);
        Assert.Contains("WheelFL (active) at (-0.75, 0.3, 1.3)", lines);
        // The model sets isKinematic as 0, listed as false, and says nothing of useGravity, which
        // is still listed with the value it has.
        Assert.Contains("+ Rigidbody isKinematic=false mass=1200 useGravity=true", lines);
        Assert.Contains("+ CarController TireTransforms=[WheelFL, WheelFR, WheelRL, WheelRR]", lines);
        // A field that does not fit is named in a warning and shown at its default; the component is still made.
        Assert.Contains("+ CarLightControl NearLights=[LampNear] BrakeLights=[LampBrake] TurnLightGapTime=0", lines);
        Assert.Contains("warning: component CarLightControl on Car, field \"TurnLightGapTime\": expected a number, got \"slow\"", lines);
    }

    /// <summary>A GLB whose JSON needs <paramref name="extension"/>.</summary>
    string Needing(string extension)
    {
        // The extension is listed as required, which in glTF means that a reader lacking it must
        // not load the file. The GLB is assembled by hand, so no mesh data in that format is
        // needed.
        var json = $$"""{"asset":{"version":"2.0"},"extensionsUsed":["{{extension}}"],"extensionsRequired":["{{extension}}"],"scenes":[{"nodes":[0]}],"nodes":[{"name":"Car"}]}""";
        // GLB chunks are padded to a multiple of 4 bytes, with spaces for JSON: a length of 10
        // becomes (10 + 3) / 4 * 4 = 12. The text is plain ASCII, so characters and bytes count
        // the same.
        var body = Encoding.UTF8.GetBytes(json.PadRight((json.Length + 3) / 4 * 4));
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        // The GLB header is magic, version and total length. The total counts these 12 bytes, the
        // 8 of the chunk header and the body, so it must change if a chunk is added.
        w.Write(0x46546C67u); w.Write(2u); w.Write(12u + 8u + (uint)body.Length);
        // The chunk header is the body's length, then the type that marks JSON.
        w.Write((uint)body.Length); w.Write(0x4E4F534Au); w.Write(body);
        var path = Path.Combine(dir, "Car.glb");
        File.WriteAllBytes(path, glb.ToArray());
        return path;
    }

    [Theory]
    [InlineData("KHR_draco_mesh_compression", "(Draco mesh compression), which the viewer cannot read; decompress it with `gltf-transform cp IN.glb OUT.glb`")]
    [InlineData("EXT_meshopt_compression", "(meshopt compression), which the viewer cannot read; make it again without gltfpack's -c or -cc (`gltfpack -noq")]
    [InlineData("EXT_something_new", ", which the viewer cannot read; export it without that extension")]
    public void A_model_needing_an_extension_the_importer_lacks_gives_one_line_naming_it_and_the_mend(string extension, string what)
    {
        var archive = Path.Combine(dir, "Car.cm");
        var (code, _, err) = Pack("--out", archive, Needing(extension));
        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // An extension with a known name continues with a bracket after a space, an unknown one
        // with a comma straight after its name; the conditional supplies that space.
        Assert.StartsWith($"pack failed: Car.glb: it needs the glTF extension {extension}{(what.StartsWith('(') ? " " : "")}{what}", line);
        Assert.False(File.Exists(archive));
    }

    /// <summary>
    /// The first content lacks the GLB magic. The second is a 12-byte header that claims a total
    /// length of 16, so the file ends before its first chunk.
    /// </summary>
    [Theory]
    [InlineData("not a model at all")]
    [InlineData("glTF\u0002\0\0\0\u0010\0\0\0")]
    public void A_malformed_glb_gives_one_readable_line(string content)
    {
        var path = Path.Combine(dir, "Car.glb");
        File.WriteAllText(path, content);
        var (code, _, err) = Pack("--out", Path.Combine(dir, "Car.cm"), path);
        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("pack failed: Car.glb: ", line);
        // Stack trace frames contain " at ", so this keeps an exception's trace out of the
        // author's message.
        Assert.DoesNotContain(" at ", line);
    }
}
