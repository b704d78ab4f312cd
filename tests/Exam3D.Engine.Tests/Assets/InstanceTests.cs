/*
 * Checks how a ModelTemplate becomes scene objects: components are looked up by type name in a
 * ComponentRegistry, their fields are filled from JSON, and names of nodes are turned into
 * references inside the new instance. Probe is the component under test, with a field for several
 * of the kinds of value that can be bound. Some tests instantiate the shared Car template, others
 * build a one-node template with just the JSON they need. Input that doesn't fit is reported as a
 * warning and instancing goes on, so several tests capture the log or pass their own sink.
 */
using System.Numerics;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Tests.Assets;

public enum ProbeMode { Slow, Fast }

/// <summary>A behaviour of the kind the system registers in one line.</summary>
public sealed class Probe : Behaviour
{
    public float Radius;
    /// <summary>
    /// Given in JSON as a list of node names; each name is looked up in the instance being made.
    /// </summary>
    public SceneObject[] Wheels = [];
    /// <summary>
    /// Given in JSON as a node name too, but bound to the Light component on that node, not to the
    /// node.
    /// </summary>
    public Light? Lamp;
    public Vector3 Offset { get; set; }
    public ProbeMode Mode;
    public string Label = "";
    public bool Flag;
    /// <summary>
    /// Remembers whether Lamp was already bound when OnCreate ran, which can't be told afterwards
    /// from Lamp itself.
    /// </summary>
    public bool LampSetAtCreation;

    protected internal override void OnCreate() => LampSetAtCreation = Lamp != null;
}

public class InstanceTests
{
    /// <summary>
    /// Probe must be registered on top of the engine's own components, or its entries would be
    /// skipped as an unknown type.
    /// </summary>
    static ComponentRegistry Registry()
    {
        var r = ComponentRegistry.WithEngineComponents();
        r.Register<Probe>();
        return r;
    }

    /// <summary>
    /// Imported once and shared by the tests, which put their instances in scenes of their own.
    /// Tests must not change the template.
    /// </summary>
    static readonly ModelTemplate Car = GltfImporter.ImportGlb(TestModels.Car(), "Car");

    [Fact]
    public void Each_instance_has_its_own_objects_and_references_but_shares_meshes()
    {
        var scene = new Scene();
        var registry = Registry();
        var parent = scene.CreateObject("Holder");
        var a = Car.Instantiate(scene, parent, registry);
        var b = Car.Instantiate(scene, null, registry);

        Assert.Same(parent, a.Parent);
        Assert.NotSame(a, b);
        var (wa, wb) = (a.Find("WheelFL")!, b.Find("WheelFL")!);
        Assert.NotSame(wa, wb);
        // Meshes and materials are compared by reference: a copy with equal contents would fail
        // here.
        Assert.Same(a.GetBehaviour<MeshRenderer>()!.Mesh, b.GetBehaviour<MeshRenderer>()!.Mesh);
        Assert.Same(a.GetBehaviour<MeshRenderer>()!.Material, b.GetBehaviour<MeshRenderer>()!.Material);

        var (pa, pb) = (a.GetBehaviour<Probe>()!, b.GetBehaviour<Probe>()!);
        Assert.NotSame(pa, pb);
        // Both instances hold a node named "WheelFL", so this shows that the name is resolved
        // within the instance and not across the scene.
        Assert.Equal([wa], pa.Wheels);
        Assert.Equal([wb], pb.Wheels);
        Assert.Same(wa.GetBehaviour<Light>(), pa.Lamp);
        Assert.Same(wb.GetBehaviour<Light>(), pb.Lamp);
        Assert.True(pa.LampSetAtCreation, "references are bound before creation callbacks run");
    }

    [Fact]
    public void Fields_are_set_from_the_extras()
    {
        var car = Car.Instantiate(new Scene(), null, Registry());
        var p = car.GetBehaviour<Probe>()!;
        Assert.Equal(0.311f, p.Radius);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Equal(ProbeMode.Fast, p.Mode);
        Assert.Equal("x", p.Label);
        var light = car.Find("WheelFL")!.GetBehaviour<Light>()!;
        Assert.Equal(LightKind.Point, light.Kind);
        Assert.Equal(new Vector3(1, 0.5f, 0), light.Color);
        Assert.Equal(2f, light.Intensity);
        Assert.Equal(4f, light.Range);
    }

    [Fact]
    public void An_unknown_component_type_gives_one_warning_and_is_skipped()
    {
        // Capture has to start before Instantiate, since the warning is raised during that call.
        using var log = Log.Capture();
        var car = Car.Instantiate(new Scene(), null, Registry());
        Assert.Equal(["unknown component type \"NoSuchThing\" on Car: skipped"], log.Lines(LogLevel.Warning));
        // The unknown entry comes after Probe in the extras; Probe must still be there.
        Assert.NotNull(car.GetBehaviour<Probe>());
    }

