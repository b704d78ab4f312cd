/*
 * Takes two models through pack and then inspect, to show that what goes into an archive comes
 * back in the listing. Glb writes each model as a root with one child that carries the given
 * properties. The key is derived from the archive's name, so the second test breaks it simply by
 * asking inspect to use another name. Both tests also check that the key itself never reaches the
 * text they capture.
 */
using System.Text.Json.Nodes;
using Exam3D.Cli.Commands;
using SharpGLTF.Schema2;

namespace Exam3D.Cli.Tests.Commands;

public class PackInspectTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-pack").FullName;

    // Any rule works for the tool; this one keeps names apart.
    static string Key(string name) => (name + "################").Substring(0, 16);

    public void Dispose() => Directory.Delete(dir, true);

    string Glb(string name, string child, string extras)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode(name);
        // The properties go on the child, so a component found in the listing shows that nodes
        // below the root are read too.
        root.CreateNode(child).Extras = JsonNode.Parse(extras);
        var path = Path.Combine(dir, name + ".glb");
        model.SaveGLB(path);
        return path;
    }

    [Fact]
    public void Packed_models_are_listed_by_inspect_with_their_nodes_and_components()
    {
        var car = Glb("Car", "CarCollider", """{"exam3d":{"components":[{"type":"BoxCollider","size":[1.8,1.4,4.4]}]}}""");
        var venue = Glb("Venue", "CarBorn", "{}");
        var archive = Path.Combine(dir, "Car.cm");
        var packOut = new StringWriter();

        Assert.Equal(0, PackCommand.Build(Key, packOut).Parse(["--out", archive, car, venue]).Invoke());
        // The models are reported in the order their files were given.
        Assert.Contains("Car, Venue", packOut.ToString());

        var inspectOut = new StringWriter();
        Assert.Equal(0, InspectCommand.Build(Key, inspectOut).Parse([archive]).Invoke());
        var text = inspectOut.ToString();
        Assert.Contains("model Car:", text);
        Assert.Contains("model Venue:", text);
        Assert.Contains("CarCollider", text);
        Assert.Contains("+ BoxCollider", text);
        // Looks for the key in the output of both commands; it is "Car" followed by 13 #, which no
        // model or node name here contains.
        Assert.DoesNotContain(Key("Car"), text + packOut);
    }

    [Fact]
    public void Inspect_under_another_name_fails_with_the_key_kept_secret()
    {
        var archive = Path.Combine(dir, "Car.cm");
        Assert.Equal(0, PackCommand.Run(null, archive, [Glb("Car", "X", "{}")], Key, TextWriter.Null));
        var err = new StringWriter();
        // The name given replaces the one from the file, so the key becomes "Truck" and 11 # while
        // the archive was sealed with that of "Car".
        Assert.Equal(1, InspectCommand.Run(archive, "Truck", Key, TextWriter.Null, err));
        Assert.Contains("a wrong key or a damaged file", err.ToString());
        // The key tried is the one that could leak into the message here, so it is that of Truck
        // that is looked for.
        Assert.DoesNotContain(Key("Truck"), err.ToString());
    }
}
