using System.Numerics;
using System.Text.Json.Nodes;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Monitor;
using SharpGLTF.Schema2;
using Scene = Exam3D.Engine.Scene;

namespace Exam3D.Viewer.Tests.Monitor;

/// <summary>
/// The whole view's scene, headless, with model archives written to a scratch directory: "cars.cm" holds the
/// car models <see cref="CarNames"/> (each with a brake lamp "Brake"), "venue.cd" a subject-two venue with a ground,
/// two ramp volumes (<see cref="Podao1"/>, <see cref="Podao2"/>), one surface volume (<see cref="Pomian1"/>) and the
/// start marker at <see cref="BornPosition"/>, turned by <see cref="BornYaw"/>. With physics, the volumes report
/// the cars' colliders.
/// </summary>
sealed class MonitorFixture : IDisposable
{
    public static readonly string[] CarNames = ["carA", "carB", "carC"];
    public static readonly Vector3 BornPosition = new(3, 0.5f, 7);
    public const float BornYaw = 90;
    public static readonly Vector3 Podao1 = new(5, 0, 10), Podao2 = new(-5, 0, 10), Pomian1 = new(5, 0, 15);
    /// <summary>Each slope volume is a box this big round its point.</summary>
    public static readonly Vector3 VolumeSize = new(2, 4, 2);

    public readonly MainLoop Loop = new();
    public readonly RecordingHostActivity Host = new();
    public readonly LogCapture Log;
    public readonly ViewerSceneParts Parts;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "exam3d-monitor-" + Guid.NewGuid().ToString("N"));

    public MonitorFixture(bool withPhysics = false)
    {
        Log = Engine.Logging.Log.Capture();
        Directory.CreateDirectory(Dir);
        Parts = ViewBuilder.Build(Loop, TestViews.Options(Host) with { Physics = withPhysics });
        CarsPath = WriteArchive("cars.cm", CarNames.Select(n => KeyValuePair.Create(n, CarGlb())));
        VenuePath = WriteArchive("venue.cd", [KeyValuePair.Create("venue", VenueGlb(withTriggers: true))]);
        BareVenuePath = WriteArchive("bare.cd", [KeyValuePair.Create("bare", VenueGlb(withTriggers: false))]);
    }

    public Scene Scene => Loop.Scene;
    public MonitorComunicator Monitor => Parts.Monitor;
    public string CarsPath { get; }
    public string VenuePath { get; }
    /// <summary>A venue with only the start marker: no ramp or surface groups.</summary>
    public string BareVenuePath { get; }

    public string VenueCommand(string path) => path + ",-1000,1000,-2000,2000";

    /// <summary>Posts a host command and runs one frame, so that it is delivered as the host would see it.</summary>
    public void Command(string target, string method, string? arg = null)
    {
        Loop.Commands.Post(target, method, arg);
        Loop.RunFrame(0.02);
    }

    /// <summary>An archive "NAME.cm" holding the one car model NAME, as the live car is loaded.</summary>
    public string LiveCarArchive(string name) => WriteArchive(name + ".cm", [KeyValuePair.Create(name, CarGlb())]);

    string WriteArchive(string file, IEnumerable<KeyValuePair<string, byte[]>> models)
    {
        var path = Path.Combine(Dir, file);
        ModelArchiveWriter.WriteFile(path, models, AssetBundleUtil.getKey(Path.GetFileNameWithoutExtension(file)));
        return path;
    }

    /// <summary>A car: a kinematic root carrying a CarController and lamps, with a child "CarCollider" holding its
    /// box collider and a child "Brake", the brake lamp.</summary>
    static byte[] CarGlb()
    {
        var model = ModelRoot.CreateModel();
        var car = model.UseScene("Scene").CreateNode("Car");
        car.Extras = JsonNode.Parse("""
            {"exam3d":{"components":[{"type":"CarController","camToTargetDistance":9},
              {"type":"Rigidbody","isKinematic":true},{"type":"CarLightControl","BrakeLights":["Brake"]}]}}
            """);
        var collider = car.CreateNode("CarCollider");
        collider.Extras = JsonNode.Parse("""{"exam3d":{"components":[{"type":"BoxCollider","size":[1.8,1.4,4.4]}]}}""");
        car.CreateNode("Brake");
        return model.WriteGLB().ToArray();
    }

    static byte[] VenueGlb(bool withTriggers)
    {
        var model = ModelRoot.CreateModel();
        var venue = model.UseScene("Scene").CreateNode("Venue");
        var ground = venue.CreateNode("VenueGround");
        At(ground, new Vector3(0, -0.5f, 0));
        ground.Extras = JsonNode.Parse("""{"exam3d":{"components":[{"type":"BoxCollider","size":[100,1,100]}]}}""");
        if (withTriggers)
        {
            var podao = venue.CreateNode("PodaoTrigger");
            Volume(podao.CreateNode("Podao1"), Podao1);
            Volume(podao.CreateNode("Podao2"), Podao2);
            Volume(venue.CreateNode("PomianTrigger").CreateNode("Pomian1"), Pomian1);
        }
        // glTF is right-handed: the import mirrors z (and turns yaw the other way), so these land at BornPosition, BornYaw.
        At(venue.CreateNode("CarBorn"), new Vector3(BornPosition.X, BornPosition.Y, -BornPosition.Z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -BornYaw * MathF.PI / 180));
        return model.WriteGLB().ToArray();
    }

    /// <summary>A trigger box round <paramref name="at"/> (given in the view's space; glTF's z is mirrored).</summary>
    static void Volume(Node node, Vector3 at)
    {
        At(node, at with { Z = -at.Z });
        var size = FormattableString.Invariant($"[{VolumeSize.X},{VolumeSize.Y},{VolumeSize.Z}]");
        node.Extras = JsonNode.Parse("""{"exam3d":{"components":[{"type":"BoxCollider","size":SIZE,"isTrigger":true}]}}""".Replace("SIZE", size));
    }

    static void At(Node node, Vector3 translation, Quaternion? rotation = null) =>
        node.LocalMatrix = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(translation);

    public void Dispose()
    {
        Log.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
