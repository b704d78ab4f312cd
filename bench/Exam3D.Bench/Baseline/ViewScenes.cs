using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Exam3D.Content;

namespace Exam3D.Bench.Baseline;

/// <summary>The files both programs draw: the sample content for the view, the same models as GLB files for the bare
/// program, and an archive of 100 copies of the sample car under their own names (as a monitor archive holds them).</summary>
sealed record SceneFiles(string Venue, string Car, string VenueGlb, string CarGlb, string ManyCars)
{
    public static string CarName(int i) => $"car{i:D3}";

    public static SceneFiles Prepare(string exam3d, IDictionary<string, string> env, string work)
    {
        string dir = Path.Combine(work, "content");
        Tools.Exec(exam3d, env, "content", "generate", "--out", dir);
        var models = SampleContent.BuildModels();
        string glbs = Path.Combine(work, "glb");
        Directory.CreateDirectory(glbs);
        string venueGlb = Path.Combine(glbs, K2Venue.ModelName + ".glb"), carGlb = Path.Combine(glbs, "car.glb");
        File.WriteAllBytes(venueGlb, models[K2Venue.ModelName]);
        File.WriteAllBytes(carGlb, models[SantanaCar.ModelName]);
        string many = Path.Combine(work, "many");
        Directory.CreateDirectory(many);
        var pack = new List<string> { "pack", "--out", Path.Combine(work, "cars100.cm") };
        for (int i = 0; i < 100; i++)
        {
            var path = Path.Combine(many, CarName(i) + ".glb");
            File.Copy(carGlb, path, overwrite: true);
            pack.Add(path);
        }
        Tools.Exec(exam3d, env, pack.ToArray());
        return new SceneFiles(Path.Combine(dir, "venues", K2Venue.ModelName + ".cd"), Path.Combine(dir, "cars", SantanaCar.ModelName + ".cm"),
            venueGlb, carGlb, Path.Combine(work, "cars100.cm"));
    }
}

/// <summary>What the view is asked to show, as a host asks it, and the same scene for the bare program.</summary>
static class ViewScenes
{
    const string Bounds = "-100000,100000,-100000,100000";

    /// <summary>Live mode: the sample venue and car, the camera behind the car, unpaced frames.</summary>
    public static (CameraPose, List<Placement>, JsonElement) Live(ViewProcess v, SceneFiles f, double seconds)
    {
        v.Send("DefaultScene", "SetMode", "0");
        v.Send("AndroidInterface", "LoadVenue", $"{f.Venue},{Bounds}");
        v.Send("AndroidInterface", "InitDatas", "$H" + JsonSerializer.Serialize(new { subject = 20, carPath = f.Car }));
        v.Send("Diagnostics", "FrameRate", "0");
        var stats = Measure(v, seconds);
        var car = v.Inspect(SantanaCar.ModelName);
        var at = car.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        float yaw = car.GetProperty("euler")[1].GetSingle();
        var models = new List<Placement> { new(f.VenueGlb, Vector3.Zero, 0), new(f.CarGlb, new Vector3(at[0], at[1], at[2]), yaw) };
        return (CameraPose.From(v.Inspect("MainCamera")), models, stats);
    }

    /// <summary>Monitor mode: cars on a 10-wide grid over the venue, 12 m across and 10 m along; the camera rides on the first.</summary>
    public static (CameraPose, List<Placement>, JsonElement) Cars(ViewProcess v, SceneFiles f, int count, double seconds)
    {
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        v.Send("DefaultScene", "SetMode", "2");
        for (int i = 0; i < count; i++) v.Send("MonitorComunicator", "LoadCar", $"{f.ManyCars},{SceneFiles.CarName(i)}");
        v.Send("MonitorComunicator", "LoadVenue", $"{f.Venue},{minX},{maxX},{minY},{maxY}");
        var models = new List<Placement> { new(f.VenueGlb, Vector3.Zero, 0) };
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(-54 + 12 * (i % 10), 0, 5 + 10 * (i / 10));
            v.Send("Diagnostics", "Place", string.Create(CultureInfo.InvariantCulture, $"{SceneFiles.CarName(i)},{at.X},{at.Y},{at.Z},0"));
            models.Add(new Placement(f.CarGlb, at, 0));
        }
        v.Send("Diagnostics", "FrameRate", "0");
        var stats = Measure(v, seconds);
        return (CameraPose.From(v.Inspect("MainCamera")), models, stats);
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
