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
/// Engine work of one headless frame (no drawing) of monitor mode on the sample venue with its cars loaded from the
/// sample monitor archive, labels on, physics on: the baseline with every car standing, and with every car fed its own
/// sample drive, one record per car every 150 ms (nine frames at 60 fps), as a host of that many cars streams them.
/// Budget: under 2 ms a frame with 100 moving cars.
/// The monitor archive's cars are of several models, so this measures the per-car work, not instancing.
/// </summary>
[MemoryDiagnoser]
public class MonitorBenchmarks
{
    const double FrameSeconds = 1 / 60.0;
    MainLoop loop = null!;
    MonitorComunicator monitor = null!;
    string[][] lines = [];
    int frame, round;
    string dir = "";

    [Params(100, 300)]
    public int Cars;

    [Params(false, true)]
    public bool Moving;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        dir = Path.Combine(Path.GetTempPath(), "exam3d-bench-monitor-" + Guid.NewGuid().ToString("N"));
        SampleContent.Generate(dir, (name, models) => ModelArchiveWriter.Pack(models, AssetBundleUtil.getKey(name)));

        loop = new MainLoop();
        var scene = loop.Scene;
        var parts = BenchViews.Build(loop, new HeadlessScreen(), physics: true);
        monitor = parts.Monitor;
        parts.Root.SetMode("2");
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        monitor.LoadVenue($"{Path.Combine(dir, "venues", K2Venue.ModelName + ".cd")},{minX},{maxX},{minY},{maxY}");
        var archive = Path.Combine(dir, "cars", SampleContent.MonitorArchive + ".cm");
        var cars = MonitorTraces.Cars(Cars);
        foreach (var (model, _) in cars) monitor.LoadCar(archive, model);
        monitor.FollowCar("");
        if (Moving) monitor.OnStartUpdate("");

        var drive = SampleTraces.Subject2();
        lines = cars.Select((c, i) => Enumerable.Range(0, drive.Length)
            .Select(r => MonitorTraces.Line(c.Name, drive, MonitorTraces.StartOf(i, cars.Length, drive.Length), r)).ToArray()).ToArray();
        var born = monitor.Cars.Select(c => c.Car.Position).ToArray();
        for (int i = 0; i < 300; i++) Frame();
        int moved = monitor.Cars.Where((c, i) => System.Numerics.Vector3.Distance(c.Car.Position, born[i]) > 1).Count();
        Console.WriteLine($"// {monitor.Cars.Count} monitor cars, {moved} of them away from where they stood after 300 frames");
    }

    [Benchmark]
    public void Frame()
    {
        if (Moving && frame++ % 9 == 0)
        {
            foreach (var car in lines) monitor.UpdateCarStatus(car[round % car.Length]);
            round++;
        }
        loop.RunFrame(FrameSeconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
