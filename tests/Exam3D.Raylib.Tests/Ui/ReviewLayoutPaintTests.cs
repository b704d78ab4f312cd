/*
 * Checks pixel by pixel that the review UI and the driven path leave the car visible. The test
 * builds the viewer around a sample exam, puts a magenta box at the first deduction, opens the
 * review panels and gives the camera 90 frames to move. Draw then makes two pictures, one with the
 * path and the painter left out. Pixels that IsCar accepts in the bare picture must pass again in
 * the full one, in finished, paused and top views.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Raylib_cs;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Tests.Ui;

/// <summary>The review screen over a car standing where the sample road exam's first deduction was taken, with
/// the list and the strip open: the car's pixels, known from a picture without the panels and the path, are all
/// still the car's with everything drawn.</summary>
public class ReviewLayoutPaintTests(ITestOutputHelper output)
{
    static Image Draw(RaylibBackend backend, RaylibUiPainter? painter, Exam3D.Engine.Scene scene, int w, int h)
    {
        var target = RL.LoadRenderTexture(w, h);
        backend.Renderer.DrawTargets(scene);
        RL.BeginTextureMode(target);
        backend.Renderer.DrawCamera(scene, Camera.Main(scene)!, w, h);
        painter?.Paint(scene);
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        var img = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref img);
        RL.UnloadRenderTexture(target);
        return img;
    }

    /// <summary>
    /// The box colour (0.85, 0.1, 0.85) is about (217, 26, 217) before lighting, and the limits
    /// leave room for shading. Grey and white fail on green.
    /// </summary>
    static bool IsCar(Color c) => c.R > 150 && c.G < 80 && c.B > 150;

    [DisplayTheory]
    [InlineData(800, 480, true, false)]
    [InlineData(1280, 720, true, false)]
    [InlineData(1920, 1080, true, false)]
    [InlineData(1280, 720, false, false)]
    [InlineData(1280, 720, true, true)]
    public void No_pixel_of_the_car_is_covered_by_a_panel_a_marker_or_the_play_state(int w, int h, bool ended, bool topView)
    {
        var (carPixels, covered, name) = SharedWindow.Run(backend =>
        {
            var loop = new MainLoop();
            var scene = loop.Scene;
            using var painter = new RaylibUiPainter();
            painter.UseMetricsIn(scene);
            var parts = TestViews.Build(loop, screen: new HeadlessScreen(w, h));
            var tracks = SampleTraces.Subject3().ToList();
            var timeline = ExamTimeline.Build(tracks, null, 30);
            // First throws when the sample holds no deduction, so the test cannot pass without
            // one.
            var deduction = timeline.Marks.First(m => m.Kind == TimelineMarkKind.Deduction);

            var car = scene.CreateObject("Car");
            // Series coordinates are divided by 100 for the scene, and the series' Y becomes the
            // scene's Z: (1250, 300) puts the car at (12.5, 0, 3).
            car.Position = new Vector3(timeline.Series.X[deduction.Index] / 100f, 0, timeline.Series.Y[deduction.Index] / 100f);
            var body = scene.CreateObject("Body", car);
            // Half the box's height of 1.4, so its underside rests at height 0.
            body.LocalPosition = new Vector3(0, 0.7f, 0);
            var mesh = body.AddBehaviour<MeshRenderer>();
            mesh.Mesh = MeshBuilder.Box(new Vector3(1.8f, 1.4f, 4.4f));
            mesh.Material = Exam3D.Engine.Rendering.Material.Colored(0.85f, 0.1f, 0.85f);
            SharedModels.Of(scene).carTransform = car;
            parts.Rig.Root.SetParent(car);
            parts.Rig.FreeLook.m_TargetDistanceMax = 8;
            parts.Rig.Manage.topViewH = 12;

            var replay = parts.Replay;
            replay.examReplayUI!.SetActive(true);
            var k3 = replay.k3ExamReplayUI!;
            replay.subject = 30;
            replay.BuildTimeline(tracks);
            k3.review!.List.Toggle();
            k3.review.Strip.SetShown(true);
            if (ended) k3.onFinish(); else k3.onPause();
            k3.onAction("直线行驶");
            k3.textKoufen!.Text = deduction.Text;
            k3.textKoufen.Owner.SetActive(true);
            // A pointer at (-10, -10) lies outside the picture, so no panel is under it.
            InputState.Of(scene).Inject(new InputFrame { PointerPosition = new Vector2(-10, -10) });
            loop.RunFrame(1 / 60.0);
            // After the rig's first frame, which heads for the back view.
            if (topView) parts.Rig.Manage.SwitchToTopView();
            // 90 frames at 1/60 s give the camera 1.5 s to reach its view.
            for (int i = 0; i < 90; i++) loop.RunFrame(1 / 60.0);

            var path = scene.Find("DrivenPath")!;
            path.SetActive(false);
            // No frame runs between the two pictures, so the camera stands still and pixel (x, y)
            // means the same point in both.
            var bare = Draw(backend, null, scene, w, h);
            path.SetActive(true);
            var full = Draw(backend, painter, scene, w, h);
            int carPixels = 0, covered = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (IsCar(RL.GetImageColor(bare, x, y)))
                    {
                        carPixels++;
                        // Counts losses only: a pixel with the car's colour in the full picture
                        // alone is ignored.
                        if (!IsCar(RL.GetImageColor(full, x, y))) covered++;
                    }
            string file = Path.Combine(Path.GetTempPath(), $"exam3d-review-{w}x{h}-{(ended ? "end" : "paused")}{(topView ? "-top" : "")}.png");
            RL.ExportImage(full, file);
            RL.UnloadImage(bare);
            RL.UnloadImage(full);
            return (carPixels, covered, file);
        });
        output.WriteLine($"{w}×{h}: {carPixels} car pixels, {covered} covered; {name}");
        // Guards the zero below, since a car out of view could not be covered either. At 800 × 480
        // more than 3840 pixels are needed.
        Assert.True(carPixels > w * h / 100, $"the car shows only {carPixels} pixels");
        Assert.Equal(0, covered);
    }
}