    [Fact]
    public void Fields_that_do_not_fit_are_warned_about_and_left_alone()
    {
        var model = new ModelTemplate("M", new TemplateNode { Name = "M" });
        // Four faults in one entry: text for a number, two numbers for a vector of three, a node
        // name that doesn't exist, and a field Probe doesn't have. Each should give one warning.
        model.Root.Components.Add(new ComponentEntry("Probe", System.Text.Json.Nodes.JsonNode.Parse(
            """{"type":"Probe","Radius":"wide","Offset":[1,2],"Wheels":["Nowhere"],"Colour":1}""")!.AsObject()));
        using var log = Log.Capture();
        var p = model.Instantiate(new Scene(), null, Registry()).GetBehaviour<Probe>()!;
        Assert.Equal(0f, p.Radius);
        Assert.Equal(Vector3.Zero, p.Offset);
        // An unresolved name keeps its place in the array as null, so the length still matches the
        // JSON list.
        Assert.Equal([null!], p.Wheels);
        var warnings = log.Lines(LogLevel.Warning).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"Radius\""));
        Assert.Contains(warnings, w => w.Contains("expected 3 numbers"));
        Assert.Contains(warnings, w => w.Contains("no node named \"Nowhere\""));
        Assert.Contains(warnings, w => w.Contains("\"Colour\": no such field"));
    }

    [Fact]
    public void The_problems_go_to_the_sink_the_instancing_is_given_and_not_to_the_log()
    {
        var model = new ModelTemplate("M", new TemplateNode { Name = "M" });
        model.Root.Components.Add(new ComponentEntry("Probe", System.Text.Json.Nodes.JsonNode.Parse(
            """{"type":"Probe","Colour":1}""")!.AsObject()));
        model.Root.Components.Add(new ComponentEntry("NoSuchThing", new System.Text.Json.Nodes.JsonObject()));
        var reported = new List<(LogLevel, string)>();
        using var log = Log.Capture();

        model.Instantiate(new Scene(), null, Registry(), (level, message) => reported.Add((level, message)));

        // Problems are reported in the order of the components, with the exact wording, and the
        // sink replaces the log: nothing may reach both.
        Assert.Equal([(LogLevel.Warning, "component Probe on M, field \"Colour\": no such field"),
                      (LogLevel.Warning, "unknown component type \"NoSuchThing\" on M: skipped")], reported);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", true)]
    public void Boolean_fields_take_one_and_zero(string json, bool expected)
    {
        var model = new ModelTemplate("M", new TemplateNode { Name = "M" });
        // Radius follows Flag to show that a number read as a boolean doesn't disturb the field
        // after it.
        model.Root.Components.Add(new ComponentEntry("Probe", System.Text.Json.Nodes.JsonNode.Parse(
            $$"""{"type":"Probe","Flag":{{json}},"Radius":2}""")!.AsObject()));
        using var log = Log.Capture();
        var p = model.Instantiate(new Scene(), null, Registry()).GetBehaviour<Probe>()!;
        Assert.Equal((expected, 2f), (p.Flag, p.Radius));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_node_with_several_primitives_gets_a_child_per_part_and_extras_text_is_read()
    {
        // Lamp's extras are a JSON string, not an object, so the inactive state below proves that
        // the text was parsed.
        var lamp = Car.Instantiate(new Scene(), null, Registry()).Find("Lamp")!;
        Assert.False(lamp.ActiveSelf);
        // With two primitives the node itself draws nothing; each part gets a renderer on a child
        // named after the node and the part's index.
        Assert.Null(lamp.GetBehaviour<MeshRenderer>());
        Assert.Equal(["Lamp_part0", "Lamp_part1"], lamp.Children.Select(c => c.Name));
        Assert.All(lamp.Children, c => Assert.NotNull(c.GetBehaviour<MeshRenderer>()?.Mesh));
        // The primitive without a material draws with the default one.
        Assert.Equal(Vector4.One, lamp.Children[1].GetBehaviour<MeshRenderer>()!.Material.BaseColor);
    }

    [Fact]
    public void Mesh_colours_and_material_come_through()
    {
        var mesh = Car.Root.Parts.Single().Mesh;
        // Colours stay in the glTF vertex order, because the import turns the winding round in the
        // index list and leaves the vertices where they are.
        Assert.Equal([new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)], mesh.Colors!);
        var mat = Car.Root.Parts.Single().Material;
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), mat.BaseColor);
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), mat.Emissive);
    }
}
