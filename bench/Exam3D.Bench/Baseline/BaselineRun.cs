using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Exam3D.Content;

namespace Exam3D.Bench.Baseline;

/// <summary>
/// The view against the bare raylib program, back to back under one display with the software rasteriser's
/// thread count fixed for both: the live scene, many cars of one model spread over the venue, the start to the
/// first frame, and memory with the sample content. Each figure is the median of the runs, with the machine's
/// load when it was taken. Run under xvfb-run when there is no display.
/// </summary>
static class BaselineRun
{
    const string Bounds = "-100000,100000,-100000,100000";

    public static int Run(string[] args)
    {
        int runs = Int(args, "--runs", 3);
        // --pictures DIR: the view's and the bare program's picture of each scene, to see that they show the same.
        string? pictures = Array.IndexOf(args, "--pictures") is var pi and >= 0 && pi + 1 < args.Length ? Path.GetFullPath(args[pi + 1]) : null;
        if (pictures != null) Directory.CreateDirectory(pictures);
        string? Picture(string name, int run) => pictures != null && run == 0 ? Path.Combine(pictures, name + ".png") : null;
        double seconds = Int(args, "--seconds", 5);
        int[] carCounts = Array.IndexOf(args, "--cars") is var ci and >= 0 && ci + 1 < args.Length
            ? args[ci + 1].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray()
            : [1, 10, 100];
        string only = Array.IndexOf(args, "--only") is var o and >= 0 && o + 1 < args.Length ? args[o + 1] : "all";
        bool Wanted(string part) => only == "all" || only == part;
        string root = RepoRoot();
        string exam3d = Built(root, "src/Exam3D.Cli/bin/Release/net10.0/exam3d");
        string bare = Built(root, "bench/Exam3D.Bare/bin/Release/net10.0/Exam3D.Bare");
        var env = new Dictionary<string, string>
        {
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } t ? t : "4",
        };
        string work = Path.Combine(Path.GetTempPath(), "exam3d-baseline-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            Console.WriteLine($"LP_NUM_THREADS={env["LP_NUM_THREADS"]}, {runs} runs of {seconds} s, load at start {Tools.Load()}");
            var content = Prepare(exam3d, env, work);
            var table = new List<string>();

            // Start: a warm-up start of each first, so that both read their files from the page cache.
            if (Wanted("start")) {
            StartView(exam3d, env, work).Dispose();
            BareProcess.Run(bare, env, [], default, "default", "keep", 0.2);
            var starts = Pairs(runs, () => BareProcess.Run(bare, env, [], new CameraPose(new Vector3(0, 2, -8), 0, 10), "default", "keep", 0.2).FirstFrameMs,
                () => { using var v = StartView(exam3d, env, work); return v.FirstFrameMs(); });
            table.Add(Line("start to first frame", starts.View, starts.Bare, "ms", lowerIsBetter: true, "goal ≤ 1.2 ×", starts.Load));
            }

            // The live scene: the sample venue and car, the back view, the panel.
            if (Wanted("live")) {
            var live = new List<(double Fps, double Rss, JsonElement Stats)>();
            var bareDefault = new List<BareRun>();
            var bareLit = new List<BareRun>();
            var bareTrilinear = new List<BareRun>();
            var loads = new List<string>();
            for (int r = 0; r < runs; r++)
            {
                loads.Add(Tools.Load());
                using (var v = StartView(exam3d, env, work))
                {
                    var (pose, models, stats) = LiveScene(v, content, seconds);
                    if (Picture("live-view", r) is { } lp) v.SavePicture(lp);
                    live.Add((stats.GetProperty("fps").GetDouble(), stats.GetProperty("rssMB").GetDouble(), stats));
                    v.Dispose();
                    bareDefault.Add(BareProcess.Run(bare, env, models, pose, "default", "keep", seconds));
                    bareLit.Add(BareProcess.Run(bare, env, models, pose, "lit", v.TextureFilter, seconds, Picture("live-bare-lit", r)));
                    bareTrilinear.Add(BareProcess.Run(bare, env, models, pose, "lit", "trilinear", seconds));
                    liveFilter = v.TextureFilter;
                }
            }
            string load = string.Join(" | ", loads);
            double liveFps = Tools.Median(live.Select(l => l.Fps));
            var lastStats = live[^1].Stats;
            table.Add($"live scene 1280×720: view {liveFps:F1} fps, textures {liveFilter}, last reading {lastStats}");
            table.Add(Line("  against bare, raylib's shader", liveFps, Tools.Median(bareDefault.Select(b => b.Fps)), "fps", false, "", load, bareDefault[0].DrawCalls));
            table.Add(Line("  against bare, our lit shader and textures", liveFps, Tools.Median(bareLit.Select(b => b.Fps)), "fps", false, "goal ≥ 0.9 ×", load, bareLit[0].DrawCalls));
            table.Add(Line("  against bare, lit shader, trilinear mipmaps", liveFps, Tools.Median(bareTrilinear.Select(b => b.Fps)), "fps", false, "", load, bareTrilinear[0].DrawCalls));
            table.Add(Line("RSS with the sample content", Tools.Median(live.Select(l => l.Rss)), Tools.Median(bareLit.Select(b => b.RssMB)), "MB", true, "goal ≤ 1.3 ×", load));
            }

            // Many cars of one model over the venue, in monitor mode, against 100 DrawModel calls.
            if (Wanted("cars")) {
            var frameMs = new Dictionary<int, (double View, double Bare)>();
            foreach (int n in carCounts)
            {
                var viewFps = new List<double>(); var viewMs = new List<double>(); var bareRuns = new List<BareRun>(); var bareLitRuns = new List<BareRun>();
                var nLoads = new List<string>();
                JsonElement last = default;
                for (int r = 0; r < runs; r++)
                {
                    nLoads.Add(Tools.Load());
                    CameraPose pose; List<Placement> models;
                    using (var v = StartView(exam3d, env, work))
                    {
                        (pose, models, last) = Cars(v, content, n, seconds);
                        viewFps.Add(last.GetProperty("fps").GetDouble());
                        viewMs.Add(last.GetProperty("frameMs").GetDouble());
                        if (Picture($"cars{n}-view", r) is { } cp) v.SavePicture(cp);
                    }
                    bareRuns.Add(BareProcess.Run(bare, env, models, pose, "default", "keep", seconds, Picture($"cars{n}-bare", r)));
                    bareLitRuns.Add(BareProcess.Run(bare, env, models, pose, "lit", liveFilter.Length > 0 ? liveFilter : "bilinear", seconds));
                }
                double vf = Tools.Median(viewFps), bf = Tools.Median(bareRuns.Select(b => b.Fps));
                frameMs[n] = (1000 / vf, 1000 / bf);
                table.Add(Line($"{n} car{(n == 1 ? "" : "s")} of one model (monitor)", vf, bf, "fps", false, n == 100 ? "goal ≥ 2 ×" : "",
                    string.Join(" | ", nLoads), bareRuns[0].DrawCalls) + $"; view's last reading {last}");
                table.Add(Line("  against bare with our lit shader", vf, Tools.Median(bareLitRuns.Select(b => b.Fps)), "fps", false, "", string.Join(" | ", nLoads)));
            }
            if (frameMs.ContainsKey(1) && frameMs.ContainsKey(10) && frameMs.ContainsKey(100))
            table.Add(string.Create(CultureInfo.InvariantCulture,
                $"frame time 1 → 10 → 100 cars: view {frameMs[1].View:F1} → {frameMs[10].View:F1} → {frameMs[100].View:F1} ms ({frameMs[100].View / frameMs[10].View:F2}× for 10× the cars), " +
                $"bare {frameMs[1].Bare:F1} → {frameMs[10].Bare:F1} → {frameMs[100].Bare:F1} ms ({frameMs[100].Bare / frameMs[10].Bare:F2}×)"));
            }

            Console.WriteLine();
            foreach (var line in table) Console.WriteLine(line);
            Console.WriteLine($"load at end {Tools.Load()}");
            return 0;
        }
        finally
        {
            if (args.Contains("--keep")) Console.WriteLine("content kept in " + work);
            else try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    static string liveFilter = "";

    sealed record Content(string Venue, string Car, string VenueGlb, string CarGlb, string ManyCars);

    /// <summary>Sample content for the view, the same models as GLB files for the bare program, and an archive of
    /// 100 copies of the sample car under their own names (as a monitor archive holds them).</summary>
    static Content Prepare(string exam3d, IDictionary<string, string> env, string work)
    {
        string dir = Path.Combine(work, "content");
        Exec(exam3d, env, "content", "generate", "--out", dir);
        var models = SampleContent.BuildModels();
        string glbs = Path.Combine(work, "glb");
        Directory.CreateDirectory(glbs);
        string venueGlb = Path.Combine(glbs, K2Venue.ModelName + ".glb"), carGlb = Path.Combine(glbs, "car.glb");
        File.WriteAllBytes(venueGlb, models[K2Venue.ModelName]);
        File.WriteAllBytes(carGlb, models[SantanaCar.ModelName]);
        string many = Path.Combine(work, "many");
        Directory.CreateDirectory(many);
        var copies = new List<string> { "pack", "--out", Path.Combine(work, "cars100.cm") };
        for (int i = 0; i < 100; i++)
        {
            var path = Path.Combine(many, CarName(i) + ".glb");
            File.Copy(carGlb, path);
            copies.Add(path);
        }
        Exec(exam3d, env, copies.ToArray());
        return new Content(Path.Combine(dir, "venues", K2Venue.ModelName + ".cd"), Path.Combine(dir, "cars", SantanaCar.ModelName + ".cm"),
            venueGlb, carGlb, Path.Combine(work, "cars100.cm"));
    }

    static string CarName(int i) => $"car{i:D3}";

    static ViewProcess StartView(string exam3d, IDictionary<string, string> env, string work) =>
        new(exam3d, Path.Combine(work, "data"), env);

    static (CameraPose, List<Placement>, JsonElement) LiveScene(ViewProcess v, Content c, double seconds)
    {
        v.Send("DefaultScene", "SetMode", "0");
        v.Send("AndroidInterface", "LoadVenue", $"{c.Venue},{Bounds}");
        v.Send("AndroidInterface", "InitDatas", "$H" + JsonSerializer.Serialize(new { subject = 20, carPath = c.Car }));
        v.Send("Diagnostics", "FrameRate", "0");
        var stats = Measure(v, seconds);
        var car = v.Inspect(SantanaCar.ModelName);
        var pose = CameraPose.From(v.Inspect("MainCamera"));
        var at = car.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        float yaw = car.GetProperty("euler")[1].GetSingle();
        return (pose, [new Placement(c.VenueGlb, Vector3.Zero, 0), new Placement(c.CarGlb, new Vector3(at[0], at[1], at[2]), yaw)], stats);
    }

    /// <summary>Cars on a 10-wide grid over the venue, 12 m apart across and 10 m along; the camera rides on the first.</summary>
    static (CameraPose, List<Placement>, JsonElement) Cars(ViewProcess v, Content c, int count, double seconds)
    {
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        v.Send("DefaultScene", "SetMode", "2");
        for (int i = 0; i < count; i++) v.Send("MonitorComunicator", "LoadCar", $"{c.ManyCars},{CarName(i)}");
        v.Send("MonitorComunicator", "LoadVenue", $"{c.Venue},{minX},{maxX},{minY},{maxY}");
        var models = new List<Placement> { new(c.VenueGlb, Vector3.Zero, 0) };
        for (int i = 0; i < count; i++)
        {
            var at = GridPoint(i);
            v.Send("Diagnostics", "Place", string.Create(CultureInfo.InvariantCulture, $"{CarName(i)},{at.X},{at.Y},{at.Z},0"));
            models.Add(new Placement(c.CarGlb, at, 0));
        }
        v.Send("Diagnostics", "FrameRate", "0");
        var stats = Measure(v, seconds);
        return (CameraPose.From(v.Inspect("MainCamera")), models, stats);
    }

    static Vector3 GridPoint(int i) => new(-54 + 12 * (i % 10), 0, 5 + 10 * (i / 10));

    /// <summary>Lets the view settle (loading, the camera's first move), then the median of one-second readings.</summary>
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

    static (double View, double Bare, string Load) Pairs(int runs, Func<double> bare, Func<double> view)
    {
        var b = new List<double>(); var v = new List<double>(); var loads = new List<string>();
        for (int i = 0; i < runs; i++) { loads.Add(Tools.Load()); b.Add(bare()); v.Add(view()); }
        return (Tools.Median(v), Tools.Median(b), string.Join(" | ", loads));
    }

    static string Line(string what, double view, double bare, string unit, bool lowerIsBetter, string goal, string load, int bareDraws = -1)
    {
        double ratio = view / bare;
        string draws = bareDraws >= 0 ? $", {bareDraws} draws" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: view {view:F1} {unit}, bare {bare:F1} {unit}{draws} → {ratio:F2} × {(goal.Length > 0 ? $"({goal}{(Met(ratio, goal, lowerIsBetter) ? " met" : " NOT met")}) " : "")}[load {load}]");
    }

    static bool Met(double ratio, string goal, bool lowerIsBetter)
    {
        var number = double.Parse(goal.Split(' ')[2], CultureInfo.InvariantCulture);
        return lowerIsBetter ? ratio <= number : ratio >= number;
    }

    static void Exec(string program, IDictionary<string, string> env, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(Tools.Start(program, env, args))!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {args[0]} failed: {err}");
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Exam3D.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from within the repository (Exam3D.slnx not found above the benchmark)");
    }

    static string Built(string root, string path)
    {
        var full = Path.Combine(root, path);
        if (File.Exists(full)) return full;
        if (File.Exists(full + ".dll")) return full + ".dll";
        throw new InvalidOperationException($"{path} is not built: dotnet build Exam3D.slnx -c Release");
    }

    static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
