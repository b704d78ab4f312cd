using System.Numerics;
using System.Text;
using Exam3D.Engine.Storage;

namespace Exam3D.Content;

/// <summary>The sample content: two venues, one car, two drives and the car's geometry document.</summary>
public static class SampleContent
{
    /// <summary>The archive of the monitor demo's cars (cars/监控车辆.cm).</summary>
    public const string MonitorArchive = "监控车辆";

    /// <summary>Model name → GLB bytes.</summary>
    public static IReadOnlyDictionary<string, byte[]> BuildModels() => new Dictionary<string, byte[]>
    {
        [K2Venue.ModelName] = GlbWriter.Write(K2Venue.Build()),
        [K3Road.ModelName] = GlbWriter.Write(K3Road.Build()),
        [SantanaCar.ModelName] = GlbWriter.Write(SantanaCar.Build()),
    };

    /// <summary>The monitor archive's three cars: the same saloon in three paints, each its own model.</summary>
    public static IReadOnlyDictionary<string, byte[]> BuildMonitorCars() =>
        MonitorCars.ToDictionary(c => c.Name, c => GlbWriter.Write(SantanaCar.Build(c.Paint)));

    /// <summary>The names and paints of the monitor archive's cars.</summary>
    public static readonly (string Name, Vector4 Paint)[] MonitorCars =
    [
        ("白色桑塔纳", new Vector4(0.93f, 0.93f, 0.91f, 1)),
        ("红色桑塔纳", new Vector4(0.72f, 0.08f, 0.07f, 1)),
        ("蓝色桑塔纳", new Vector4(0.12f, 0.28f, 0.62f, 1)),
    ];

    /// <summary>"k2", "k2-second" (the same candidate's second attempt) and "k3" → record lines.</summary>
    public static IReadOnlyDictionary<string, string[]> BuildTraces() => new Dictionary<string, string[]>
    {
        ["k2"] = SampleTraces.Subject2(),
        ["k2-second"] = SampleTraces.Subject2Second(),
        ["k3"] = SampleTraces.Subject3(),
    };

    /// <summary>
    /// Writes venues/K2Venue.cd, venues/K3Road.cd, cars/桑塔纳.cm (each from <paramref name="pack"/> given the
    /// archive's name and its models) with the plain GLB of each model beside its archive (so packing can be tried
    /// on them), cars/监控车辆.cm (three cars), traces/k2.txt, traces/k3.txt and cars/桑塔纳.json under
    /// <paramref name="outDir"/>. <paramref name="step"/> hears what is made next.
    /// </summary>
    public static void Generate(string outDir, Func<string, IReadOnlyDictionary<string, byte[]>, byte[]> pack,
        Action<string>? step = null)
    {
        step?.Invoke("building the models");
        var models = BuildModels();
        void Archive(string dir, string name, string ext)
        {
            step?.Invoke($"packing {dir}/{name}{ext}");
            var one = new Dictionary<string, byte[]> { [name] = models[name] };
            Write(Path.Combine(outDir, dir, name + ext), pack(name, one));
            Write(Path.Combine(outDir, dir, name + ".glb"), models[name]);
        }
        Archive("venues", K2Venue.ModelName, ".cd");
        Archive("venues", K3Road.ModelName, ".cd");
        Archive("cars", SantanaCar.ModelName, ".cm");
        step?.Invoke($"packing cars/{MonitorArchive}.cm");
        Write(Path.Combine(outDir, "cars", MonitorArchive + ".cm"), pack(MonitorArchive, BuildMonitorCars()));
        step?.Invoke("writing the sample drives");
        foreach (var (name, lines) in BuildTraces())
            Write(Path.Combine(outDir, "traces", name + ".txt"), Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));
        Write(Path.Combine(outDir, "cars", SantanaCar.ModelName + ".json"), new UTF8Encoding(false).GetBytes(SantanaCar.GeometryJson()));
    }

    static void Write(string path, byte[] bytes)
    {
        OutputTarget.Folder(Path.GetDirectoryName(path)!);
        // Beside and renamed, so a reader never sees half a file.
        OutputTarget.WriteAllBytes(path, bytes);
    }
}
