/*
 * Checks how the importer reads the "active" flag from a node's exam3d extras. Lamp builds a small
 * model in memory, writes it as GLB and imports it again, so each case passes through the real
 * file format. Log.Capture collects the warnings of the import, and must therefore be opened
 * before Lamp is called.
 */
using System.Text.Json.Nodes;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using SharpGLTF.Schema2;

namespace Exam3D.Engine.Tests.Assets;

public class ActiveFlagTests
{
    /// <summary>A root "Car" with one child "Lamp" whose extras hold <paramref name="exam3d"/> as a dictionary.</summary>
    static TemplateNode Lamp(string exam3d)
    {
        var model = ModelRoot.CreateModel();
        var car = model.UseScene("Scene").CreateNode("Car");
        car.CreateNode("Lamp").Extras = new JsonObject { ["exam3d"] = JsonNode.Parse(exam3d) };
        return GltfImporter.ImportGlb(model.WriteGLB().ToArray(), "Car").Root.Children.Single();
    }

    [Theory]
    [InlineData("""{"active":false}""", false)]
    [InlineData("""{"active":0}""", false)]
    [InlineData("""{"active":1}""", true)]
    [InlineData("""{"active":true}""", true)]
    [InlineData("""{}""", true)]
    public void Active_reads_true_false_and_the_one_and_zero_of_a_dictionary_property(string exam3d, bool shown)
    {
        using var log = Log.Capture();
        Assert.Equal(shown, Lamp(exam3d).Active);
        // The accepted forms, and a missing flag, must load without a warning.
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Of the numbers, 2 is refused instead of being taken as true. A bad flag falls back to shown,
    /// so the object does not silently vanish.
    /// </summary>
    [Theory]
    [InlineData("""{"active":"off"}""")]
    [InlineData("""{"active":2}""")]
    public void An_active_that_is_no_boolean_is_warned_about_and_the_object_shown(string exam3d)
    {
        using var log = Log.Capture();
        Assert.True(Lamp(exam3d).Active);
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.StartsWith("node Lamp: \"active\"", warning);
    }
}
