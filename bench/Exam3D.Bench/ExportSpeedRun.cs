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
/// thread count fixed; with <c>--hour</c>, then the memory of a one-hour exam's export (<see cref="ExportMemoryRun"/>).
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
            Export(root, settings, data, exam, "640x360", 30, threads);
            foreach (var size in new[] { "1280x720", "1920x1080" })
            {
                double best = 0;
                for (int i = 0; i < 2; i++)
                {
                    double wall = Export(root, settings, data, exam, size, 30, threads);
                    best = Math.Max(best, examSeconds / wall);
                }
                Console.WriteLine($"export {size} 30 fps: {examSeconds:F1} s of exam in {examSeconds / best:F1} s = {best:F2} × real time (whole process, best of 2; load {Load()})");
            }
            if (hour) ExportMemoryRun.Run(threads, 10);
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

    /// <summary>Records of a one-hour exam: one a 150 ms.</summary>
    public const int HourRecords = 24_000;

    /// <summary>The replay data set of a one-hour subject-three exam (the sample drive over and over) under
    /// <paramref name="root"/>; its folder.</summary>
    internal static string HourDataSet(string root, string content)
    {
        var drive = SampleTraces.Subject3();
        // Later laps carry no events: the exam's score and its one final-score record stay as they are.
        var plain = drive.Select(r => r.Split('@')[0]).ToArray();
        var records = new List<string>(drive);
        while (records.Count < HourRecords) records.AddRange(plain);
        records.RemoveRange(HourRecords, records.Count - HourRecords);
        string replay = Path.Combine(root, "hour");
        var traces = SampleContent.BuildTraces();
        ReplayDataSet.Generate(replay, Path.Combine(content, "venues", K2Venue.ModelName + ".cd"), Path.Combine(content, "venues", K3Road.ModelName + ".cd"),
            Path.Combine(content, "cars", SantanaCar.ModelName + ".cm"), traces["k2"], records, ExamSettings.Default, allowSpeech: false);
        return replay;
    }

    static double Export(string root, string settings, string data, string exam, string size, int fps, int threads)
    {
        string output = Path.Combine(root, $"bench-{size}.mp4");
        var psi = Exam3dStart(["export", "video", "--exam", exam, "--out", output,
            "--size", size, "--fps", fps.ToString(CultureInfo.InvariantCulture), "--settings", settings, "--data-dir", data], threads);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        watch.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"export {size} failed with {p.ExitCode}: {err.Result}");
        // A figure is only as good as the export behind it: the file must hold the whole exam.
        double seconds = double.Parse(Probe(output, "format=duration"), CultureInfo.InvariantCulture);
        if (seconds < SampleTraces.Subject3().Length * 0.15)
            throw new InvalidOperationException($"export {size} holds {seconds:F1} s of video, not the exam");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary><c>exam3d</c> with these arguments, the software rasteriser held to <paramref name="threads"/>.</summary>
    internal static ProcessStartInfo Exam3dStart(IEnumerable<string> args, int threads)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Exam3dDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = threads.ToString(CultureInfo.InvariantCulture);
        return psi;
    }

    /// <summary>The dotnet host that runs <c>exam3d.dll</c>: this process's own when it was started through it, else
    /// the one on PATH. Under <c>dotnet run</c> this process is the bench's own launcher, which handed the dll
    /// would run the bench again, find no command and end at once, so that nothing was exported.</summary>
    static string DotnetHost() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    /// <summary>One ffprobe entry of a file (such as <c>format=duration</c>), as text.</summary>
    internal static string Probe(string file, string entries)
    {
        var psi = new ProcessStartInfo("ffprobe") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", entries, "-of", "default=noprint_wrappers=1:nokey=1", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffprobe {file} failed: {p.StandardError.ReadToEnd()}");
        return text.Trim();
    }

    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
