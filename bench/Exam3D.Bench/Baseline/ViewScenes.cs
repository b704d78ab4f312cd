using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Exam3D.Content;
using Exam3D.Engine.Assets;

namespace Exam3D.Bench.Baseline;

/// <summary>The files both programs draw: the sample content for the view, the same models as GLB files for the bare
/// program, an archive of 100 copies of the sample car under their own names (as a monitor archive holds them),
/// and the sample subject-two drive. The bare program's car shows what the view shows: its lamps that are off
/// (and their halos) are left out, as the view hides them; a second copy has the brake lamps on.</summary>
sealed record SceneFiles(string Venue, string Car, string VenueGlb, string CarGlb, string BrakingCarGlb, string ManyCars, string[] Drive)
{
    public const int ManyCarsCount = 100;

    public static string CarName(int i) => $"car{i:D3}";

    public static SceneFiles Prepare(string exam3d, IDictionary<string, string> env, string work)
    {
        string dir = Path.Combine(work, "content");
        Tools.Exec(exam3d, env, "content", "generate", "--out", dir);
        var models = SampleContent.BuildModels();
        string glbs = Path.Combine(work, "glb");
        Directory.CreateDirectory(glbs);
        string venueGlb = Path.Combine(glbs, K2Venue.ModelName + ".glb"), carGlb = Path.Combine(glbs, "car.glb"),
            brakingGlb = Path.Combine(glbs, "car-braking.glb"), packedGlb = Path.Combine(glbs, "car-packed.glb");
        File.WriteAllBytes(venueGlb, models[K2Venue.ModelName]);
        File.WriteAllBytes(packedGlb, models[SantanaCar.ModelName]);
        File.WriteAllBytes(carGlb, Shown(models[SantanaCar.ModelName], []));
        File.WriteAllBytes(brakingGlb, Shown(models[SantanaCar.ModelName], ["BrakeLightL", "BrakeLightR", "BrakeLightHigh"]));
        string many = Path.Combine(work, "many");
        Directory.CreateDirectory(many);
        var pack = new List<string> { "pack", "--out", Path.Combine(work, "cars100.cm") };
        for (int i = 0; i < ManyCarsCount; i++)
        {
            var path = Path.Combine(many, CarName(i) + ".glb");
            File.Copy(packedGlb, path, overwrite: true);
            pack.Add(path);
        }
        Tools.Exec(exam3d, env, pack.ToArray());
        var drive = File.ReadAllLines(Path.Combine(dir, "traces", "k2.txt")).Where(l => l.Length > 0).ToArray();
        return new SceneFiles(Path.Combine(dir, "venues", K2Venue.ModelName + ".cd"), Path.Combine(dir, "cars", SantanaCar.ModelName + ".cm"),
            venueGlb, carGlb, brakingGlb, Path.Combine(work, "cars100.cm"), drive);
    }

    /// <summary>The model with the meshes of its hidden nodes (and all below them) taken out, but those named lit.</summary>
    static byte[] Shown(byte[] glb, IReadOnlyCollection<string> lit)
    {
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(glb);
        void Walk(SharpGLTF.Schema2.Node node, bool hidden)
        {
            var ours = node.Extras?[GltfImporter.ExtrasKey];
            bool off = ours?["active"]?.GetValue<bool>() == false && !lit.Contains(node.Name);
            hidden |= off;
            if (hidden) node.Mesh = null;
            foreach (var child in node.VisualChildren) Walk(child, hidden);
        }
        foreach (var root in model.DefaultScene.VisualChildren) Walk(root, false);
        return model.WriteGLB().ToArray();
    }

    /// <summary>The drive's start: the car stands with the foot brake on, so its brake lamps light the ground.</summary>
    public string[] BrakingAtStart => [Drive[1].Split('@')[0]];

    /// <summary>A stretch of the drive under way with no lamp lit (found in the sample drive: moving, no brake,
    /// no signal, no beam), as many records as twenty seconds take.</summary>
    public string[] UnderWay => Drive[1190..1316];
}

/// <summary>Records sent to the view from their own thread, one every 150 ms, from the first again after the last.</summary>
sealed class RecordFeed : IDisposable
{
    readonly CancellationTokenSource stop = new();
    readonly Thread thread;

