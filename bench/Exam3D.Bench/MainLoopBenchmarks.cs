using BenchmarkDotNet.Attributes;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Bench;

/// <summary>
/// Engine overhead of one headless frame (no drawing; <see cref="DrawnFrameBenchmarks"/> draws): the view's scene
/// with its UI, the live car moved by records and every other car moved each frame as a monitor host moves them,
/// with physics. Budgets: one car under 0.5 ms, 100 monitored cars under 5 ms, no steady allocation.
/// </summary>
[MemoryDiagnoser]
public class MainLoopBenchmarks
{
    MainLoop loop = null!;
    ViewerSceneParts parts = null!;
    readonly List<SceneObject> cars = new();
    int record;
    string[] records = [];

    [Params(1, 100)]
    public int Cars;

    [GlobalSetup]
    public void Setup()
    {
        loop = new MainLoop();
        parts = BenchViews.Build(loop, new HeadlessScreen(), physics: true);
        var ground = loop.Scene.Find("Ground")!;
        var box = ground.AddBehaviour<BoxCollider>();
        box.Size = new System.Numerics.Vector3(2000, 0.1f, 2000);
        for (int i = 0; i < Cars; i++) AddCar(i);
        records = Enumerable.Range(0, 1000).Select(r => $"{r * 10:X8}{r * 5:X8}005A0000102405000BB8").ToArray();
        parts.Live.OnStartUpdate();
        for (int i = 0; i < 200; i++) loop.RunFrame(1 / 60.0);
    }

    void AddCar(int i)
    {
        var car = loop.Scene.CreateObject("Car" + i);
        car.Position = new System.Numerics.Vector3(i * 3, 0.5f, 0);
        cars.Add(car);
        car.AddBehaviour<MeshRenderer>().Mesh = MeshBuilder.Box(new System.Numerics.Vector3(1.7f, 1.4f, 4.5f));
        car.AddBehaviour<Rigidbody>();
        foreach (var (x, z) in new[] { (-0.75f, 1.3f), (0.75f, 1.3f), (-0.75f, -1.3f), (0.75f, -1.3f) })
        {
            var w = loop.Scene.CreateObject("Wheel", car);
            w.LocalPosition = new System.Numerics.Vector3(x, -0.35f, z);
            w.AddBehaviour<WheelCollider>().Radius = 0.311f;
        }
        var controller = car.AddBehaviour<CarController>();
        controller.Init(i == 0 ? Mode.Normal : Mode.Monitor, i == 0 ? parts.Live : null);
        car.AddBehaviour<CarLightControl>();
        if (i == 0) SharedModels.Of(loop.Scene).carTransform = car;
    }

    [Benchmark]
    public void Frame()
    {
        // One record every nine frames (150 ms at 60 fps), as a host streams them.
        if (++record % 9 == 0)
            parts.Live.UpdateCarStatus(records[record / 9 % records.Length]);
        for (int i = 1; i < cars.Count; i++)
            cars[i].Position = new System.Numerics.Vector3(i * 3, 0.5f, record % 600 * 0.02f);
        loop.RunFrame(1 / 60.0);
    }
}
