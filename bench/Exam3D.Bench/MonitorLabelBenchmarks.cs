using BenchmarkDotNet.Attributes;
using Exam3D.Content;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Monitor;

namespace Exam3D.Bench;

/// <summary>
/// What the monitor's labels cost a frame with a hundred cars in the whole-venue view: one headless frame with
/// the labels on (placed, laid out apart, dots, a building check for a few cars) against the same frame with
/// the labels off (N), back to back in one run. Budget: the difference under 0.5 ms a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class MonitorLabelBenchmarks
{
    const double FrameSeconds = 1 / 60.0;
    MainLoop loop = null!;
    string dir = "";

    [Params(100)]
    public int Cars;

    [Params(false, true)]
    public bool Labels;

    [GlobalSetup]
    public void Setup()
    {
        Console.WriteLine($"// load {File.ReadAllText("/proc/loadavg").Trim()}");
        Log.ToStandardError = false;
        dir = Path.Combine(Path.GetTempPath(), "exam3d-bench-labels-" + Guid.NewGuid().ToString("N"));
        SampleContent.Generate(dir, (name, models) => ModelArchiveWriter.Pack(models, AssetBundleUtil.getKey(name)));
        loop = new MainLoop();
        var scene = loop.Scene;
        var parts = BenchViews.Build(loop, new HeadlessScreen(), physics: true);
        var monitor = parts.Monitor;
        parts.Root.SetMode("2");
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        monitor.LoadVenue($"{Path.Combine(dir, "venues", K2Venue.ModelName + ".cd")},{minX},{maxX},{minY},{maxY}");
        var archive = Path.Combine(dir, "cars", SampleContent.MonitorArchive + ".cm");
        foreach (var (model, _) in MonitorTraces.Cars(Cars)) monitor.LoadCar(archive, model);
        // Spread over the venue, as a hundred cars of an exam day stand: many labels meet, many are dots.
        var random = new Random(3);
        foreach (var car in monitor.Cars)
            car.Car.Position = new System.Numerics.Vector3(minX / 100f + random.NextSingle() * (maxX - minX) / 100f, 0, minY / 100f + random.NextSingle() * (maxY - minY) / 100f);
        monitor.FollowCar("");
        scene.Find(MonitorLabels.CanvasName)!.GetBehaviour<MonitorLabels>()!.ShowLabels = Labels;
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame() => loop.RunFrame(FrameSeconds);

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
