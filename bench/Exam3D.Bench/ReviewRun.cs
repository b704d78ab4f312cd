using System.Diagnostics;
using System.Globalization;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Raylib;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Bench;

/// <summary>
/// The reviewer's tools on a one-hour exam (24,000 records, the sample road exam over and over): a seek anywhere
/// against one record's parse, the timeline's making, memory above an empty view, and, in a real window, the frame
/// with the timeline, signals strip and driven path against the same frame without them, back to back.
/// </summary>
public static class ReviewRun
{
    public const int Records = 24_000;

    /// <summary>The sample road exam lap after lap; <paramref name="spread"/> puts each lap 300 m east of the one
    /// before (new ground, as a long drive covers), else every lap drives over the last (the worst case).</summary>
    public static List<string> OneHourExam(bool spread = false)
    {
        var lap = SampleTraces.Subject3();
        var tracks = new List<string>(Records);
        for (int n = 0; tracks.Count < Records; n++)
            foreach (var r in lap.Take(Records - tracks.Count))
                tracks.Add(spread ? (int.Parse(r[..8], NumberStyles.HexNumber, CultureInfo.InvariantCulture) + n * 30_000).ToString("X8", CultureInfo.InvariantCulture) + r[8..] : r);
        return tracks;
    }

    public static void Run(int frames)
    {
        Console.WriteLine($"load {File.ReadAllText("/proc/loadavg").Trim()}, LP_NUM_THREADS={System.Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
        Headless();
        Window(frames, spread: false);
        Window(frames, spread: true);
    }

    internal static (MainLoop Loop, ViewerSceneParts Parts) View(IFrameBackend backend, IScreen screen, string dataDir)
    {
        var loop = new MainLoop { Backend = backend };
        var parts = BenchViews.Build(loop, screen, dataDir);
        loop.RunFrame(0.02);
        return (loop, parts);
    }

    /// <summary>The exam loaded into the view as a parse would, paused at its start.</summary>
    internal static ExamReplay Load(MainLoop loop, ViewerSceneParts parts, List<string> tracks)
    {
        var r = parts.Replay;
        r.Enabled = true;
        r.examReplayUI!.SetActive(true);
        r.curExamReplayUI = r.k3ExamReplayUI;
        r.subject = 30;
        r.tracks = tracks;
        r.BuildTimeline(tracks);
        r.startTrackPlay();
        r.pauseTrackPlay();
        r.k3ExamReplayUI!.review!.Strip.SetShown(true);
        for (int i = 0; i < 3; i++) loop.RunFrame(0.02);
        return r;
    }

    static void Headless()
    {
        using var data = new TempData();
        long managed0 = Managed(), rss0 = Rss();
        var (loop, parts) = View(new HeadlessBackend(), new HeadlessScreen(1280, 720), data.Path);
        long managedView = Managed(), rssView = Rss();

        var tracks = OneHourExam();
        // The result text the replay holds beside its record list.
        string resultText = System.Text.Json.JsonSerializer.Serialize(tracks);

        var watch = Stopwatch.StartNew();
        var timeline = ExamTimeline.Build(tracks, null, 30);
        double buildMs = watch.Elapsed.TotalMilliseconds;
        var replay = Load(loop, parts, tracks);
        long managedExam = Managed(), rssExam = Rss();
        GC.KeepAlive(timeline);
        GC.KeepAlive(resultText);

        var rng = new Random(14);
        var seeks = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            int at = rng.Next(Records);
            watch.Restart();
            replay.SeekToIndex(at);
            seeks.Add(watch.Elapsed.TotalMilliseconds);
            while (replay.handler.ConsumeMessge() != null) { }
        }
        var parse = new List<double>();
        var record = new TraceData();
        for (int i = 0; i < 300; i++)
        {
            string line = tracks[rng.Next(Records)];
            watch.Restart();
            record.parseTraceData(line, record.carAngle, null, 0);
            parse.Add(watch.Elapsed.TotalMilliseconds);
        }
        seeks.Sort();
        parse.Sort();
        Console.WriteLine($"seek while paused in {Records} records (the record shown at once): median {seeks[150] * 1000:F1} µs, " +
                          $"worst {seeks[^1] * 1000:F1} µs; one record's parse: median {parse[150] * 1000:F2} µs (seek/parse {seeks[150] / parse[150]:F1}x)");
        Console.WriteLine($"timeline of {Records} records made in {buildMs:F1} ms (once, at the track parse)");
        Console.WriteLine($"memory: empty view managed {(managedView - managed0) / 1048576.0:F1} MB, rss {(rssView - rss0) / 1048576.0:F1} MB; " +
                          $"the exam above the empty view: managed {(managedExam - managedView) / 1048576.0:F1} MB, rss {(rssExam - rssView) / 1048576.0:F1} MB");
        replay.stopTrackPlay();
    }

