using System.Numerics;
using BenchmarkDotNet.Attributes;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Viewer.Host;

namespace Exam3D.Bench;

/// <summary>
/// Whole drawn frames of the view in a real window (run under xvfb-run): the live scene with the sample venue and
/// car, plus more cars of the same model spread over the venue, every one of them moving each frame. Frame time
/// should grow much less than the number of cars (batched and culled drawing).
/// </summary>
[MemoryDiagnoser]
public class DrawnFrameBenchmarks
{
    LiveScene live = null!;
    readonly List<SceneObject> cars = new();
    int frame;

    [Params(1, 10, 100)]
    public int Cars;

    [GlobalSetup]
    public void Setup()
    {
        live = new LiveScene();
        var scene = live.Loop.Scene;
        cars.Add(SharedModels.Of(scene).carTransform!);
        var archive = SharedModels.Of(scene).carAb!;
        for (int i = 1; i < Cars; i++)
        {
            var car = AssetBundleUtil.LoadModel(SantanaCar.ModelName, archive, null, scene);
            car.Name = "Car" + i;
            cars.Add(car);
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        // Cars beyond the first drive slowly along the venue's rows, a grid 12 m across and 10 m apart.
        for (int i = 1; i < cars.Count; i++)
            cars[i].Position = new Vector3(-54 + 12 * (i % 10), 0.5f, 5 + 10 * (i / 10) + frame % 200 * 0.02f);
        live.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => live.Dispose();
}
