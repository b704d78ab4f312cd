using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Exam3D.Bench.Baseline;

/// <summary>
/// The view against the bare raylib program, back to back under one display with the software rasteriser's
/// thread count fixed for both: the start to the first frame, the live scene, memory with the sample content, and
/// cars of one model spread over the venue. Each figure is the median of the runs, printed as a ratio against
/// the bare program with the machine's load when it was taken. Run under xvfb-run when there is no display.
///
///   baseline [--runs 3] [--seconds 5] [--only start|live|cars] [--cars 1,10,100] [--pictures DIR] [--keep]
///
/// --pictures saves both programs' picture of each scene (to see that they show the same); --keep leaves the
/// generated content in the temporary directory.
/// </summary>
sealed class BaselineRun
{
    readonly int runs;
    readonly double seconds;
    readonly string exam3d, bare, work;
    readonly string? pictures;
    readonly Dictionary<string, string> env;
    readonly List<string> table = new();
    SceneFiles files = null!;
    string viewFilter = "bilinear";

    BaselineRun(string[] args)
    {
        runs = Int(args, "--runs", 3);
        seconds = Int(args, "--seconds", 5);
        string root = RepoRoot();
        exam3d = Built(root, "src/Exam3D.Cli/bin/Release/net10.0/exam3d");
        bare = Built(root, "bench/Exam3D.Bare/bin/Release/net10.0/Exam3D.Bare");
        pictures = Text(args, "--pictures") is { } p ? Path.GetFullPath(p) : null;
        if (pictures != null) Directory.CreateDirectory(pictures);
        env = new Dictionary<string, string>
        {
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } t ? t : "4",
        };
        work = Path.Combine(Path.GetTempPath(), "exam3d-baseline-" + Environment.ProcessId);
    }

    public static int Run(string[] args)
    {
        var run = new BaselineRun(args);
        string only = Text(args, "--only") ?? "all";
        int[] cars = Text(args, "--cars") is { } c
            ? c.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray()
            : [1, 10, 100];
        Directory.CreateDirectory(run.work);
        try
        {
            Console.WriteLine($"LP_NUM_THREADS={run.env["LP_NUM_THREADS"]}, {run.runs} runs of {run.seconds} s, load at start {Tools.Load()}");
            run.files = SceneFiles.Prepare(run.exam3d, run.env, run.work);
            if (only is "all" or "start") run.Start();
            if (only is "all" or "live") run.Live();
            if (only is "all" or "cars") run.Cars(cars);
            Console.WriteLine();
            foreach (var line in run.table) Console.WriteLine(line);
            Console.WriteLine($"load at end {Tools.Load()}");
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
        table.Add(Line("start to first frame", view, baseline, "ms", "goal ≤ 1.2 ×", loads, lowerIsBetter: true));
    }

    /// <summary>The sample venue and car in the live back view with the panel, against the same models drawn bare.</summary>
    void Live()
    {
        var views = new List<JsonElement>();
        var plain = new List<BareRun>(); var lit = new List<BareRun>(); var lamps = new List<BareRun>(); var trilinear = new List<BareRun>();
        var loads = new List<string>();
        for (int r = 0; r < runs; r++)
        {
            loads.Add(Tools.Load());
            CameraPose pose; List<Placement> models;
            using (var v = StartView())
            {
                (pose, models, var stats) = ViewScenes.Live(v, files, seconds);
                views.Add(stats);
                viewFilter = v.TextureFilter;
                if (Picture("live-view", r) is { } path) v.SavePicture(path);
            }
            plain.Add(BareProcess.Run(bare, env, models, pose, "default", "keep", seconds));
            lit.Add(BareProcess.Run(bare, env, models, pose, "lit", viewFilter, seconds, Picture("live-bare-lit", r)));
            lamps.Add(BareProcess.Run(bare, env, models, pose, "lamps", viewFilter, seconds));
            trilinear.Add(BareProcess.Run(bare, env, models, pose, "lamps", "trilinear", seconds));
        }
        string load = string.Join(" | ", loads);
        double fps = Tools.Median(views.Select(s => s.GetProperty("fps").GetDouble()));
        table.Add($"live scene 1280×720: view {fps:F1} fps, textures {viewFilter}; its middle reading {Middle(views)}");
        table.Add(Line("  against bare, raylib's shader", fps, Tools.Median(plain.Select(b => b.Fps)), "fps", "", load, bareDraws: plain[0].DrawCalls));
        // The view lights the ground around its car with the lamp variant (the car's lamps reach it); the bare
        // program has no lamps, so both variants are shown: the plain one everywhere, the lamp one everywhere.
        table.Add(Line("  against bare, our lit shader (plain variant) and textures", fps, Tools.Median(lit.Select(b => b.Fps)), "fps", "goal ≥ 0.9 ×", load, bareDraws: lit[0].DrawCalls));
        table.Add(Line("  against bare, our lit shader (lamp variant) and textures", fps, Tools.Median(lamps.Select(b => b.Fps)), "fps", "goal ≥ 0.9 ×", load));
        table.Add(Line("  against bare, lamp variant, trilinear mipmaps", fps, Tools.Median(trilinear.Select(b => b.Fps)), "fps", "", load));
        table.Add(Line("RSS with the sample content", Tools.Median(views.Select(s => s.GetProperty("rssMB").GetDouble())),
            Tools.Median(lit.Select(b => b.RssMB)), "MB", "goal ≤ 1.3 ×", load, lowerIsBetter: true));
    }

    /// <summary>Cars of one model on a grid over the venue (monitor mode), against as many DrawModel calls.</summary>
    void Cars(int[] counts)
    {
        var frameMs = new Dictionary<int, (double View, double Bare)>();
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
                plain.Add(BareProcess.Run(bare, env, models, pose, "default", "keep", seconds, Picture($"cars{n}-bare", r)));
                lit.Add(BareProcess.Run(bare, env, models, pose, "lit", viewFilter, seconds));
            }
            string load = string.Join(" | ", loads);
            double fps = Tools.Median(views.Select(s => s.GetProperty("fps").GetDouble()));
            double plainFps = Tools.Median(plain.Select(b => b.Fps));
            frameMs[n] = (1000 / fps, 1000 / plainFps);
            string what = $"{n} car{(n == 1 ? "" : "s")} of one model (monitor)";
            table.Add($"{what}: view's middle reading {Middle(views)}");
            table.Add(Line("  against bare, raylib's shader", fps, plainFps, "fps", n == 100 ? "goal ≥ 2 ×" : "", load, bareDraws: plain[0].DrawCalls));
            table.Add(Line("  against bare, our lit shader", fps, Tools.Median(lit.Select(b => b.Fps)), "fps", "", load));
        }
        if (frameMs.Count == counts.Length && counts.Length > 1)
            table.Add("frame time by cars " + string.Join(" → ", counts) + ": view " +
                string.Join(" → ", counts.Select(n => frameMs[n].View.ToString("F1", CultureInfo.InvariantCulture))) + " ms, bare " +
                string.Join(" → ", counts.Select(n => frameMs[n].Bare.ToString("F1", CultureInfo.InvariantCulture))) + " ms" +
                string.Create(CultureInfo.InvariantCulture, $" (last ÷ first: view {frameMs[counts[^1]].View / frameMs[counts[0]].View:F2}, bare {frameMs[counts[^1]].Bare / frameMs[counts[0]].Bare:F2}, for {counts[^1] / counts[0]}× the cars)"));
    }

    ViewProcess StartView() => new(exam3d, Path.Combine(work, "data"), env);

    string? Picture(string name, int run) => pictures != null && run == 0 ? Path.Combine(pictures, name + ".png") : null;

    (double View, double Bare, string Loads) Repeat(Func<int, double> bareRun, Func<int, double> viewRun)
    {
        var b = new List<double>(); var v = new List<double>(); var loads = new List<string>();
        for (int i = 0; i < runs; i++) { loads.Add(Tools.Load()); b.Add(bareRun(i)); v.Add(viewRun(i)); }
        return (Tools.Median(v), Tools.Median(b), string.Join(" | ", loads));
    }

    static JsonElement Middle(List<JsonElement> readings) =>
        readings.OrderBy(r => r.GetProperty("fps").GetDouble()).ElementAt(readings.Count / 2);

    static string Line(string what, double view, double bare, string unit, string goal, string load, int bareDraws = -1, bool lowerIsBetter = false)
    {
        double ratio = view / bare;
        string draws = bareDraws >= 0 ? $" ({bareDraws} draws)" : "";
        string verdict = goal.Length == 0 ? "" : $"({goal}{(Met(ratio, goal, lowerIsBetter) ? " met" : " NOT met")}) ";
        return string.Create(CultureInfo.InvariantCulture, $"{what}: view {view:F1} {unit}, bare {bare:F1} {unit}{draws} → {ratio:F2} × {verdict}[load {load}]");
    }

    static bool Met(double ratio, string goal, bool lowerIsBetter)
    {
        var number = double.Parse(goal.Split(' ')[2], CultureInfo.InvariantCulture);
        return lowerIsBetter ? ratio <= number : ratio >= number;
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

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int Int(string[] args, string name, int fallback) =>
        Text(args, name) is { } t ? int.Parse(t, CultureInfo.InvariantCulture) : fallback;
}
