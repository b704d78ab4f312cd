using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;

namespace Exam3D.Bench;

/// <summary>
/// The memory of a one-hour exam's export (the sample road drive over and over, 24,000 records), as a user runs
/// it: <c>exam3d export video</c> in its own process, its resident set read every second and placed in exam time
/// by the progress lines. Prints the resident set every five exam minutes, its growth after the first minute
/// (the figure that must stay within 10 MB), and the mappings that grew most between the first minute and the
/// end, so that a growth says where it lives. The file is checked to hold the whole hour.
/// </summary>
public static partial class ExportMemoryRun
{
    const int Records = ExportSpeedRun.HourRecords;
    const double ExamSeconds = Records * 0.15;

    public static void Run(int threads, int fps, string view = "back", string size = "640x360")
    {
        string root = Directory.CreateTempSubdirectory("exam3d-export-memory").FullName;
        try
        {
            string content = Path.Combine(root, "sample");
            ExportSpeedRun.Generate(content);
            string replay = ExportSpeedRun.HourDataSet(root, content);
            using var services = LocalServices.Start(ExamSettings.Default, replay, "127.0.0.1:0");
            string settings = Path.Combine(root, "hour.json");
            File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{services.BaseAddress}\",\"modelBaseUrl\":\"{services.BaseAddress}\",\"audioBaseUrl\":\"{services.BaseAddress}\"}}");
            string output = Path.Combine(root, "hour.mp4");
            Console.WriteLine($"one-hour exam ({Records} records, {TimeSpan.FromSeconds(ExamSeconds):h\\:mm\\:ss}) at {size} {fps} fps, {view} view, LP_NUM_THREADS={threads}, {Environment.ProcessorCount} cores, load {Load()}");
            var run = Export(settings, Path.Combine(root, "data"), output, size, fps, view, threads);
            double seconds = double.Parse(ExportSpeedRun.Probe(output, "format=duration"), CultureInfo.InvariantCulture);
            Console.WriteLine($"exported {seconds:F1} s of video ({run.Frames} frames) in {run.Wall.TotalSeconds:F0} s; load {Load()}");
            if (seconds < ExamSeconds) throw new InvalidOperationException($"the video holds {seconds:F1} s, not the hour");
            Report(run);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>One resident-set reading: wall time since the start, kB resident, and the mappings when taken.</summary>
    sealed record Sample(double Wall, long RssKb, Dictionary<string, long>? Mappings);

    sealed record MemoryRun(List<Sample> Samples, List<(double Wall, double ExamSeconds)> Anchors, long Frames, TimeSpan Wall);

    static MemoryRun Export(string settings, string data, string output, string size, int fps, string view, int threads)
    {
        var psi = ExportSpeedRun.Exam3dStart(["export", "video", "--exam", $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0",
            "--out", output, "--size", size, "--fps", fps.ToString(CultureInfo.InvariantCulture), "--view", view, "--settings", settings, "--data-dir", data], threads);
        var samples = new List<Sample>();
        var anchors = new List<(double, double)>();
        var errors = new List<string>();
        long frames = 0;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double at = watch.Elapsed.TotalSeconds;
            // "export: rendering N frames" starts exam time 0; "export:  10%  frame … exam 00:06:00" each tenth.
            if (RenderingLine().Match(e.Data) is { Success: true } r)
            {
                lock (anchors) anchors.Add((at, 0));
                frames = long.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            else if (TenthLine().Match(e.Data) is { Success: true } m)
                lock (anchors) anchors.Add((at, TimeSpan.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture).TotalSeconds));
            else lock (errors) errors.Add(e.Data);
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        double lastMappings = double.NegativeInfinity;
        while (!p.WaitForExit(1000))
        {
            double at = watch.Elapsed.TotalSeconds;
            // The whole map now and then (reading it costs a little), the resident set every second.
            bool full = at - lastMappings >= 5;
            if (Rss(p.Id) is not { } rss) continue;
            var mappings = full ? Mappings(p.Id) : null;
            if (mappings != null) lastMappings = at;
            samples.Add(new Sample(at, rss, mappings));
        }
        watch.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the one-hour export failed with {p.ExitCode}: {string.Join(" | ", errors.TakeLast(5))}");
        return new MemoryRun(samples, anchors, frames, watch.Elapsed);
    }

    static void Report(MemoryRun run)
    {
        // Exam time of a reading, placed between the progress lines on either side of it.
        var anchors = run.Anchors.OrderBy(a => a.Wall).ToList();
        double? ExamAt(double wall)
        {
            for (int i = 1; i < anchors.Count; i++)
                if (wall <= anchors[i].Wall && wall >= anchors[i - 1].Wall)
                {
                    var (w0, e0) = anchors[i - 1];
                    var (w1, e1) = anchors[i];
                    return w1 > w0 ? e0 + (e1 - e0) * (wall - w0) / (w1 - w0) : e1;
                }
            return null;
        }
        var placed = run.Samples.Select(s => (Exam: ExamAt(s.Wall), Sample: s)).Where(x => x.Exam != null).Select(x => (Exam: x.Exam!.Value, x.Sample)).ToList();
        if (placed.Count == 0) throw new InvalidOperationException("no reading fell within the exam's frames");
        Console.WriteLine("RSS (MB) by exam time:");
        foreach (int minute in new[] { 1, 2, 3, 4, 5, 10, 15, 20, 25, 30, 35, 40, 45, 50, 55 })
        {
            var s = placed.FirstOrDefault(x => x.Exam >= minute * 60);
            if (s.Sample != null) Console.WriteLine($"  {minute,2} min: {s.Sample.RssKb / 1024.0,7:F1}");
        }
        var first = placed.First(x => x.Exam >= 60);
        var after = placed.Where(x => x.Exam >= 60).ToList();
        long max = after.Max(x => x.Sample.RssKb), end = after[^1].Sample.RssKb;
        Console.WriteLine($"growth after the first minute: {(max - first.Sample.RssKb) / 1024.0:+0.0;-0.0} MB (at 1 min {first.Sample.RssKb / 1024.0:F1} MB, " +
            $"largest after {max / 1024.0:F1} MB, last {end / 1024.0:F1} MB at {TimeSpan.FromSeconds(after[^1].Exam):h\\:mm\\:ss})");
        // From the first minute to where the resident set was largest: what grew, and where.
        var maps = after.Where(x => x.Sample.Mappings != null).ToList();
        if (maps.Count < 2) return;
        var a = maps[0];
        var b = maps.MaxBy(x => x.Sample.RssKb);
        Console.WriteLine($"mappings that grew most from {TimeSpan.FromSeconds(a.Exam):h\\:mm\\:ss} ({a.Sample.RssKb / 1024.0:F1} MB) to {TimeSpan.FromSeconds(b.Exam):h\\:mm\\:ss} ({b.Sample.RssKb / 1024.0:F1} MB), kB resident:");
        foreach (var (name, grown) in b.Sample.Mappings!
                     .Select(kv => (kv.Key, kv.Value - a.Sample.Mappings!.GetValueOrDefault(kv.Key)))
                     .Concat(a.Sample.Mappings!.Where(kv => !b.Sample.Mappings!.ContainsKey(kv.Key)).Select(kv => (kv.Key, -kv.Value)))
                     .OrderByDescending(x => Math.Abs(x.Item2)).Take(8))
            Console.WriteLine($"  {grown,+8} {name}");
    }

    static long? Rss(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line == null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return null; }
    }

    /// <summary>kB resident by mapping: a file's mappings under its path, anonymous ones under their address
    /// (the same region keeps its address as it grows), the brk heap and stacks by their names.</summary>
    static Dictionary<string, long>? Mappings(int pid)
    {
        try
        {
            var result = new Dictionary<string, long>();
            string current = "";
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    current = parts.Length >= 6 ? parts[5].Trim() : "anon " + parts[0].Split('-')[0];
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    result[current] = result.GetValueOrDefault(current) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
            return result;
        }
        catch (IOException) { return null; }
    }

    [GeneratedRegex(@"export: rendering (\d+) frames")]
    private static partial Regex RenderingLine();

    [GeneratedRegex(@"export:\s+\d+%\s+frame \d+/\d+\s+exam (\d\d:\d\d:\d\d)")]
    private static partial Regex TenthLine();

    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
