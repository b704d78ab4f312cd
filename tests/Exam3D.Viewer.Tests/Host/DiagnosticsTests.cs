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

    public DiagnosticsTests()
    {
        loop.Scene.SetService<IHostActivity>(host);
        loop.Scene.CreateObject("Diagnostics").AddBehaviour<Diagnostics>();

        var car = loop.Scene.CreateObject("Car");
        car.LocalPosition = new Vector3(10, 0, 20);
        car.LocalEulerAngles = new Vector3(0, 90, 0);
        var rig = loop.Scene.CreateObject("CameraRig", car);
        rig.LocalPosition = new Vector3(0, 2, -5); // behind the car: turned by its yaw
        rig.SetActive(false);
        loop.Scene.CreateObject("PivotVertical", rig);
        loop.Scene.CreateObject("WheelFL", car);
    }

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
        var p = Numbers(o, "position");
        Assert.Equal(new[] { 5f, 2f, 20f }, p.Select(v => MathF.Round(v, 4)));
        var euler = Numbers(o, "euler");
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
}
