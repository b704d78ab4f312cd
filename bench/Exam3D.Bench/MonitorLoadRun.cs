using System.Diagnostics;
using Exam3D.Content;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;

namespace Exam3D.Bench;

/// <summary>
/// Monitor <c>LoadCar</c> of one sample car through the host command, headless: from an archive of a hundred car
/// models against the same car from an archive that holds it alone, each in a fresh view of its own.
/// </summary>
public static class MonitorLoadRun
{
    public static void Run(int models, int rounds)
    {
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        string dir = Directory.CreateTempSubdirectory("exam3d-monitor-").FullName;
        try
        {
            var car = GlbWriter.Write(SantanaCar.Build());
            string many = Pack(dir, "百台车辆", Enumerable.Range(0, models).ToDictionary(i => $"车{i}", _ => car));
            string one = Pack(dir, "一台车辆", new Dictionary<string, byte[]> { [$"车{models / 2}"] = car });
            var fromMany = new List<double>();
            var fromOne = new List<double>();
            for (int r = 0; r < rounds + 1; r++)
            {
                double a = LoadCar(many, $"车{models / 2}"), b = LoadCar(one, $"车{models / 2}");
                if (r == 0) continue; // warms the JIT and the page cache
                fromMany.Add(a);
                fromOne.Add(b);
            }
            double m = Median(fromMany), o = Median(fromOne);
            Console.WriteLine($"monitor LoadCar of one car ({car.Length / 1024} KB GLB), median of {rounds}: from a {models}-model archive " +
                $"({new FileInfo(many).Length / 1e6:F1} MB) {m:F1} ms, from a one-model archive {o:F1} ms; ratio {m / o:F2} (goal: < 50 ms)");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static string Pack(string dir, string name, Dictionary<string, byte[]> models)
    {
        string path = Path.Combine(dir, name + ".cm");
        ModelArchiveWriter.WriteFile(path, models, AssetBundleUtil.getKey(name));
        return path;
    }

    /// <summary>Milliseconds of the frame that delivers the command, in a fresh headless view in monitor mode.</summary>
    static double LoadCar(string archive, string model)
    {
        var loop = new MainLoop();
        var parts = BenchViews.Build(loop, new HeadlessScreen());
        loop.Commands.Post("DefaultScene", "SetMode", "2");
        loop.RunFrame(1 / 60.0);
        loop.Commands.Post("MonitorComunicator", "LoadCar", archive + "," + model);
        var watch = Stopwatch.StartNew();
        loop.RunFrame(1 / 60.0);
        double ms = watch.Elapsed.TotalMilliseconds;
        if (!parts.Monitor.carTransforms.ContainsKey(model)) throw new InvalidOperationException("the car was not loaded");
        foreach (var ab in parts.Monitor.carAbs.Values) ab.Close(true);
        loop.Shutdown();
        return ms;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
