using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Exam3D.Content;
using Exam3D.Raylib.Video;
using Exam3D.Services;
using Exam3D.Services.DataSet;

namespace Exam3D.Bench.Baseline;

/// <summary>
/// The video export against its stages, in interleaved runs on a part of the sample subject-three exam with a warm
/// cache: the export as users run it (frames written beside the drawing), the same build's serial export (each
/// frame written before the next is drawn), and ffmpeg alone encoding as many raw frames from a pipe with the
/// export's own settings. The export logs what each frame cost it; the stages one after another are the serial
/// export's drawing and read-back plus ffmpeg's time a frame alone.
/// </summary>
static class ExportStagesRun
{
    const string Size = "1280x720";
    const int Width = 1280, Height = 720, Fps = 30;

    public static void Run(ResultsTable table, string exam3d, IDictionary<string, string> env, int runs, string work)
    {
        string root = Path.Combine(work, "export");
        string content = Path.Combine(root, "sample");
        ExportSpeedRun.Generate(content);
        using var services = LocalServices.Start(ExamSettings.Default, Path.Combine(content, "replay"), "127.0.0.1:0");
        string settings = Path.Combine(root, "settings.json");
        File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{services.BaseAddress}\",\"modelBaseUrl\":\"{services.BaseAddress}\",\"audioBaseUrl\":\"{services.BaseAddress}\"}}");
        string data = Path.Combine(root, "data");
        string[] part = ["--from", "10000", "--to", "30000"];
        Export(exam3d, env, root, settings, data, ["--size", "640x360", .. part]); // fills the cache

        var piped = new List<double>(); var serial = new List<double>(); var alone = new List<double>();
        var serialDraw = new List<double>(); var serialRead = new List<double>(); var loads = new List<string>();
        long frames = 0;
        string video = "";
        for (int r = 0; r < runs; r++)
        {
            loads.Add(Tools.Load());
            var p = Export(exam3d, env, root, settings, data, ["--size", Size, .. part]);
            piped.Add(p.PerFrameMs);
            frames = p.Frames;
            video = p.Video;
            var s = Export(exam3d, env, root, settings, data, ["--size", Size, "--serial", .. part]);
            serial.Add(s.PerFrameMs);
            serialDraw.Add(s.DrawMs);
            serialRead.Add(s.ReadMs);
            alone.Add(FfmpegAlone(video, frames, root));
        }
        string load = string.Join(" · ", loads.Distinct());
        double ours = Tools.Median(piped), stages = Tools.Median(serialDraw) + Tools.Median(serialRead) + Tools.Median(alone);
        table.Add($"export {Size} {Fps} fps, {frames} frames: frames a second", 1000 / ours, 1000 / stages, "fps",
            "its stages one after another, each timed alone", "≥ 1.0", load,
            note: string.Create(CultureInfo.InvariantCulture,
                $"stages a frame: drawing {Tools.Median(serialDraw):F1} ms, read-back {Tools.Median(serialRead):F1} ms, encoding alone {Tools.Median(alone):F1} ms"));
        table.Add("  the same", 1000 / ours, 1000 / Tools.Median(alone), "fps", "ffmpeg alone on as many raw frames, same settings", "≥ 0.8", load,
            note: "the goal is the moonshot");
        table.Add("  the same", 1000 / ours, 1000 / Tools.Median(serial), "fps", "the same build's serial export (--serial)", "", load);
    }

    sealed record ExportFigures(long Frames, double PerFrameMs, double DrawMs, double ReadMs, string Video);

    /// <summary>One export as a process; its own figures from the log line it ends with.</summary>
    static ExportFigures Export(string exam3d, IDictionary<string, string> env, string root, string settings, string data, string[] extra)
    {
        string output = Path.Combine(root, "bench.mp4"), log = Path.Combine(root, "export.log");
        File.Delete(log);
        string exam = $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0";
        var psi = Tools.Start(exam3d, env, ["export", "video", "--exam", exam, "--out", output, "--settings", settings, "--data-dir", data,
            "--log-file", log, .. extra]);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("export failed: " + err);
        var m = Regex.Match(File.ReadAllText(log), @"export: (\d+) frames; per frame ([\d.]+) ms running and drawing, ([\d.]+) ms reading back, ([\d.]+) ms handing");
        if (!m.Success) throw new InvalidOperationException("the export logged no figures");
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new ExportFigures(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), D(2) + D(3) + D(4), D(2), D(3), output);
    }

    /// <summary>
    /// ffmpeg with the export's settings fed as many raw frames as the export drew: the first two seconds of the
    /// export decoded back to raw frames, over and over (their content is the export's); ms a frame.
    /// </summary>
    static double FfmpegAlone(string video, long frames, string root)
    {
        int bytes = Width * Height * 4;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", video, "-frames:v", (2 * Fps).ToString(CultureInfo.InvariantCulture), "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            psi.ArgumentList.Add(a);
        var loop = new List<byte[]>();
        using (var p = Process.Start(psi)!)
        {
            var s = p.StandardOutput.BaseStream;
            while (true)
            {
                var f = new byte[bytes];
                int got = 0, n;
                while (got < bytes && (n = s.Read(f, got, bytes - got)) > 0) got += n;
                if (got < bytes) break;
                loop.Add(f);
            }
            p.WaitForExit();
        }
        if (loop.Count == 0) throw new InvalidOperationException("the export could not be decoded");
        var watch = Stopwatch.StartNew();
        using (var encoder = new VideoEncoder(Path.Combine(root, "alone.mp4"), Width, Height, Fps, "rgba", bottomUp: true))
        {
            for (long k = 0; k < frames; k++) encoder.Write(loop[(int)(k % loop.Count)], bytes);
            encoder.Finish();
        }
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}
