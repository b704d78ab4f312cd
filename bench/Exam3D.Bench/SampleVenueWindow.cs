using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Bench;

/// <summary>
/// The view's own scene in a real window, unpaced, on the sample subject-two venue, with the sample car to place
/// where a run wants it: what the frame-cost runs compare their variants in.
/// </summary>
public sealed class SampleVenueWindow : IDisposable
{
    readonly RaylibBackend backend;
    readonly MainLoop loop;
    readonly ModelTemplate car;

    public SampleVenueWindow(string title, int width, int height)
    {
        backend = new RaylibBackend(width, height, title);
        loop = new MainLoop(backend: backend);
        Parts = BenchViews.Build(loop, backend.Screen);
        // Unpaced, after the view's own request of its frame rate.
        Scene.Clock.TargetFrameRate = 0;
        var models = SampleContent.BuildModels();
        GltfImporter.ImportGlb(models[K2Venue.ModelName], K2Venue.ModelName).Instantiate(Scene);
        car = GltfImporter.ImportGlb(models[SantanaCar.ModelName], SantanaCar.ModelName);
    }

    public Scene Scene => loop.Scene;
    public ViewerSceneParts Parts { get; }

    /// <summary>A sample car standing at <paramref name="at"/>, fed by nobody.</summary>
    public SceneObject Car(Vector3 at)
    {
        var o = car.Instantiate(Scene);
        o.Position = at;
        o.GetBehaviour<CarController>()!.SetMode(Mode.Monitor, null);
        return o;
    }

    /// <summary>The camera rides on <paramref name="car"/>, in the back view's distance.</summary>
    public void Follow(SceneObject car)
    {
        Parts.Rig.Root.SetParent(car);
        Parts.Rig.Root.LocalPosition = Vector3.Zero;
        Parts.Rig.Root.LocalRotation = Quaternion.Identity;
        Parts.Rig.FreeLook.m_TargetDistanceMax = 8;
    }

    public void Frame()
    {
        backend.BeginFrame(loop.Clock);
        loop.RunFrame(1 / 60.0);
    }

    public static string Load => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    public void Dispose() => backend.Dispose();
}
