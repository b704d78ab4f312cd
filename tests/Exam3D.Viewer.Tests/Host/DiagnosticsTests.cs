/*
 * Checks the diagnostic commands Inspect and Place against a small scene of a car, its camera rig
 * and a wheel. Commands are posted to the loop and run in the next frame; Inspect answers through
 * the recorded host with JSON, which the helper of the same name parses. The tests cover world
 * placement, lookup by name or path, refusal of bad numbers, and placements JSON cannot express.
 */
using System.Numerics;
using System.Text.Json;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Tests.Host;

public class DiagnosticsTests
{
    readonly MainLoop loop = new();
    readonly RecordingHostActivity host = new();

    /// <summary>
    /// Runs anew for each test case, since xUnit makes a new instance each time, so a test that
    /// moves the car does not affect the others.
    /// </summary>
    public DiagnosticsTests()
    {
        loop.Scene.SetService<IHostActivity>(host);
        loop.Scene.CreateObject("Diagnostics").AddBehaviour<Diagnostics>();

        var car = loop.Scene.CreateObject("Car");
        car.LocalPosition = new Vector3(10, 0, 20);
        car.LocalEulerAngles = new Vector3(0, 90, 0);
        var rig = loop.Scene.CreateObject("CameraRig", car);
        rig.LocalPosition = new Vector3(0, 2, -5); // behind the car: turned by its yaw
        // An inactive object must still be found, and be reported as not active.
        rig.SetActive(false);
        loop.Scene.CreateObject("PivotVertical", rig);
        loop.Scene.CreateObject("WheelFL", car);
    }

    /// <summary>
    /// Earlier host calls are cleared first, so that exactly one call, the answer to this request,
    /// is accepted.
    /// </summary>
    JsonElement Inspect(string nameOrPath)
    {
        host.Clear();
        loop.Commands.Post("Diagnostics", "Inspect", nameOrPath);
        loop.RunFrame(0.02);
        var answer = Assert.Single(host.Calls);
        Assert.Equal("OnInspect", answer.Name);
        return JsonDocument.Parse(answer.Arg!).RootElement;
    }

    static float[] Numbers(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetSingle()).ToArray();

    [Theory]
    [InlineData("CameraRig")]
    [InlineData("Car/CameraRig")]
    public void Describes_a_found_object_in_world_terms(string nameOrPath)
    {
        var o = Inspect(nameOrPath);

        Assert.Equal("CameraRig", o.GetProperty("name").GetString());
        Assert.False(o.GetProperty("active").GetBoolean());
        // World position is the car's plus the rig's offset turned by the car's yaw of 90 degrees:
        // 5 behind along z becomes -5 along x, so (10, 0, 20) and (0, 2, -5) give (5, 2, 20).
        // Rounding absorbs float error.
        var p = Numbers(o, "position");
        Assert.Equal(new[] { 5f, 2f, 20f }, p.Select(v => MathF.Round(v, 4)));
        var euler = Numbers(o, "euler");
        // The remainder makes an angle reported as 360 equal to 0.
        Assert.Equal(new[] { 0f, 90f, 0f }, euler.Select(v => MathF.Round(v, 3) % 360));
        Assert.Equal(new[] { "PivotVertical" }, o.GetProperty("children").EnumerateArray().Select(c => c.GetString()));
    }

    [Fact]
    public void Lists_children_in_order()
    {
        var o = Inspect("Car");
        Assert.True(o.GetProperty("active").GetBoolean());
        Assert.Equal(new[] { "CameraRig", "WheelFL" }, o.GetProperty("children").EnumerateArray().Select(c => c.GetString()));
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Car/Nowhere")]
    [InlineData("")]
    public void Answers_not_found(string nameOrPath)
    {
        host.Clear();
        loop.Commands.Post("Diagnostics", "Inspect", nameOrPath);
        loop.RunFrame(0.02);
        Assert.Equal("""{"error":"not found"}""", Assert.Single(host.Calls).Arg);
    }

    /// <summary>
    /// The argument is a name, x, y, z and an optional yaw. 1e39 is beyond the range of a float,
    /// and 200000 is finite but too far out; the last two cases show that the yaw is checked as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("Car,1e39,0,0")]
    [InlineData("Car,Infinity,0,0")]
    [InlineData("Car,0,NaN,0")]
    [InlineData("Car,0,0,-∞")]
    [InlineData("Car,0,0,200000")]
    [InlineData("Car,1,2,3,NaN")]
    [InlineData("Car,1,2,3,1e30")]
    public void Place_refuses_values_that_are_not_finite_or_absurd_with_an_error_line(string arg)
    {
        using var log = Engine.Logging.Log.Capture();
        loop.Commands.Post("Diagnostics", "Place", arg);
        loop.RunFrame(0.02);

        var error = Assert.Single(log.Lines(Engine.Logging.LogLevel.Error));
        Assert.Contains("Place", error);
        // Reads the car back to show that a refused command moved nothing, not even along the axes
        // whose values were valid.
        var o = Inspect("Car");
        Assert.Equal(new[] { 10f, 0f, 20f }, Numbers(o, "position").Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Place_moves_and_turns_within_the_limits()
    {
        // Sits just inside what is accepted, while 200000 is refused above. The fourth number
        // turns the car about the vertical axis.
        loop.Commands.Post("Diagnostics", "Place", "Car,-99999,1.5,3,45");
        loop.RunFrame(0.02);
        var o = Inspect("Car");
        Assert.Equal(new[] { -99999f, 1.5f, 3f }, Numbers(o, "position").Select(v => MathF.Round(v, 3)));
        Assert.Equal(45f, MathF.Round(Numbers(o, "euler")[1], 3));
    }

    [Fact]
    public void Inspect_answers_for_an_object_whose_placement_is_not_finite()
    {
        // Sets the position directly, since Place would refuse it. JSON has no NaN or infinity, so
        // those components must come back as null while the finite 1 is kept.
        loop.Scene.Find("Car")!.LocalPosition = new Vector3(float.NaN, float.PositiveInfinity, 1);
        var o = Inspect("Car");
        var p = o.GetProperty("position").EnumerateArray().ToArray();
        Assert.Equal(JsonValueKind.Null, p[0].ValueKind);
        Assert.Equal(JsonValueKind.Null, p[1].ValueKind);
        Assert.Equal(1f, p[2].GetSingle());
    }
}
