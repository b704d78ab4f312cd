using System.Diagnostics;
using Exam3D.Engine.Ui;
using Exam3D.Raylib;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Ui;

namespace Exam3D.Bench;

/// <summary>
/// The rule checker on a one-hour exam (24,000 records, the sample road exam lap after lap, one failed junction
/// finding a lap): the check against the timeline's making, the pass over the same records the replay already
/// makes, back to back; and, in a real window, the frame with the findings' marks and spans drawn against the
/// same frame without them.
/// </summary>
public static class RuleCheckRun
{
    public static void Run(int rounds, int frames)
    {
        Console.WriteLine($"load {File.ReadAllText("/proc/loadavg").Trim()}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
        Headless(rounds);
        Window(frames);
    }

    static void Headless(int rounds)
    {
        var tracks = ReviewRun.OneHourExam();
        var checker = new RuleChecker();
        var timeline = new List<double>();
        var check = new List<double>();
        var rulesOnly = new List<double>();
        CheckReport? report = null;
        var w = new Stopwatch();
        // Taken in turn, each median robust to what the machine's other users do meanwhile; the first round warms up.
        for (int i = 0; i <= rounds; i++)
        {
            w.Restart();
            GC.KeepAlive(ExamTimeline.Build(tracks, null, 30));
            double t = w.Elapsed.TotalMilliseconds;
            w.Restart();
            var records = ExamRecords.Read(tracks, null, 30);
            double read = w.Elapsed.TotalMilliseconds;
            w.Restart();
            report = checker.Check(records);
            double rules = w.Elapsed.TotalMilliseconds;
            if (i == 0) continue;
            timeline.Add(t);
            check.Add(read + rules);
            rulesOnly.Add(rules);
        }
        double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        Console.WriteLine($"check of {ReviewRun.Records} records (read + {RuleChecker.AllRules.Count} rules): median {Median(check):F1} ms, the rules alone {Median(rulesOnly):F1} ms; " +
                          $"the timeline's making of the same records {Median(timeline):F1} ms (check/timeline {Median(check) / Median(timeline):F2}x); " +
                          $"{report!.Findings.Count} findings, {report.Summary.Failed} failed, over {rounds} rounds");
    }

    static void Window(int frames)
    {
        var data = Directory.CreateTempSubdirectory("exam3d-rules-bench").FullName;
        try
        {
            using var backend = new RaylibBackend(1280, 720, "Exam3D rules");
            using var painter = new RaylibUiPainter(null, backend.Renderer.Textures);
            var (loop, parts) = ReviewRun.View(backend, backend.Screen, data);
            painter.UseMetricsIn(loop.Scene);
            // The panels' painting timed on its own as well: steadier than the whole frame on a busy machine.
            var paintWatch = new Stopwatch();
            double lastPaintMs = 0;
            backend.OverlayPainters.Add(scene =>
            {
                paintWatch.Restart();
                painter.Paint(scene);
                lastPaintMs = paintWatch.Elapsed.TotalMilliseconds;
            });
            loop.Scene.Clock.TargetFrameRate = 0;
            var replay = ReviewRun.Load(loop, parts, ReviewRun.OneHourExam());
            replay.k3ExamReplayUI!.review!.List.Toggle();
            var marks = replay.k3ExamReplayUI.review.Timeline.Owner.GetBehaviour<FindingMarks>()!;
            var spans = replay.k3ExamReplayUI.review.Strip.Owner.GetBehaviour<FindingSpans>()!;
            var review = replay.k3ExamReplayUI.review;
            // The findings are painted into the timeline's and the strip's own pictures. Without them: the marks'
            // elements off, the two behaviours stopped and pictures of the same sizes painted without findings.
            var withFindings = (Bar: (Exam3D.Engine.Rendering.Texture2D)review.Timeline.image!.Texture!, Strip: review.Strip.image!.Texture!);
            var plain = (Bar: TimelineImage.Paint(replay.timeline!, withFindings.Bar.Width, withFindings.Bar.Height, review.Timeline.Zoom),
                Strip: SignalStripImage.Paint(review.Strip.Columns!));
            void Show(bool on)
            {
                marks.Enabled = spans.Enabled = on;
                marks.layer!.SetActive(on);
                review.Timeline.image!.Texture = on ? withFindings.Bar : plain.Bar;
                review.Strip.image!.Texture = on ? withFindings.Strip : plain.Strip;
            }
            var times = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
            var paints = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
            var w = new Stopwatch();
            // In blocks of frames with and without, the first frame of a block untimed: what is measured is the
            // drawing, not the switching on and off.
            const int Block = 8;
            for (int i = 0; i < frames / Block; i++)
                foreach (bool on in new[] { false, true })
                {
                    Show(on);
                    loop.RunFrame(1 / 60.0);
                    for (int k = 0; k < Block; k++)
                    {
                        replay.SeekToIndex((i * Block + k) * 37 % ReviewRun.Records);
                        w.Restart();
                        loop.RunFrame(1 / 60.0);
                        times[on].Add(w.Elapsed.TotalMilliseconds);
                        paints[on].Add(lastPaintMs);
                    }
                }
            // Each frame with the findings against the one just before without them: the median of those
            // differences is steadier than the difference of two medians on a busy machine.
            var pairs = times[true].Zip(times[false], (a, b) => a - b).ToList();
            double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
            double without = Median(times[false]), with = Median(times[true]), added = Median(pairs);
            Console.WriteLine($"frame at 1280x720 with the timeline, strip and list (median of {frames} frames each), {marks.Marks.Count} finding marks: " +
                              $"without the findings {without:F3} ms, with {with:F3} ms ({with / without:F3}x); added a frame, median of the pairs {added:+0.000;-0.000} ms; " +
                              $"the panels' painting {Median(paints[false]):F3} ms without, {Median(paints[true]):F3} ms with");
            replay.stopTrackPlay();
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
