/*
 * Measures whether the replay panel stays readable and off the car at two window sizes by counting
 * coloured pixels in offscreen pictures. The theory lays the panel out for a headless screen of
 * the given size, fills it with one record and runs one frame. Draw then renders the same scene
 * twice, without and with the UI; Red compares the car between the two, and Glyphs counts light
 * pixels inside single read-outs. Drawing and counting happen inside SharedWindow.Run, and the
 * counts come back for the assertions.
 */
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;
using Exam3D.Viewer.Vehicle;
using Raylib_cs;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;
using static Exam3D.Raylib.Tests.TestScenes;

namespace Exam3D.Raylib.Tests.Ui;

/// <summary>The subject-three panel painted over a red "car" in the middle of the view at a small and a large window.</summary>
public class PanelScalePaintTests(ITestOutputHelper output)
{
    /// <summary>
    /// A null painter gives the scene alone. The caller owns the returned image and must unload it.
    /// </summary>
    static Image Draw(RaylibBackend backend, RaylibUiPainter? painter, Exam3D.Engine.Scene scene, int w, int h)
    {
        var target = RL.LoadRenderTexture(w, h);
        backend.Renderer.DrawTargets(scene);
        RL.BeginTextureMode(target);
        backend.Renderer.DrawCamera(scene, Camera.Main(scene)!, w, h);
        painter?.Paint(scene);
        // Pushes the batched quads into the target while it is still bound.
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        var img = RL.LoadImageFromTexture(target.Texture);
        // Render textures are read bottom row first, so without the flip row 0 would be the bottom
        // of the view.
        RL.ImageFlipVertical(ref img);
        RL.UnloadRenderTexture(target);
        return img;
    }

    static int Red(Image img, int w, int h)
    {
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = RL.GetImageColor(img, x, y);
                // White text and grey fail the green and blue limits, so a panel pixel lying over
                // the car drops out of the count.
                if (c.R > 150 && c.G < 60 && c.B < 60) n++;
            }
        return n;
    }

    /// <summary>Light glyph pixels inside the text's own rectangle on the picture.</summary>
    static int Glyphs(Image img, UiText text, int h)
    {
        var r = text.Rect;
        var l = r.LocalRect;
        var a = System.Numerics.Vector2.Transform(new(l.X, l.Y), r.LocalToCanvas);
        var b = System.Numerics.Vector2.Transform(new(l.X + l.Width, l.Y + l.Height), r.LocalToCanvas);
        int n = 0;
        // Canvas y runs upwards and image rows downwards, so the top edge b gives the first row:
        // with h = 480, a top at 430 and a bottom at 400 give rows 50 to 79.
        for (int y = (int)(h - b.Y); y < (int)(h - a.Y); y++)
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                var c = RL.GetImageColor(img, x, y);
                if (c.R > 180 && c.G > 180 && c.B > 180) n++;
            }
        return n;
    }

    [DisplayTheory]
    [InlineData(800, 480)]
    [InlineData(1920, 1080)]
    public void The_read_outs_are_drawn_legibly_and_leave_the_car_in_the_middle_uncovered(int w, int h)
    {
        var (redBare, redPanel, speed, score, venue) = SharedWindow.Run(backend =>
        {
            var loop = new MainLoop(BoxOnGround(blueBoxAtRight: false));
            var scene = loop.Scene;
            scene.SetService<IScreen>(new HeadlessScreen(w, h));
            using var painter = new RaylibUiPainter();
            painter.UseMetricsIn(scene);
            ReplayPanels.ScaleWithScreen(UiCanvas.Root(scene));
            var parts = ReplayPanels.Create(scene);
            parts.Root.SetActive(true);
            var k3 = parts.K3;
            k3.onInit(_ => { });
            k3.textKaochangLine!.Text = "第一考场  城区东线";
            k3.textScore!.Text = "90";
            var bound = new Bound();
            bound.putObj("traceData", new TraceData { carSpeed = 32, engieSpeed = 1850, dangWei = 3 });
            bound.putObj("passTime", 754_000L);
            k3.updateUI(bound);
            k3.onPlay();
            loop.RunFrame(0.02);

            var bare = Draw(backend, null, scene, w, h);
            var withPanel = Draw(backend, painter, scene, w, h);
            var result = (Red(bare, w, h), Red(withPanel, w, h), Glyphs(withPanel, k3.textSpeed!, h),
                Glyphs(withPanel, k3.textEngineSpeed!, h), Glyphs(withPanel, k3.textKaochangLine, h));
            var dir = System.Environment.GetEnvironmentVariable("EXAM3D_TEST_PICTURES");
            // With the environment variable unset or empty no picture is written.
            if (!string.IsNullOrEmpty(dir)) { Directory.CreateDirectory(dir); RL.ExportImage(withPanel, Path.Combine(dir, $"panel-{w}x{h}.png")); }
            RL.UnloadImage(bare);
            RL.UnloadImage(withPanel);
            return result;
        });
        output.WriteLine($"{w}×{h}: car {redBare} px bare, {redPanel} px under the panel; glyph pixels speed {speed}, engine speed {score}, venue line {venue}");
        Assert.True(redBare > 1000, "the car is not in the picture");
        // Two per cent of the car's bare pixels may be lost: of 5000, at least 4900 must stay red.
        Assert.True(redPanel >= redBare * 0.98, $"the panel covers the car: {redPanel} of {redBare} px left");
        Assert.True(speed > 12, $"the speed read-out shows only {speed} glyph pixels");
        Assert.True(score > 30, $"the engine speed read-out shows only {score} glyph pixels");
        Assert.True(venue > 25, $"the venue line shows only {venue} glyph pixels");
    }
}
