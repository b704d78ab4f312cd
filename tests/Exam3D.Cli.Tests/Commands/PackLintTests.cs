/*
 * Builds a correct car or venue with a single slip in it, packs it and checks that pack gives
 * exactly the one warning for that slip. Model turns a Slip into a GLB file; the test then packs
 * it plainly, which must succeed, and again with strict, which must fail and leave no archive.
 * Because exactly one warning is allowed, the model must be right in everything but its slip, and
 * a new check in pack may require the sound models here to be extended.
 */
using System.Text.Json.Nodes;
using Exam3D.Cli.Commands;
using SharpGLTF.Schema2;

namespace Exam3D.Cli.Tests.Commands;

/// <summary>Pack warns of each slip that would load without a word, naming the mend; with --strict it writes nothing.</summary>
public sealed class PackLintTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-lint").FullName;

    static string Key(string name) => (name + "################").Substring(0, 16);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// A venue slip must have a name starting with "Venue": that prefix decides which model is
    /// built and which extension the archive gets.
    /// </summary>
    public enum Slip
    {
        None, NoProperties, NoController, ControllerOffTheRoot, NoWheels, NoLamps, LitLamp, NoRigidbody, NoCarCollider,
        TwoScenes, ClearCoat, ArchiveNamedOtherwise,
        VenueFine, VenueWithoutBorn, VenueBornTooDeep, VenueVolumeNotTrigger,
    }

    /// <summary>
    /// Wraps the given JSON as the value of "exam3d". Two dollar signs make {{json}} the inserted
    /// part and leave single braces as text.
    /// </summary>
    static JsonNode Extras(string json) => JsonNode.Parse($$"""{"exam3d":{{json}}}""")!;

    /// <summary>A car or venue as the content guide says, but for <paramref name="slip"/>; its path.</summary>
    string Model(Slip slip)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        bool venue = slip.ToString().StartsWith("Venue", StringComparison.Ordinal);
        var root = scene.CreateNode(venue ? "Venue" : "Car");
        if (venue)
        {
            const string trigger = """{"components":[{"type":"BoxCollider","isTrigger":1}]}""";
            root.CreateNode("Ground").Extras = Extras("""{"components":[{"type":"BoxCollider"}]}""");
            // For the slip, Ramp1 still has the property but it is empty, so only the trigger
            // collider is missing. Face1 stays correct, which keeps the count at one warning.
            root.CreateNode("PodaoTrigger").CreateNode("Ramp1").Extras = Extras(slip == Slip.VenueVolumeNotTrigger ? "{}" : trigger);
            root.CreateNode("PomianTrigger").CreateNode("Face1").Extras = Extras(trigger);
            // Too deep means that CarBorn exists but under Markers instead of the root, a
            // different warning from having none at all.
            if (slip == Slip.VenueBornTooDeep) root.CreateNode("Markers").CreateNode("CarBorn");
            else if (slip != Slip.VenueWithoutBorn) root.CreateNode("CarBorn");
        }
        else
        {
            // Starts with its own comma so that the component's JSON stays valid whether or not
            // the wheels are named.
            string wheels = slip == Slip.NoWheels ? "" : ",\"TireTransforms\":[\"WheelFL\"]";
            var components = new List<string>();
            if (slip != Slip.NoRigidbody) components.Add("""{"type":"Rigidbody"}""");
            // For ControllerOffTheRoot the controller is left out here and added to the Body node
            // further down, so the model has one, only in the wrong place.
            if (slip is not (Slip.NoController or Slip.ControllerOffTheRoot)) components.Add($$"""{"type":"CarController"{{wheels}}}""");
            if (slip != Slip.NoLamps) components.Add("""{"type":"CarLightControl","NearLights":["LampNear"]}""");
            // Without properties the root loses its Rigidbody, controller and lamps at once, yet
            // one warning is expected: it has to stand in for all that follow from it.
            if (slip != Slip.NoProperties) root.Extras = Extras($$"""{"components":[{{string.Join(",", components)}}]}""");
            root.CreateNode("WheelFL");
            if (slip != Slip.NoCarCollider) root.CreateNode("CarCollider");
            var lamp = root.CreateNode("LampNear");
            // NoProperties must skip this as well, since a single node with "exam3d" would mean
            // that the file does carry the property. For LitLamp, leaving it out is the slip
            // itself.
            if (slip is not (Slip.NoProperties or Slip.LitLamp)) lamp.Extras = Extras("""{"active":false}""");
            if (slip == Slip.ControllerOffTheRoot) root.CreateNode("Body").Extras = Extras("""{"components":[{"type":"CarController"}]}""");
            // The second scene has content of its own, but the warning must say that "Scene", the
            // default, was the one read.
            if (slip == Slip.TwoScenes) model.UseScene("Monkey").CreateNode("Suzanne");
            if (slip == Slip.ClearCoat) root.Mesh = Painted(model);
        }
        var path = Path.Combine(dir, root.Name + ".glb");
        model.SaveGLB(path);
        return path;
    }

    /// <summary>
    /// Makes a one-triangle mesh whose material uses clear coat, so that the saved file names the
    /// extension pack warns of.
    /// </summary>
    static SharpGLTF.Schema2.Mesh Painted(ModelRoot model)
    {
        var material = model.CreateMaterial("Lacquer");
        material.InitializePBRMetallicRoughness("ClearCoat");
        var positions = model.CreateAccessor();
        // Three vertices of three 4-byte floats make 36 bytes. Setting bytes 12 and 28 to 1 gives
        // x of the second vertex and y of the third: (0,0,0), (1,0,0), (0,1,0).
        var bytes = new byte[36];
        BitConverter.TryWriteBytes(bytes.AsSpan(12), 1f);
        BitConverter.TryWriteBytes(bytes.AsSpan(28), 1f);
        positions.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 3,
            new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        var mesh = model.CreateMesh("Body");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", positions);
        primitive.Material = material;
        return mesh;
    }

    [Theory]
    [InlineData(Slip.None, "")]
    [InlineData(Slip.NoProperties, "no object carries the \"exam3d\" property, so nothing has a component — Blender: File → Export → glTF 2.0 → Include → Custom Properties")]
    [InlineData(Slip.NoController, "no CarController: the car stays where it is loaded — Blender: Object Properties → Custom Properties")]
    [InlineData(Slip.ControllerOffTheRoot, "CarController is on 'Body', not on the root 'Car': the car is not found")]
    [InlineData(Slip.NoWheels, "CarController names no TireTransforms: no wheel turns or steers")]
    [InlineData(Slip.NoLamps, "no lamps: no CarLightControl naming lamp objects")]
    [InlineData(Slip.LitLamp, "lamp 'LampNear' starts lit — Blender: give it \"active\": false")]
    [InlineData(Slip.NoRigidbody, "no Rigidbody on the root 'Car': the slope triggers never fire")]
    [InlineData(Slip.NoCarCollider, "no object named CarCollider: the slope triggers react to that name only")]
    [InlineData(Slip.TwoScenes, "the file has 2 scenes ('Scene', 'Monkey'); the default one, 'Scene', was read — Blender: make the model's scene active and tick Export → Include → Active Scene")]
    [InlineData(Slip.ClearCoat, "it uses KHR_materials_clearcoat, which the viewer does not draw, so it looks other than in Blender — Blender: leave out Coat")]
    [InlineData(Slip.ArchiveNamedOtherwise, "Truck.cm: warning: it holds no model named \"Truck\", and a car or venue archive is read for the model of its own name")]
    [InlineData(Slip.VenueFine, "")]
    [InlineData(Slip.VenueWithoutBorn, "no CarBorn: a subject-two exam cannot use this venue (a subject-three one can)")]
    [InlineData(Slip.VenueBornTooDeep, "CarBorn is not a direct child of the root 'Venue', so a subject-two exam does not find it — Blender: parent it to the top object")]
    [InlineData(Slip.VenueVolumeNotTrigger, "PodaoTrigger/Ramp1 has no trigger collider: give it a BoxCollider with \"isTrigger\": true")]
    public void Pack_warns_of_each_slip_once_and_strict_writes_nothing(Slip slip, string warning)
    {
        var glb = Model(slip);
        // For ArchiveNamedOtherwise the file is Truck.cm while the model inside is still Car.
        string name = slip == Slip.ArchiveNamedOtherwise ? "Truck" : Path.GetFileNameWithoutExtension(glb);
        var archive = Path.Combine(dir, name + (slip.ToString().StartsWith("Venue", StringComparison.Ordinal) ? ".cd" : ".cm"));
        var output = new StringWriter();
        // Warnings go to the normal output and do not change the exit code, which stays 0.
        Assert.Equal(0, PackCommand.Run(null, archive, [glb], Key, output, TextWriter.Null));
        var warnings = output.ToString().Split('\n').Where(l => l.Contains(": warning: ")).ToList();
        if (warning == "")
        {
            Assert.Empty(warnings);
            return;
        }
        // Single makes a second warning fail the test, even if the expected one is there too.
        Assert.Contains(warning, Assert.Single(warnings));
        // The first run wrote the archive, so it is removed; otherwise the last assertion would
        // find it and say nothing about the strict run.
        File.Delete(archive);

        var errors = new StringWriter();
        Assert.Equal(1, PackCommand.Run(null, archive, [glb], Key, TextWriter.Null, errors, strict: true));
        // In strict mode the same line comes out on the error writer as an error, followed by a
        // closing line with the count.
        Assert.Equal([warnings[0].Replace(": warning: ", ": error: "), "pack failed: 1 warning with --strict; nothing written"],
            errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(archive));
    }
}
