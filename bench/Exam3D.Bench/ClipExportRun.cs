using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Exam3D.Services;
using Exam3D.Services.DataSet;

namespace Exam3D.Bench;

/// <summary>
/// <c>exam3d export video --clips</c> against rendering the clips' total length, both as whole processes on the
/// sample road exam with a warm cache, 1280×720 at 30 fps, with the software rasteriser's thread count fixed,
/// in interleaved rounds. The baseline is the one export that draws and encodes as many frames: the exam from
/// its start for the clips' total length less the 4-second end card, then the card (the same load, one mux).
/// Cases: the one deduction with 5 s either side; three notes 15 s apart with 3 s either side (three encoders,
/// the stretches between run but not drawn).
/// </summary>
public static class ClipExportRun
{
    public static void Run(int threads, int rounds)
    {
        string root = Directory.CreateTempSubdirectory("exam3d-clip-bench").FullName;
        try
        {
            string content = Path.Combine(root, "sample");
            ExportSpeedRun.Generate(content);
            using var services = LocalServices.Start(ExamSettings.Default, Path.Combine(content, "replay"), "127.0.0.1:0");
            string settings = Path.Combine(root, "settings.json");
            File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{services.BaseAddress}\",\"modelBaseUrl\":\"{services.BaseAddress}\",\"audioBaseUrl\":\"{services.BaseAddress}\"}}");
            string data = Path.Combine(root, "data");
            string exam = $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0";
            string notes = Path.Combine(root, "notes.json");
            File.WriteAllText(notes, """
                [{"id":"n1","timeMs":10000,"toMs":null,"text":"起步","status":"备注"},
                 {"id":"n2","timeMs":25000,"toMs":null,"text":"直行","status":"备注"},
                 {"id":"n3","timeMs":40000,"toMs":null,"text":"右转","status":"确认"}]
                """);
            Exam3d(threads, ["notes", "import", "--exam", exam, notes, "--data-dir", data], out _);
            string[] common = ["export", "video", "--exam", exam, "--size", "1280x720", "--fps", "30", "--settings", settings, "--data-dir", data];
            // The first run fills the cache (downloads, unpacking); the figures are of the runs after it.
            Exam3d(threads, [.. common, "--out", Path.Combine(root, "warm.mp4"), "--to", "1000"], out _);

            Console.WriteLine($"x264 default preset, LP_NUM_THREADS={threads}, {Environment.ProcessorCount} cores, {rounds} interleaved rounds, load {Load()}");
            foreach (var (kind, pad) in new[] { ("deductions", "5s"), ("notes", "3s") })
            {
                var ratios = new List<double>();
                double clipBest = double.MaxValue, baseBest = double.MaxValue;
                long frames = 0;
                for (int round = 0; round < rounds; round++)
                {
                    string dir = Path.Combine(root, $"{kind}-{round}");
                    double clips = Exam3d(threads, [.. common, "--clips", kind, "--pad", pad, "--out-dir", dir], out var stdout);
                    frames = Regex.Matches(stdout, @"(\d+) frames\)").Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    if (frames <= 4 * 30) throw new InvalidOperationException($"the clip run made {frames} frames: {stdout}");
                    long toMs = frames * 1000 / 30 - 4000;
                    double whole = Exam3d(threads, [.. common, "--out", Path.Combine(root, $"base-{kind}-{round}.mp4"), "--to",
                        toMs.ToString(CultureInfo.InvariantCulture)], out _);
                    ratios.Add(clips / whole);
                    clipBest = Math.Min(clipBest, clips);
                    baseBest = Math.Min(baseBest, whole);
                }
                ratios.Sort();
                Console.WriteLine($"clips of {kind} (±{pad}): {frames} frames in the clips; clip run {clipBest:F2} s, " +
                    $"baseline {baseBest:F2} s (best of {rounds}); clip run / baseline median {ratios[ratios.Count / 2]:F2}, " +
                    $"range {ratios[0]:F2}–{ratios[^1]:F2} (goal ≤ 1.20; load {Load()})");
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>One <c>exam3d</c> process; its wall time in seconds.</summary>
    static double Exam3d(int threads, string[] args, out string stdout)
    {
        // The .NET host runs the built exam3d.dll (this program's own path is its apphost, not the host).
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(Exam3dDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = threads.ToString(CultureInfo.InvariantCulture);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        watch.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"exam3d {string.Join(' ', args.Take(3))} failed with {p.ExitCode}: {err.Result}");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>The built <c>exam3d</c>, found from the repository root above this program.</summary>
    static string Exam3dDll()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Exam3D.slnx")))
                return Path.Combine(d.FullName, "src", "Exam3D.Cli", "bin", "Release", "net10.0", "exam3d.dll");
        throw new FileNotFoundException("the repository root (Exam3D.slnx) is not above " + AppContext.BaseDirectory);
    }

    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