    RecordFeed(Action<int> sendRound)
    {
        thread = new Thread(() =>
        {
            var next = DateTime.UtcNow;
            for (int round = 0; !stop.IsCancellationRequested; round++)
            {
                sendRound(round);
                next += TimeSpan.FromMilliseconds(150);
                var wait = next - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) stop.Token.WaitHandle.WaitOne(wait);
            }
        }) { IsBackground = true, Name = "record feed" };
        thread.Start();
    }

    /// <summary>The live car: one record a round.</summary>
    public static RecordFeed Live(ViewProcess v, string[] records) =>
        new(round => v.Send("AndroidInterface", "UpdateCarStatus", records[round % records.Length]));

    /// <summary>Monitor cars: one record of each car a round, each car from its own start on the drive.</summary>
    public static RecordFeed Monitor(ViewProcess v, IReadOnlyList<string> names, string[] drive) =>
        new(round =>
        {
            for (int c = 0; c < names.Count; c++)
                v.Send("MonitorComunicator", "UpdateCarStatus", MonitorTraces.Line(names[c], drive, MonitorTraces.StartOf(c, names.Count, drive.Length), round));
        });

    public void Dispose()
    {
        stop.Cancel();
        thread.Join();
    }
}

/// <summary>What the view is asked to show, as a host asks it, and the same scene for the bare program.</summary>
static class ViewScenes
{
    const string Bounds = "-100000,100000,-100000,100000";

    /// <summary>Live mode: the sample venue and car fed <paramref name="records"/>, the camera behind the car, unpaced
    /// frames; the bare program gets the car where it stood at the end.</summary>
    public static (CameraPose, List<Placement>, JsonElement) Live(ViewProcess v, SceneFiles f, double seconds, string[] records, string bareCar)
    {
        v.Send("DefaultScene", "SetMode", "0");
        v.Send("AndroidInterface", "LoadVenue", $"{f.Venue},{Bounds}");
        v.Send("AndroidInterface", "InitDatas", "$H" + JsonSerializer.Serialize(new { subject = 20, carPath = f.Car }));
        v.Send("AndroidInterface", "OnStartUpdate");
        v.Send("Diagnostics", "FrameRate", "0");
        JsonElement stats;
        using (RecordFeed.Live(v, records)) stats = Measure(v, seconds);
        var models = new List<Placement> { new(f.VenueGlb, Vector3.Zero, 0), CarAt(v, SantanaCar.ModelName, bareCar) };
        return (CameraPose.From(v.Inspect("MainCamera")), models, stats);
    }

    /// <summary>Monitor mode: that many cars of one model, each driving the sample drive from its own start, seen
    /// whole from above; the bare program gets the cars where they stood at the end and drives them on.</summary>
    public static (CameraPose, List<Placement>, JsonElement) Cars(ViewProcess v, SceneFiles f, int count, double seconds)
    {
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        v.Send("DefaultScene", "SetMode", "2");
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            int copy = i / SceneFiles.ManyCarsCount;
            string model = SceneFiles.CarName(i % SceneFiles.ManyCarsCount);
            v.Send("MonitorComunicator", "LoadCar", $"{f.ManyCars},{model}");
            names.Add(copy == 0 ? model : model + "#" + (copy + 1));
        }
        v.Send("MonitorComunicator", "LoadVenue", $"{f.Venue},{minX},{maxX},{minY},{maxY}");
        v.Send("MonitorComunicator", "OnStartUpdate", "");
        v.Send("MonitorComunicator", "FollowCar", "");
        v.Send("Diagnostics", "FrameRate", "0");
        JsonElement stats;
        using (RecordFeed.Monitor(v, names, f.Drive)) stats = Measure(v, seconds);
        var models = new List<Placement> { new(f.VenueGlb, Vector3.Zero, 0) };
        models.AddRange(names.Select(n => CarAt(v, n, f.CarGlb)));
        return (CameraPose.From(v.Inspect("MainCamera")), models, stats);
    }

    /// <summary>The speed at which the bare program drives its cars on: about the sample drive's.</summary>
    public const double DriveSpeed = 3;

    static Placement CarAt(ViewProcess v, string name, string glb)
    {
        var car = v.Inspect(name);
        var at = car.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Placement(glb, new Vector3(at[0], at[1], at[2]), car.GetProperty("euler")[1].GetSingle());
    }

    /// <summary>Lets the view settle (loading, the camera's first move), then the middle of one-second readings.</summary>
    static JsonElement Measure(ViewProcess v, double seconds)
    {
        v.Stats();
        Thread.Sleep(TimeSpan.FromSeconds(4));
        var readings = new List<JsonElement>();
        for (int i = 0; i < Math.Max(1, (int)seconds); i++)
        {
            Thread.Sleep(1000);
            readings.Add(v.Stats());
        }
        return readings.OrderBy(r => r.GetProperty("fps").GetDouble()).ElementAt(readings.Count / 2);
    }
}
