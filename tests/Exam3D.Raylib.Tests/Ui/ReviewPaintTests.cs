/*
 * Tests how the review widgets and the driven path look by reading colours back from rendered
 * pictures. In the first class WithSampleExam fills the replay panel from a sample trace, renders
 * it offscreen and passes the picture to a check, which finds its pixels with Along and compares
 * them with Is. In the second class a chain of helpers ends in CentreAndSegmentsWith, which draws
 * a path on grey ground in the shared window and returns one colour with the count of segments
 * drawn. Both draw inside SharedWindow.Run and return plain values for the tests to assert.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;
using Raylib_cs;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;
using static Exam3D.Raylib.Tests.TestScenes;

namespace Exam3D.Raylib.Tests.Ui;

public class ReviewPaintTests(ITestOutputHelper output)
{
    const int W = 1280, H = 720;

    /// <summary>The replay panel with the sample road exam's timeline and signals strip, drawn offscreen at the
    /// panels' design size; the checks run on the window's thread with the picture.</summary>
    static T WithSampleExam<T>(Func<ReplayPanelParts, ExamTimeline, Image, T> check) => SharedWindow.Run(backend =>
    {
        var loop = new MainLoop(BoxOnGround());
        var scene = loop.Scene;
        scene.SetService<IScreen>(new HeadlessScreen(W, H));
        using var painter = new RaylibUiPainter();
        painter.UseMetricsIn(scene);
        var parts = ReplayPanels.Create(scene);
        parts.Root.SetActive(true);
        var timeline = ExamTimeline.Build(SampleTraces.Subject3(), null, 30);
        var review = parts.K3.review!;
        review.Timeline.Show(timeline);
        review.Strip.Show(timeline);
        review.Strip.SetShown(true);
        // The handle away from every mark, so it hides none.
        parts.K3.progressSlider!.SetValueWithoutNotify(Enumerable.Range(0, 100).Select(i => i / 100f)
            .First(v => timeline.Marks.All(m => Math.Abs(timeline.Fraction(m.Index) - v) > 0.04f)));
        loop.RunFrame(0.02);
        loop.RunFrame(0.02);

        var target = RL.LoadRenderTexture(W, H);
        backend.Renderer.DrawTargets(scene);
        RL.BeginTextureMode(target);
        backend.Renderer.DrawCamera(scene, Camera.Main(scene)!, W, H);
        painter.Paint(scene);
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        var img = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref img);
        RL.UnloadRenderTexture(target);
        RL.ExportImage(img, Path.Combine(Path.GetTempPath(), "exam3d-review-panel.png"));
        // The image is freed even if the check throws, so a check may return values read from it
        // but must not keep it.
        try { return check(parts, timeline, img); }
        finally { RL.UnloadImage(img); }
    });

    /// <summary>Screen pixel of a point <paramref name="fraction"/> along <paramref name="r"/> and
    /// <paramref name="fromTop"/> pixels below its top edge.</summary>
    static (int X, int Y) Along(UiRect r, float fraction, float fromTop)
    {
        var l = r.LocalRect;
        var p = Vector2.Transform(new Vector2(l.X + l.Width * fraction, l.Y + l.Height - fromTop), r.LocalToCanvas);
        // Canvas y points up. A height of 700.5 floors to 700 and gives row 720 - 1 - 700 = 19;
        // without the - 1, a height just above 0 would give row 720, past the last one.
        return ((int)MathF.Round(p.X), H - 1 - (int)MathF.Floor(p.Y));
    }

    /// <summary>
    /// Colours are packed with red in the top byte and alpha, which is ignored, in the lowest:
    /// 0xFF8000FF means (255, 128, 0). Each channel may differ by the tolerance on its own.
    /// </summary>
    static bool Is(Color c, uint rgba, int tolerance = 24) =>
        Math.Abs(c.R - (int)(rgba >> 24)) <= tolerance && Math.Abs(c.G - (int)((rgba >> 16) & 0xFF)) <= tolerance &&
        Math.Abs(c.B - (int)((rgba >> 8) & 0xFF)) <= tolerance;

    [DisplayFact]
    public void The_sample_exams_marks_stand_where_their_records_lie_on_the_progress_bar()
    {
        var result = WithSampleExam((parts, t, img) =>
        {
            var slider = parts.K3.progressSlider!.Rect;
            var seen = new List<string>();
            foreach (var m in t.Marks)
            {
                var (x, y) = Along(slider, t.Fraction(m.Index), slider.Size.Y / 2);
                uint want = m.Kind == TimelineMarkKind.Deduction ? TimelineBar.DeductionColor : TimelineBar.StartColor;
                var on = RL.GetImageColor(img, x, y);
                // The pixel 7 to the right must differ, which tells a narrow mark from a bar
                // painted in the mark's colour along its length.
                var beside = RL.GetImageColor(img, x + 7, y);
                seen.Add($"{m.Kind} at {x}: {on} / {beside}");
                if (!Is(on, want) || Is(beside, want)) return (false, string.Join("; ", seen));
            }
            // An empty list of marks would pass the loop untested, so at least one deduction is
            // required.
            return (t.Marks.Count(m => m.Kind == TimelineMarkKind.Deduction) >= 1, string.Join("; ", seen));
        });
        output.WriteLine(result.Item2);
        Assert.True(result.Item1, result.Item2);
    }

    [DisplayFact]
    public void The_strip_shows_the_left_signal_band_where_the_sample_trace_signals_left()
    {
        var result = WithSampleExam((parts, t, img) =>
        {
            var s = t.Series;
            // Records in the middle of a long run on, and of a long run off.
            bool Run(int i, bool on) => Enumerable.Range(i - 6, 13).All(k => k >= 0 && k < s.Count && s.Flags[k].HasFlag(RecordFlags.LeftSignal) == on);
            // First throws if the sample has no such run, so the test fails instead of sampling a
            // wrong place.
            int onAt = Enumerable.Range(0, s.Count).First(i => Run(i, true));
            int offAt = Enumerable.Range(0, s.Count).First(i => Run(i, false));
            var image = parts.K3.review!.Strip.image!.Rect;
            var (xOn, y) = Along(image, t.Fraction(onAt), SignalStripImage.BandMiddle(0) + 0.5f);
            var (xOff, _) = Along(image, t.Fraction(offAt), SignalStripImage.BandMiddle(0) + 0.5f);
            var on = RL.GetImageColor(img, xOn, y);
            var off = RL.GetImageColor(img, xOff, y);
            // The wider tolerance of 60 makes the second check stricter: even a colour near the
            // band's counts as a signal shown.
            return (Is(on, SignalStripImage.BandColors[0]) && !Is(off, SignalStripImage.BandColors[0], 60), $"record {onAt} at ({xOn},{y}) {on}; record {offAt} at {xOff} {off}");
        });
        output.WriteLine(result.Item2);
        Assert.True(result.Item1, result.Item2);
    }
}

/// <summary>
/// The scene is the same for each picture; the tests vary the path's points, their colours and how
/// many of them count as shown.
/// </summary>
public class PathRenderingTests(ITestOutputHelper output)
{
    const int W = SharedWindow.Width, H = SharedWindow.Height;

    static readonly Vector4 Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>Straight down on grey ground, a red path across the middle of the picture.</summary>
    static (int R, int G, int B) CentreWith(int shownPoints) =>
        CentreWith(shownPoints, [new(-4, 0.05f, 0), new(0, 0.05f, 0), new(4, 0.05f, 0)], [Red, Red, Red]);

    static (int R, int G, int B) CentreWith(int shownPoints, Vector3[] points, Vector4[] colors) => CentreAndSegmentsWith(shownPoints, points, colors).Centre;

    static ((int R, int G, int B) Centre, int Segments) CentreAndSegmentsWith(int shownPoints, Vector3[] points, Vector4[] colors) => SharedWindow.Run(backend =>
    {
        var scene = new Engine.Scene();
        var cam = scene.CreateObject("MainCamera");
        var c = cam.AddBehaviour<Camera>();
        // Twenty units up and pitched 90 degrees, the camera looks straight down at the origin,
        // and without perspective the path's height does not change its width on the picture.
        c.Orthographic = true;
        c.OrthographicSize = 5;
        cam.Position = new Vector3(0, 20, 0);
        cam.EulerAngles = new Vector3(90, 0, 0);
        Add(scene, "Ground", MeshBuilder.Plane(60, 60), Vector3.Zero, Engine.Rendering.Material.Colored(0.5f, 0.5f, 0.5f));
        var path = scene.CreateObject("Path").AddBehaviour<PathRenderer>();
        path.Width = 1;
        path.SetPoints(points, colors);
        path.ShownPoints = shownPoints;
        var rgb = new byte[W * H * 3];
        backend.BeginFrame(scene.Clock);
        backend.Draw(scene);
        // Pixels are read before Present, as a buffer swap leaves the back buffer's contents
        // undefined.
        Assert.True(backend.Screen.ReadPixels(rgb, W, H));
        backend.Present(scene.Clock);
        // Twenty pixels left of the centre, clear of the joint that the three-point path has at
        // the origin.
        return (At(rgb, W, W / 2 - 20, H / 2), backend.Renderer.Paths.LastSegmentsDrawn);
    });

    [DisplayFact]
    public void Of_a_path_running_far_out_of_the_picture_only_the_stretch_in_it_is_drawn()
    {
        // One piece of the upload, a metre a segment from the picture's left edge far out to the right.
        int segments = Exam3D.Raylib.Rendering.PathDrawer.ChunkSegments;
        var points = Enumerable.Range(0, segments + 1).Select(i => new Vector3(i - 4, 0.05f, 0)).ToArray();
        var (centre, drawn) = CentreAndSegmentsWith(segments + 1, points, [.. points.Select(_ => Red)]);
        output.WriteLine($"{drawn} of {segments} segments drawn, centre {centre}");
        Assert.True(centre.R > 200 && centre.G < 60 && centre.B < 60, $"the path should be drawn red, was {centre}");
        // The lower limit rules out drawing nothing; the upper one is tied to the culling
        // constant, so changing that moves the limit too.
        Assert.InRange(drawn, 1, 2 * Exam3D.Raylib.Rendering.PathDrawer.CullSegments);
    }

    /// <summary>A red pass across the picture, back, and across again in blue: the path over itself twice.</summary>
    static (int R, int G, int B) ThreePassesWith(int shownPoints) =>
        CentreWith(shownPoints, [new(-4, 0.05f, 0), new(4, 0.05f, 0), new(-4, 0.05f, 0), new(4, 0.05f, 0)], [Red, Red, Blue, Blue]);

    [DisplayFact]
    public void Where_a_path_lies_over_itself_the_part_drawn_first_shows_alone_shown_or_faded()
    {
        // Two shown points make up the first pass alone; the two later passes are faded and lie
        // over it.
        var shownUnder = ThreePassesWith(2);
        var fadedOnce = CentreWith(0);
        var fadedThrice = ThreePassesWith(0);
        output.WriteLine($"shown under faded passes {shownUnder}, faded once {fadedOnce}, faded under faded passes {fadedThrice}");
        Assert.True(shownUnder.R > 200 && shownUnder.G < 60 && shownUnder.B < 60, $"the shown pass should show alone, red, was {shownUnder}");
        // If the passes were blended over each other, three would hide more ground than one and
        // bring in blue. The 3 allowed per channel leaves room for rounding.
        Assert.True(Math.Abs(fadedThrice.R - fadedOnce.R) <= 3 && Math.Abs(fadedThrice.G - fadedOnce.G) <= 3 && Math.Abs(fadedThrice.B - fadedOnce.B) <= 3,
            $"faded over itself the path should be faded once {fadedOnce}, was {fadedThrice}");
    }

    [DisplayFact]
    public void The_shown_part_of_a_path_is_drawn_in_full_colour_and_the_rest_faded_over_the_ground()
    {
        var full = CentreWith(3);
        var faded = CentreWith(0);
        output.WriteLine($"shown {full}, faded {faded}");
        Assert.True(full.R > 200 && full.G < 60 && full.B < 60, $"the shown path should be red, was {full}");
        // Green above 60 shows the grey ground coming through, where the full colour must stay
        // below 60.
        Assert.True(faded.R > faded.G + 20 && faded.G > 60, $"the rest should be red faded over the grey ground, was {faded}");
    }
}
