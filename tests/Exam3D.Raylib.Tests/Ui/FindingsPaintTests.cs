/*
 * Checks that the review strip paints a late turn signal's measured and required spans in the
 * right places. LateSignal makes the trace, the replay turns it into a timeline and findings, and
 * a few loop frames bring the panels up to date. The painter then draws the UI into an off-screen
 * texture, which is read back as an image. Sample points are worked out from record numbers
 * through the strip's own layout, so they follow it if it moves.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Ui;
using Raylib_cs;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;
using static Exam3D.Raylib.Tests.TestScenes;

namespace Exam3D.Raylib.Tests.Ui;

public class FindingsPaintTests(ITestOutputHelper output)
{
    const int W = 1280, H = 720;

    /// <summary>Standing 4.5 s, the left signal on for the last 10 records (1.5 s of the 3 s needed), then away.</summary>
    static List<string> LateSignal()
    {
        // Gives 80 records: 30 standing, with the left signal on from index 20 to 29, then 50
        // moving without it. At 0.15 s a record, 10 records make the 1.5 s in the expected
        // caption.
        var lines = new List<string>();
        const Signals held = Signals.SeatBelt | Signals.PositionLights;
        for (int i = 0; i < 30; i++)
            lines.Add(TraceWriter.Body(0, 0, 0, held | Signals.FootBrake | (i >= 20 ? Signals.LeftTurn : Signals.None), 0, 0, 800)
                      + (i == 0 ? TraceWriter.Item(202, "起步") : ""));
        for (int i = 1; i <= 50; i++) lines.Add(TraceWriter.Body(0, i * 60, 0, held, 15, 2, 1500));
        return lines;
    }

    [DisplayFact]
    public void The_strip_shows_a_late_signals_measured_span_on_the_left_signal_row_and_the_span_it_needed_under_it()
    {
        var result = SharedWindow.Run(backend =>
        {
            var loop = new MainLoop(BoxOnGround());
            var scene = loop.Scene;
            // Lays the UI out for 1280 × 720, the size of the texture below, whatever the size of
            // the shared window.
            scene.SetService<IScreen>(new HeadlessScreen(W, H));
            // The replay keeps its cache tree under the app-data folder from its creation on.
            scene.SetService(new Exam3D.Engine.Storage.AppDataDirectory(TestViews.DataFolder()));
            using var painter = new RaylibUiPainter();
            painter.UseMetricsIn(scene);
            var parts = ReplayPanels.Create(scene);
            parts.Root.SetActive(true);
            var replay = scene.CreateObject("ExamReplay").AddBehaviour<ExamReplay>();
            var findings = ReplayFindings.Attach(replay);
            var review = parts.K3.review!;
            review.Bind(replay);
            replay.subject = 30;
            replay.tracks = LateSignal();
            // Needs the subject and tracks set above; the timeline it builds is used below to
            // place the samples.
            replay.BuildTimeline(replay.tracks);
            review.Strip.SetShown(true);
            for (int i = 0; i < 3; i++) loop.RunFrame(0.02);

            var target = RL.LoadRenderTexture(W, H);
            RL.BeginTextureMode(target);
            RL.ClearBackground(Color.Black);
            painter.Paint(scene);
            // Raylib queues its drawing, so the batch is flushed while the texture is still the
            // target.
            Rlgl.DrawRenderBatchActive();
            RL.EndTextureMode();
            var img = RL.LoadImageFromTexture(target.Texture);
            // OpenGL textures are read bottom row first; the flip puts row 0 at the top, as the
            // sample points expect.
            RL.ImageFlipVertical(ref img);
            RL.UnloadRenderTexture(target);
            RL.ExportImage(img, Path.Combine(Path.GetTempPath(), "exam3d-findings-strip.png"));
            try
            {
                var late = Assert.Single(findings.Report.Findings, f => f.Failed);
                var t = replay.timeline!;
                // Turns a record and a distance below the strip's top edge into an image pixel.
                // The canvas counts y upwards and the image downwards, so a canvas y of 719.5
                // becomes row 0.
                var rect = review.Strip.image!.Rect;
                (int X, int Y) At(int record, float row)
                {
                    var l = rect.LocalRect;
                    var p = Vector2.Transform(new Vector2(l.X + l.Width * t.Fraction(record), l.Y + l.Height - row), rect.LocalToCanvas);
                    return ((int)MathF.Round(p.X), H - 1 - (int)MathF.Floor(p.Y));
                }
                Color Pixel((int X, int Y) p) => RL.GetImageColor(img, p.X, p.Y);
                // Half a pixel is added to sample the middle of a row rather than its edge.
                float band = SignalStripImage.BandMiddle(0) + 0.5f, gap = FindingSpansImage.RequiredTop + 0.5f;
                var measured = Pixel(At(late.SpanStart + 5, band));      // the signal was on: the measured span
                var before = Pixel(At(late.SpanStart - 5, band));        // off, within the 3 s it needed
                var needed = Pixel(At(late.SpanStart - 5, gap));         // the required span under the band
                var after = Pixel(At(late.SpanEnd + 10, gap));           // after the move-off: nothing
                string seen = $"span {late.SpanStart}..{late.SpanEnd} needing {late.RequiredRecords}: measured {measured}, before {before}, needed {needed}, after {after}";
                // The colours that must be absent are tested with the wider tolerance of 60, so
                // even a faint likeness fails.
                bool ok = Is(measured, FindingSpansImage.MeasuredColor) && !Is(before, FindingSpansImage.MeasuredColor, 60)
                          && Is(needed, FindingSpansImage.RequiredColor) && !Is(after, FindingSpansImage.RequiredColor, 60)
                          && late.Caption == "左转向 1.5 s / 需 3.0 s";
                // Returns the verdict instead of asserting it, so the samples are logged whether
                // or not the test passes.
                return (ok, seen + " caption " + late.Caption);
            }
            finally { RL.UnloadImage(img); }
        });
        output.WriteLine(result.Item2);
        Assert.True(result.Item1, result.Item2);
    }

    /// <summary>
    /// Unpacks rgba with red in the top byte and ignores alpha: 0xFF8000FF is red 255, green 128,
    /// blue 0.
    /// </summary>
    static bool Is(Color c, uint rgba, int tolerance = 24) =>
        Math.Abs(c.R - (int)(rgba >> 24)) <= tolerance && Math.Abs(c.G - (int)((rgba >> 16) & 0xFF)) <= tolerance &&
        Math.Abs(c.B - (int)((rgba >> 8) & 0xFF)) <= tolerance;
}
