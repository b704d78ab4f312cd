using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Exam3D.Bench.Baseline;

/// <summary>
/// Every figure of the system against its fair baseline, back to back under one display with the software
/// rasteriser's thread count fixed for both: the start to the first frame; the live scene with the brake lamps lit
/// and with the drive under way against a bare raylib program drawing the same GLBs from the same camera (with
/// raylib's default shader and with a per-vertex lit shader equal to our plain variant); memory; 100 and 300
/// moving monitor cars against as many DrawModel calls. Each figure is the median of interleaved runs, printed as a
/// ratio with the machine's load when it was taken, and the table is written to bench/results.md. Run under
/// xvfb-run when there is no display.
///
/// The view and the bare program are published (ReadyToRun) into the work folder first; --built takes their builds.
///
///   baseline [--built] [--runs 3] [--seconds 5] [--only start,live,cars,profile,stream,throughput,export] [--cars 100,300] [--pictures DIR] [--keep] [--out FILE]
///
/// --pictures saves both programs' picture of each scene (to see that they show the same); --keep leaves the
/// generated content in the temporary directory; --out writes the table elsewhere than bench/results.md.
/// </summary>
sealed class BaselineRun
{
    readonly int runs;
    readonly double seconds;
    readonly string exam3d, bare, work;
    readonly string? pictures;
    readonly Dictionary<string, string> env;
    readonly ResultsTable table = new();
    SceneFiles files = null!;
    string viewFilter = "bilinear";

