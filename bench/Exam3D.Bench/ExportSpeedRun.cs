using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Exam3D.Engine.Assets;
using Exam3D.Content;
using Exam3D.Engine.Storage;
using Exam3D.Raylib.Video;
using Exam3D.Services;
using Exam3D.Services.DataSet;
using Exam3D.Viewer.Host;

namespace Exam3D.Bench;

/// <summary>
/// Video export as a whole process (<c>exam3d export video</c>, one view per process, as a user runs it),
/// on the sample subject-three exam from the local services with a warm cache: the ratio of video time to the
/// process's wall time at 1280×720 and 1920×1080, 30 fps, with the x264 preset and the software rasteriser's
/// thread count fixed; then the memory of a one-hour exam's export, sampled as it runs.
/// </summary>
public static class ExportSpeedRun
{
    public static void Run(int threads, bool hour)
    {
        string root = Directory.CreateTempSubdirectory("exam3d-export-bench").FullName;
        try
        {
            string content = Path.Combine(root, "sample");
            Generate(content);
            using var services = LocalServices.Start(ExamSettings.Default, Path.Combine(content, "replay"), "127.0.0.1:0");
            string settings = Path.Combine(root, "settings.json");
            File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{services.BaseAddress}\",\"modelBaseUrl\":\"{services.BaseAddress}\",\"audioBaseUrl\":\"{services.BaseAddress}\"}}");
            string data = Path.Combine(root, "data");
            string exam = $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0";
            double examSeconds = SampleTraces.Subject3().Length * 0.15;

            Console.WriteLine($"x264 preset {VideoEncoder.DefaultPreset}, LP_NUM_THREADS={threads}, {Environment.ProcessorCount} cores, load {Load()}");
            // The first run fills the cache (downloads, unpacking); the figures are of the runs after it.
            Export(root, settings, data, exam, "640x360", 30, threads, out _);
            foreach (var size in new[] { "1280x720", "1920x1080" })
            {
                double best = 0;
                for (int i = 0; i < 2; i++)
                {
                    double wall = Export(root, settings, data, exam, size, 30, threads, out _);
                    best = Math.Max(best, examSeconds / wall);
                }
                Console.WriteLine($"export {size} 30 fps: {examSeconds:F1} s of exam in {examSeconds / best:F1} s = {best:F2} × real time (whole process, best of 2; load {Load()})");
            }
            if (hour) HourMemory(root, content, threads);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>The sample content and its replay data set, as <c>exam3d content generate</c> writes them.</summary>
    internal static void Generate(string dir)
    {
        SampleContent.Generate(dir, (name, models) => ModelArchiveWriter.Pack(models, AssetBundleUtil.getKey(name)));
        var traces = SampleContent.BuildTraces();
        ReplayDataSet.Generate(Path.Combine(dir, "replay"), Path.Combine(dir, "venues", K2Venue.ModelName + ".cd"),
            Path.Combine(dir, "venues", K3Road.ModelName + ".cd"), Path.Combine(dir, "cars", SantanaCar.ModelName + ".cm"),
            traces["k2"], traces["k3"], ExamSettings.Default);
    }

    /// <summary>The built <c>exam3d</c>, found from the repository root above this program.</summary>
    static string Exam3dDll()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Exam3D.slnx")))
                return Path.Combine(d.FullName, "src", "Exam3D.Cli", "bin", "Release", "net10.0", "exam3d.dll");
        throw new FileNotFoundException("the repository root (Exam3D.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>A one-hour subject-three exam (the sample drive over and over), exported small; RSS sampled.</summary>
    static void HourMemory(string root, string content, int threads)
    {
        string replay = HourDataSet(root, content);
        using var services = LocalServices.Start(ExamSettings.Default, replay, "127.0.0.1:0");
        string settings = Path.Combine(root, "hour.json");
        File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{services.BaseAddress}\",\"modelBaseUrl\":\"{services.BaseAddress}\",\"audioBaseUrl\":\"{services.BaseAddress}\"}}");
        var samples = new List<(double At, long RssMB)>();
        double wall = Export(root, settings, Path.Combine(root, "hour-data"), $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0",
            "640x360", 10, threads, out samples);
        Console.WriteLine($"one-hour exam at 640x360 10 fps: {wall:F0} s; RSS (MB) by progress:");
        for (int tenth = 1; tenth <= 9; tenth += 2)
        {
            var s = samples.Where(x => x.At >= tenth / 10.0).FirstOrDefault();
            Console.WriteLine($"  {tenth * 10,3}%: {s.RssMB} MB");
        }
        var late = samples.Where(x => x.At >= 0.2).Select(x => x.RssMB).ToList();
        if (late.Count > 0) Console.WriteLine($"  from 20% on: min {late.Min()} MB, max {late.Max()} MB (max/min {late.Max() / (double)late.Min():F2})");
    }

    /// <summary>The replay data set of a one-hour subject-three exam (the sample drive over and over) under
    /// <paramref name="root"/>; its folder.</summary>
    internal static string HourDataSet(string root, string content)
    {
        var drive = SampleTraces.Subject3();
        // Later laps carry no events: the exam's score and its one final-score record stay as they are.
        var plain = drive.Select(r => r.Split('@')[0]).ToArray();
        var records = new List<string>(drive);
        while (records.Count * 0.15 < 3600) records.AddRange(plain);
        records.RemoveRange(24000, records.Count - 24000);
        string replay = Path.Combine(root, "hour");
        var traces = SampleContent.BuildTraces();
        ReplayDataSet.Generate(replay, Path.Combine(content, "venues", K2Venue.ModelName + ".cd"), Path.Combine(content, "venues", K3Road.ModelName + ".cd"),
            Path.Combine(content, "cars", SantanaCar.ModelName + ".cm"), traces["k2"], records, ExamSettings.Default, allowSpeech: false);
        return replay;
    }

    static double Export(string root, string settings, string data, string exam, string size, int fps, int threads, out List<(double At, long RssMB)> rss)
    {
        string output = Path.Combine(root, $"bench-{size}.mp4");
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Exam3dDll(), "export", "video", "--exam", exam, "--out", output,
                     "--size", size, "--fps", fps.ToString(CultureInfo.InvariantCulture), "--settings", settings, "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = threads.ToString(CultureInfo.InvariantCulture);
        var samples = new List<(double, long)>();
        double progress = 0;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            var m = e.Data == null ? null : Regex.Match(e.Data, @"export:\s+(\d+)%");
            if (m is { Success: true }) progress = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 100.0;
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        while (!p.WaitForExit(1000))
        {
            try
            {
                var line = File.ReadLines($"/proc/{p.Id}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                if (line != null) samples.Add((progress, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024));
            }
            catch (IOException) { }
        }
        watch.Stop();
        rss = samples;
        if (p.ExitCode != 0) throw new InvalidOperationException($"export {size} failed with {p.ExitCode}");
        return watch.Elapsed.TotalSeconds;
    }

    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
