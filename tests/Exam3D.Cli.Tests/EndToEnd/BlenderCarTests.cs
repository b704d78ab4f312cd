using System.Numerics;
using Exam3D.Cli.Commands;
using Exam3D.Cli.View;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>
/// A car authored in Blender as the content guide says (front towards +Y, components as a dictionary property,
/// exported with custom properties) packs, loads with its lamps off, settles on the ground, fires the slope
/// triggers on the sample ramp and drives forwards along the sample drive.
/// </summary>
public sealed class BlenderCarTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-blender").FullName;
    static readonly string[] Lamps = ["LampNear", "LampBrake", "LampLeft", "LampRight"];

    public void Dispose() => Directory.Delete(dir, true);

    [BlenderFact]
    public void A_car_authored_in_Blender_packs_loads_with_lamps_off_climbs_the_ramp_and_drives_forwards()
    {
        var glb = Path.Combine(dir, "BlenderCar.glb");
        BlenderCar.Author(glb);
        var car = Path.Combine(dir, "BlenderCar.cm");
        var packErrors = new StringWriter();
        Assert.Equal(0, PackCommand.Run(null, car, [glb], AssetBundleUtil.getKey, TextWriter.Null, packErrors));
        Assert.Equal("", packErrors.ToString());
        var inspected = new StringWriter();
        InspectCommand.Run(car, null, AssetBundleUtil.getKey, inspected);
        Assert.Contains("facing: faces +z, forwards", inspected.ToString());
        var venue = Path.Combine(dir, K2Venue.ModelName + ".cd");
        File.WriteAllBytes(venue, ModelArchiveWriter.Pack(
            new Dictionary<string, byte[]> { [K2Venue.ModelName] = SampleContent.BuildModels()[K2Venue.ModelName] },
            AssetBundleUtil.getKey(K2Venue.ModelName)));

        using var log = Log.Capture();
        using var app = ViewerApp.Create(new ViewOptions { Headless = true, DataDir = dir }, AppSettings.Default, ExamSettings.Default);
        void Frames(int n) { for (int i = 0; i < n; i++) app.Loop.RunFrame(0.02); }
        void Command(string method, string? arg = null) => app.Loop.Commands.Post("AndroidInterface", method, arg);
        Command("InitDatas", "$H{\"subject\":20,\"carPath\":\"" + car + "\"}");
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        Command("LoadVenue", $"{venue},{minX},{maxX},{minY},{maxY}");
        Frames(50);

        Assert.Empty(log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error)));
        var body = app.Parts.Live.carTransform!;
        Assert.All(Lamps, l => Assert.False(body.Find(l)!.ActiveSelf, l + " starts lit"));
        Assert.False(app.Parts.Live.carRigidbody!.IsKinematic);
        Assert.Equal(0f, body.Position.Y, 1);

        // The sample drive up to the foot of the ramp's far side, one record a 150 ms.
        Command("OnStartUpdate");
        var records = SampleContent.BuildTraces()["k2"];
        float top = 0, forwards = 0, moves = 0;
        var last = body.Position;
        var near = body.Find("LampNear")!;
        foreach (var record in records)
        {
            Command("UpdateCarStatus", record);
            Frames(7);
            top = MathF.Max(top, body.Position.Y);
            var move = body.Position - last;
            move.Y = 0;
            if (move.Length() > 0.1f)
            {
                moves++;
                if (Vector3.Dot(near.Position - body.Position, move) > 0 && Vector3.Dot(body.Forward, move) > 0) forwards++;
                last = body.Position;
            }
            if (body.Position.Z > K2Venue.RampDown + 2) break;
        }

        Assert.True(body.Position.Z > K2Venue.RampDown, $"the car stopped at z = {body.Position.Z}");
        Assert.True(log.Contains("CarEnterPodao") && log.Contains("CarEnterPoMian") && log.Contains("CarExitPodao"),
            "the slope triggers did not fire");
        Assert.InRange(top, K2Venue.RampHeight - 0.2f, K2Venue.RampHeight + 0.3f);
        Assert.True(moves > 50);
        Assert.Equal(moves, forwards);
        // The wheels are cylinders turned on their side in Blender, rotation kept: after rolling all the way,
        // each cylinder's axis (its own y) still lies along the car's axle.
        Assert.All(new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }, w =>
            Assert.Equal(1f, MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, body.Find(w)!.LocalRotation), Vector3.UnitX)), 3));
    }
}
