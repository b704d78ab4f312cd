using System.Numerics;
using System.Text.Json.Nodes;
using Exam3D.Engine.Physics;

namespace Exam3D.Engine.Tests.Physics;

public class PhysicsComponentsTests
{
    static Behaviour Make(string json)
    {
        var fields = JsonNode.Parse(json)!.AsObject();
        var makers = new Dictionary<string, Func<SceneObject, JsonObject, Behaviour>>();
        PhysicsComponents.Register((name, make) => makers.Add(name, make));
        var o = new Scene().CreateObject("Node");
        return o.AddBehaviour(makers[(string)fields["type"]!](o, fields));
    }

    [Fact]
    public void Each_component_takes_its_authored_fields_in_any_letter_case()
    {
        var box = Assert.IsType<BoxCollider>(Make("""{"type":"BoxCollider","size":[1.8,1.4,4.4],"Center":[0,0.7,0],"isTrigger":true}"""));
        Assert.Equal(new Vector3(1.8f, 1.4f, 4.4f), box.Size);
        Assert.Equal(new Vector3(0, 0.7f, 0), box.Center);
        Assert.True(box.IsTrigger);

        Assert.True(Assert.IsType<MeshCollider>(Make("""{"type":"MeshCollider","isTrigger":true}""")).IsTrigger);

        var body = Assert.IsType<Rigidbody>(Make("""{"type":"Rigidbody","isKinematic":true,"mass":1200}"""));
        Assert.True(body.IsKinematic);
        Assert.Equal(1200, body.Mass);

        var wheel = Assert.IsType<WheelCollider>(Make("""{"type":"WheelCollider","radius":0.311,"suspensionDistance":0.2,"BRAKETORQUE":500}"""));
        Assert.Equal((0.311f, 0.2f, 500f), (wheel.Radius, wheel.SuspensionDistance, wheel.BrakeTorque));
    }

    [Fact]
    public void Missing_fields_keep_their_defaults()
    {
        var box = Assert.IsType<BoxCollider>(Make("""{"type":"BoxCollider"}"""));
        Assert.Equal((Vector3.One, Vector3.Zero, false), (box.Size, box.Center, box.IsTrigger));
        var body = Assert.IsType<Rigidbody>(Make("""{"type":"Rigidbody"}"""));
        Assert.Equal((false, 1f, true), (body.IsKinematic, body.Mass, body.UseGravity));
    }

    [Theory]
    [InlineData("""{"type":"BoxCollider","size":[1,2]}""", "size")]
    [InlineData("""{"type":"BoxCollider","isTrigger":"yes"}""", "isTrigger")]
    [InlineData("""{"type":"WheelCollider","radius":"big"}""", "radius")]
    public void A_field_of_the_wrong_shape_fails_naming_the_field(string json, string field)
    {
        var e = Assert.Throws<FormatException>(() => Make(json));
        Assert.StartsWith(field + ":", e.Message);
    }
}
