/*
 * Checks how the makers registered by PhysicsComponents turn a component's JSON fields into a
 * Behaviour. Each test hands a JSON text to Make, which builds one component on an object named
 * Node in a fresh scene, and then reads the typed properties back. The tests that care about
 * warnings start a log capture before calling Make, because the fields are read and complained
 * about while the component is being made.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Physics;

namespace Exam3D.Engine.Tests.Physics;

public class PhysicsComponentsTests
{
    static Behaviour Make(string json)
    {
        var fields = JsonNode.Parse(json)!.AsObject();
        var makers = new Dictionary<string, Func<SceneObject, JsonObject, Behaviour>>();
        // Add throws on a repeated key, so two makers registered under one name would fail every
        // test here.
        PhysicsComponents.Register((name, make) => makers.Add(name, make));
        var o = new Scene().CreateObject("Node");
        // The type field must match a registered name exactly; an unknown one throws instead of
        // giving null.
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
    [InlineData("""{"type":"Rigidbody","isKinematic":0,"useGravity":1}""", false, true)]
    [InlineData("""{"type":"Rigidbody","isKinematic":1,"useGravity":0}""", true, false)]
    [InlineData("""{"type":"Rigidbody","isKinematic":true,"useGravity":false}""", true, false)]
    public void Booleans_read_as_true_false_or_one_zero(string json, bool kinematic, bool gravity)
    {
        using var log = Log.Capture();
        var body = Assert.IsType<Rigidbody>(Make(json));
        Assert.Equal((kinematic, gravity), (body.IsKinematic, body.UseGravity));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("""{"type":"BoxCollider","size":[1,2],"isTrigger":true}""", "size")]
    [InlineData("""{"type":"BoxCollider","size":[2,2,2],"isTrigger":"yes"}""", "isTrigger")]
    [InlineData("""{"type":"BoxCollider","size":[2,2,2],"isTrigger":2}""", "isTrigger")]
    [InlineData("""{"type":"WheelCollider","radius":"big","suspensionDistance":0.2}""", "radius")]
    [InlineData("""{"type":"Rigidbody","isKinematic":"no","mass":1200}""", "isKinematic")]
    public void A_field_of_the_wrong_shape_is_warned_about_and_only_that_field_keeps_its_default(string json, string field)
    {
        using var log = Log.Capture();
        var made = Make(json);
        var type = made.GetType().Name;
        // Each warning is cut at its first colon, which leaves component, object and field.
        // Comparing with a one-element list also demands that exactly one warning was logged.
        Assert.Equal([$"component {type} on Node, field \"{field}\""],
            log.Lines(LogLevel.Warning).Select(w => w[..w.IndexOf(':')]));
        switch (made)
        {
            // The two-number size leaves Vector3.One in place while the valid isTrigger beside it
            // still applies. The guard keeps this row apart from the two bad isTrigger rows, which
            // fall to the next case.
            case BoxCollider box when field == "size":
                Assert.Equal((Vector3.One, true), (box.Size, box.IsTrigger));
                break;
            case BoxCollider box:
                Assert.Equal((new Vector3(2, 2, 2), false), (box.Size, box.IsTrigger));
                break;
            case WheelCollider wheel:
                // 0.35 is the radius default, kept because "big" is not a number; the valid 0.2 is
                // taken.
                Assert.Equal((0.35f, 0.2f), (wheel.Radius, wheel.SuspensionDistance));
                break;
            case Rigidbody body:
                Assert.Equal((false, 1200f), (body.IsKinematic, body.Mass));
                break;
        }
    }
}