    static void Window(int frames, bool spread)
    {
        using var data = new TempData();
        using var backend = new RaylibBackend(1280, 720, "Exam3D review");
        using var painter = new RaylibUiPainter(null, backend.Renderer.Textures);
        var (loop, parts) = View(backend, backend.Screen, data.Path);
        painter.UseMetricsIn(loop.Scene);
        backend.OverlayPainters.Add(painter.Paint);
        loop.Scene.Clock.TargetFrameRate = 0;
        if (System.Environment.GetEnvironmentVariable("PATHW") is { } pw) loop.Scene.Find("DrivenPath")!.GetBehaviour<PathRenderer>()!.Width = float.Parse(pw, CultureInfo.InvariantCulture);
        var replay = Load(loop, parts, OneHourExam(spread));
        parts.Rig.Manage.SwitchToTopView();
        replay.k3ExamReplayUI!.review!.List.Toggle();
        var review = replay.k3ExamReplayUI.review;
        var path = loop.Scene.Find("DrivenPath")!;
        Console.WriteLine($"{(spread ? "laps on new ground" : "every lap over the last")}: driven path of {path.GetBehaviour<PathRenderer>()!.Points.Count} points for {Records} records");
        void Show(string parts)
        {
            review.Timeline.layer!.SetActive(parts.Contains('t'));
            review.Strip.SetShown(parts.Contains('s'));
            review.List.panel!.SetActive(parts.Contains('l'));
            path.SetActive(parts.Contains('p'));
        }
        // Frame by frame, the sets taken in turn, each shown for three frames before the timed one (opening or
        // closing the list widens or narrows the bar and the strip, whose pictures are made again once: a cost of
        // the toggle, not of every frame); the median of each set is robust to what the other users of the machine
        // do meanwhile.
        string[] sets = ["", "tlsp", "tsp", "t", "s", "p", "l"];
        var times = sets.ToDictionary(x => x, _ => new List<double>());
        // The processor time of the whole process beside the wall time: under software GL a frame's drawing runs on
        // many threads, and on a loaded machine their time says what a frame costs better than the wait for them.
        var cpu = sets.ToDictionary(x => x, _ => 0.0);
        using var process = Process.GetCurrentProcess();
        var w = new Stopwatch();
        for (int i = 0; i < frames; i++)
            foreach (var set in sets)
            {
                Show(set);
                // As if playing: the cursor and the path's shown part move every frame.
                replay.SeekToIndex(i * 37 % Records);
                for (int settle = 0; settle < 3; settle++) loop.RunFrame(1 / 60.0);
                process.Refresh();
                var cpuBefore = process.TotalProcessorTime;
                w.Restart();
                loop.RunFrame(1 / 60.0);
                times[set].Add(w.Elapsed.TotalMilliseconds);
                process.Refresh();
                cpu[set] += (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
            }
        double Median(string set) { var l = times[set]; l.Sort(); return l[l.Count / 2]; }
        double a = Median("");
        Console.WriteLine($"frame at 1280x720 (median of {frames} frames each), {Records} records: without the review tools {a:F3} ms (processor {cpu[""]:F2} ms)");
        foreach (var (set, name) in new[] { ("tlsp", "timeline + list + strip + path, as the review screen opens them"), ("tsp", "timeline + strip + path"), ("t", "timeline"), ("s", "strip"), ("p", "path"), ("l", "list (toggled panel)") })
            Console.WriteLine($"  with {name}: {Median(set):F3} ms, {Median(set) - a:+0.000;-0.000} ms a frame ({Median(set) / a:F3}x; processor {cpu[set] - cpu[""]:+0.00;-0.00} ms)");
        Console.WriteLine($"  list + strip + path over the timeline alone: {Median("tlsp") - Median("t"):+0.000;-0.000} ms a frame (processor {cpu["tlsp"] - cpu["t"]:+0.00;-0.00} ms)");
        replay.stopTrackPlay();
    }

    static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static long Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    sealed class TempData : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("exam3d-review-bench").FullName;
        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