    BaselineRun(string[] args)
    {
        runs = Int(args, "--runs", 3);
        seconds = Int(args, "--seconds", 5);
        string root = RepoRoot();
        work = Path.Combine(Path.GetTempPath(), "exam3d-baseline-" + Environment.ProcessId);
        // Both as users run them: published and precompiled (ReadyToRun), the view as scripts/setup publishes it.
        exam3d = args.Contains("--built") ? Built(root, "src/Exam3D.Cli/bin/Release/net10.0/exam3d") : Published(root, "src/Exam3D.Cli", "exam3d");
        bare = args.Contains("--built") ? Built(root, "bench/Exam3D.Bare/bin/Release/net10.0/Exam3D.Bare") : Published(root, "bench/Exam3D.Bare", "Exam3D.Bare");
        pictures = Text(args, "--pictures") is { } p ? Path.GetFullPath(p) : null;
        if (pictures != null) Directory.CreateDirectory(pictures);
        env = new Dictionary<string, string>
        {
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } t ? t : "4",
        };
    }

    string Published(string root, string project, string name)
    {
        string dir = Path.Combine(work, "published", name);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, WorkingDirectory = root,
            ArgumentList = { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-v", "q", "-nologo", "-o", dir },
        };
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publishing {project} failed");
        return Path.Combine(dir, name);
    }

    public static int Run(string[] args)
    {
        var run = new BaselineRun(args);
        var only = (Text(args, "--only") ?? "start,live,cars,profile,stream,throughput,export").Split(',');
        int[] cars = Text(args, "--cars") is { } c
            ? c.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray()
            : [100, 300];
        string output = Text(args, "--out") ?? Path.Combine(RepoRoot(), "bench", "results.md");
        Directory.CreateDirectory(run.work);
        try
        {
            Console.WriteLine($"LP_NUM_THREADS={run.env["LP_NUM_THREADS"]}, {run.runs} runs of {run.seconds} s, load at start {Tools.Load()}");
            run.files = SceneFiles.Prepare(run.exam3d, run.env, run.work);
            if (only.Contains("start")) run.Start();
            if (only.Contains("live")) run.Live();
            if (only.Contains("cars")) run.Cars(cars);
            if (only.Contains("profile")) run.Profile();
            if (only.Contains("stream"))
            {
                // The stream runs its view in this process: the rasteriser's threads as for every other row
                // (the GL reads the C environment, which Environment.SetEnvironmentVariable leaves alone).
                if (setenv("LP_NUM_THREADS", run.env["LP_NUM_THREADS"], 1) != 0) throw new InvalidOperationException("LP_NUM_THREADS could not be set");
                Environment.SetEnvironmentVariable("LP_NUM_THREADS", run.env["LP_NUM_THREADS"]);
                ViewStreamRun.Run(run.table, 10, 20);
            }
            if (only.Contains("throughput")) ThroughputRun.Run(run.table, run.exam3d, 1_000_000, run.runs);
            if (only.Contains("export")) ExportStagesRun.Run(run.table, run.exam3d, run.env, run.runs, run.work);
            run.table.Write(output, "dotnet run -c Release --project bench/Exam3D.Bench -- baseline " + string.Join(' ', args),
                $"LP_NUM_THREADS={run.env["LP_NUM_THREADS"]} for both sides, {run.runs} interleaved runs of {run.seconds} s, 1280×720");
            return 0;
        }
        finally
        {
            if (args.Contains("--keep")) Console.WriteLine("content kept in " + run.work);
            else try { Directory.Delete(run.work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Start to the first frame shown, after one start of each so that both read their files from the page cache.</summary>
    void Start()
    {
        var camera = new CameraPose(new Vector3(0, 2, -8), 0, 10);
        StartView().Dispose();
        BareProcess.Run(bare, env, [], camera, "default", "keep", 0.2);
        var (view, baseline, loads) = Repeat(
            _ => BareProcess.Run(bare, env, [], camera, "default", "keep", 0.2).FirstFrameMs,
            _ => { using var v = StartView(); return v.FirstFrameMs(); });
        table.Add("start to first frame", view, baseline, "ms", "bare window", "≤ 1.2", loads, lowerIsBetter: true);
    }

    /// <summary>
    /// The sample venue and car in the live back view with the panel, the car fed records: standing at the drive's
    /// start with the brake lamps lit, and under way with no lamp lit; against the same models drawn bare, with the
    /// view's texture sampling.
    /// </summary>
    void Live()
    {
        foreach (var (scene, records, bareCar, goalDefault, goalLit) in new[]
                 {
                     ("live scene, lamps lit (the drive's start: brake lamps)", files.BrakingAtStart, files.BrakingCarGlb, "≥ 0.9", ""),
                     ("live scene, drive under way, no lamp lit", files.UnderWay, files.CarGlb, "≥ 1.0", "≥ 1.1"),
                 })
        {
            var views = new List<JsonElement>();
            var plain = new List<BareRun>(); var lit = new List<BareRun>(); var raylibOwn = new List<BareRun>();
            var loads = new List<string>();
            for (int r = 0; r < runs; r++)
            {
                loads.Add(Tools.Load());
                CameraPose pose; List<Placement> models;
                string name = records.Length == 1 ? "lamps" : "driving";
                using (var v = StartView())
                {
                    (pose, models, var stats) = ViewScenes.Live(v, files, seconds, records, bareCar);
                    views.Add(stats);
                    viewFilter = v.TextureFilter;
                    if (Picture($"live-{name}-view", r) is { } path) v.SavePicture(path);
                }
                plain.Add(BareProcess.Run(bare, env, models, pose, "default", viewFilter, seconds, Picture($"live-{name}-bare", r)));
                lit.Add(BareProcess.Run(bare, env, models, pose, "lit", viewFilter, seconds));
                raylibOwn.Add(BareProcess.Run(bare, env, models, pose, "default", "keep", seconds));
            }
            string load = string.Join(" · ", loads.Distinct());
            double fps = Tools.Median(views.Select(s => s.GetProperty("fps").GetDouble()));
            string middle = Middle(views).GetRawText();
            table.Add(scene + ", 1280×720", fps, Tools.Median(plain.Select(b => b.Fps)), "fps", $"bare, raylib's default shader, {plain[0].DrawCalls} draws", goalDefault, load,
                note: $"textures {viewFilter} on both sides; view's draw calls {Middle(views).GetProperty("drawCalls").GetInt32()}");
            table.Add("  the same", fps, Tools.Median(lit.Select(b => b.Fps)), "fps", "bare, per-vertex lit (our plain variant)", goalLit, load);
            table.Add("  the same", fps, Tools.Median(raylibOwn.Select(b => b.Fps)), "fps", "bare, default shader, raylib's own texture settings", "", load,
                note: "not the same picture: raylib samples the textures nearest, without mipmaps");
            table.Note($"{scene}: the view's middle reading {middle}");
            if (records.Length > 1)
                table.Add("RSS, live view, drive under way", Tools.Median(views.Select(s => s.GetProperty("rssMB").GetDouble())),
                    Tools.Median(lit.Select(b => b.RssMB)), "MB", "bare, same models", "≤ 1.2", load, lowerIsBetter: true);
        }
    }

    /// <summary>Cars of one model driving the sample drive on the venue (monitor mode), against as many DrawModel calls
    /// of cars driving on.</summary>
    void Cars(int[] counts)
    {
        foreach (int n in counts)
        {
            var views = new List<JsonElement>();
            var plain = new List<BareRun>(); var lit = new List<BareRun>();
            var loads = new List<string>();
            for (int r = 0; r < runs; r++)
            {
                loads.Add(Tools.Load());
                CameraPose pose; List<Placement> models;
                using (var v = StartView())
                {
                    (pose, models, var stats) = ViewScenes.Cars(v, files, n, seconds);
                    views.Add(stats);
                    if (Picture($"cars{n}-view", r) is { } path) v.SavePicture(path);
                }
                plain.Add(BareProcess.Run(bare, env, models, pose, "default", viewFilter, seconds, Picture($"cars{n}-bare", r), ViewScenes.DriveSpeed));
                lit.Add(BareProcess.Run(bare, env, models, pose, "lit", viewFilter, seconds, drive: ViewScenes.DriveSpeed));
            }
            string load = string.Join(" · ", loads.Distinct());
            double fps = Tools.Median(views.Select(s => s.GetProperty("fps").GetDouble()));
            var middle = Middle(views);
            table.Add($"{n} moving monitor cars of one model", fps, Tools.Median(plain.Select(b => b.Fps)), "fps",
                $"bare {n} × DrawModel, default shader, {plain[0].DrawCalls} draws", n >= 300 ? "≥ 1.0" : "≥ 1.5", load,
                note: $"view's draw calls {middle.GetProperty("drawCalls").GetInt32()}{(n == 100 ? " (goal ≤ 40)" : "")}, update {middle.GetProperty("updateMs").GetDouble():0.##} ms");
            table.Add("  the same", fps, Tools.Median(lit.Select(b => b.Fps)), "fps", "bare, per-vertex lit", "", load);
            table.Note($"{n} moving cars: the view's middle reading {middle.GetRawText()}");
        }
    }

    /// <summary>
    /// What bounds a frame of 100 moving cars on software GL: the same scene at 1280×720 and at 160×90 (a 64th of
    /// the pixels) for the bare program, and at 160×90 for the view, which draws the same vertices in a few dozen
    /// draws instead of thousands. Equal small-window figures mean the vertices, not the draws, bound the frame.
    /// </summary>
    void Profile()
    {
        const int n = 100;
        string small = Path.Combine(work, "small.json");
        File.WriteAllText(small, "{\"windowWidth\":160,\"windowHeight\":90}");
        var full = new List<double>(); var tiny = new List<double>(); var viewTiny = new List<double>(); var viewFull = new List<double>();
        var loads = new List<string>();
        int draws = 0, viewDraws = 0;
        for (int r = 0; r < runs; r++)
        {
            loads.Add(Tools.Load());
            CameraPose pose; List<Placement> models;
            using (var v = StartView())
            {
                (pose, models, var stats) = ViewScenes.Cars(v, files, n, seconds);
                viewFull.Add(1000 / stats.GetProperty("fps").GetDouble());
            }
            using (var v = new ViewProcess(exam3d, Path.Combine(work, "data"), env, small))
            {
                var (_, _, stats) = ViewScenes.Cars(v, files, n, seconds);
                viewTiny.Add(1000 / stats.GetProperty("fps").GetDouble());
                viewDraws = stats.GetProperty("drawCalls").GetInt32();
            }
            var b = BareProcess.Run(bare, env, models, pose, "default", viewFilter, seconds, drive: ViewScenes.DriveSpeed);
            full.Add(b.FrameMs);
            draws = b.DrawCalls;
            tiny.Add(BareProcess.Run(bare, env, models, pose, "default", viewFilter, seconds, drive: ViewScenes.DriveSpeed, size: (160, 90)).FrameMs);
        }
        string load = string.Join(" · ", loads.Distinct());
        double f = Tools.Median(full), t = Tools.Median(tiny), vt = Tools.Median(viewTiny), vf = Tools.Median(viewFull);
        table.Add("profile: bare 100 cars, frame time at 160×90", t, f, "ms", "bare at 1280×720", "", load, lowerIsBetter: true,
            note: "the share of a frame that does not depend on the pixels");
        table.Add("profile: 100 cars at 160×90, view's frame time", vt, t, "ms", $"bare, {draws} draws", "", load, lowerIsBetter: true,
            note: $"the view draws the same cars in {viewDraws} draws");
        table.Note(string.Create(CultureInfo.InvariantCulture,
            $"profile of 100 moving cars: bare {f:F1} ms a frame at 1280×720, {t:F1} ms at 160×90 ({(1 - t / f) * 100:F0}% of its frame is pixels); " +
            $"the view {vf:F1} ms and {vt:F1} ms. At 160×90 what is left is vertices, draws and (in the view) the update: " +
            $"{draws} draws against {viewDraws}, {t:F1} against {vt:F1} ms."));
    }

    ViewProcess StartView() => new(exam3d, Path.Combine(work, "data"), env);

    string? Picture(string name, int run) => pictures != null && run == 0 ? Path.Combine(pictures, name + ".png") : null;

    (double View, double Bare, string Loads) Repeat(Func<int, double> bareRun, Func<int, double> viewRun)
    {
        var b = new List<double>(); var v = new List<double>(); var loads = new List<string>();
        for (int i = 0; i < runs; i++) { loads.Add(Tools.Load()); b.Add(bareRun(i)); v.Add(viewRun(i)); }
        return (Tools.Median(v), Tools.Median(b), string.Join(" · ", loads.Distinct()));
    }

    static JsonElement Middle(List<JsonElement> readings) =>
        readings.OrderBy(r => r.GetProperty("fps").GetDouble()).ElementAt(readings.Count / 2);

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

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int Int(string[] args, string name, int fallback) =>
        Text(args, name) is { } t ? int.Parse(t, CultureInfo.InvariantCulture) : fallback;
}
