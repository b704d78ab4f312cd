/*
 * Paints the replay panels at 1280 × 720 with K3 playing, K3 finished and K2 in two layouts, and
 * counts light pixels where K3's text should be. One scene goes through the states in order, with
 * frames run after each change and a picture then taken by Draw. LitIn converts a UI rectangle to
 * image columns and rows for Lit, which does the counting. The pictures are also saved in the temp
 * folder, and the counts return from the window's thread to be asserted.
 */
using System.Numerics;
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

public class ReplayPanelPaintTests(ITestOutputHelper output)
{
    const int W = 1280, H = 720;

    /// <summary>Draws the scene's main camera and its UI into an offscreen picture of the panels' design size.</summary>
    static Image Draw(RaylibBackend backend, RaylibUiPainter painter, Exam3D.Engine.Scene scene)
    {
        var target = RL.LoadRenderTexture(W, H);
        backend.Renderer.DrawTargets(scene);
        // Entered only after DrawTargets: in raylib, ending a texture mode returns to the default
        // framebuffer, so one nested here would end this one too.
        RL.BeginTextureMode(target);
        backend.Renderer.DrawCamera(scene, Camera.Main(scene)!, W, H);
        painter.Paint(scene);
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        var img = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref img);
        // The pixels are already in main memory, so the target can go while the image lives on
        // with the caller.
        RL.UnloadRenderTexture(target);
        return img;
    }

    /// <summary>
    /// Counts pixels with all three channels above 200, over columns x0 to x1 - 1 and rows y0 to y1
    /// - 1. An empty or reversed range gives 0.
    /// </summary>
    static int Lit(Image img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = RL.GetImageColor(img, x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        return n;
    }

    /// <summary>Light pixels inside <paramref name="r"/> as laid out for the picture.</summary>
    static int LitIn(Image img, UiRect r)
    {
        var l = r.LocalRect;
        var a = Vector2.Transform(new Vector2(l.X, l.Y), r.LocalToCanvas);
        var b = Vector2.Transform(new Vector2(l.X + l.Width, l.Y + l.Height), r.LocalToCanvas);
        // The upper edge b.Y becomes the first row: canvas heights 600 to 640 become rows 80 to
        // 119 of 720. Swapping the two would reverse the range and count 0.
        return Lit(img, (int)a.X, H - (int)b.Y, (int)b.X, H - (int)a.Y);
    }

    [DisplayFact]
    public void The_subject_three_panel_shows_its_chinese_read_outs_over_the_venue()
    {
        var files = SharedWindow.Run(backend =>
        {
            var loop = new MainLoop(BoxOnGround());
            var scene = loop.Scene;
            scene.SetService<IScreen>(new HeadlessScreen(W, H));
            using var painter = new RaylibUiPainter();
            painter.UseMetricsIn(scene);
            var parts = ReplayPanels.Create(scene);
            parts.Root.SetActive(true);
            var k3 = parts.K3;
            k3.onInit(_ => { });
            k3.hintUI!.SetActive(true);
            k3.hintContent!.Text = "正在加载车模（教练车）。。。";
            k3.textKaochangLine!.Text = "第一考场  城区东线";
            k3.textScore!.Text = "90";
            var record = new TraceData { carSpeed = 32, engieSpeed = 1850, dangWei = 3, handLock = false };
            var bound = new Bound();
            bound.putObj("traceData", record);
            bound.putObj("passTime", 754_000L);
            k3.updateUI(bound);
            k3.updateProgress(0.42f);
            k3.onPlay();
            k3.onAction("直线行驶");
            k3.textKoufen!.Text = "未按规定使用转向灯，扣10分";
            k3.textKoufen.Owner.SetActive(true);
            loop.RunFrame(0.02);

            var playing = Draw(backend, painter, scene);
            string playingPath = Path.Combine(Path.GetTempPath(), "exam3d-replay-panel-playing.png");
            RL.ExportImage(playing, playingPath);
            // White glyphs of the venue line in its card, and of the deduction in its red box.
            int venue = Lit(playing, 30, 26, 400, 80);
            // Measured in the text's own rectangle, unlike the fixed area used for the venue line,
            // so it follows the panel's layout.
            int koufen = LitIn(playing, k3.textKoufen.Rect);
            RL.UnloadImage(playing);

            // The deduction and the hint are hidden first, so their glyphs are not in the picture
            // whose caption is counted.
            k3.textKoufen.Owner.SetActive(false);
            k3.hintUI.SetActive(false);
            k3.onFinish();
            loop.RunFrame(0.02);
            var ended = Draw(backend, painter, scene);
            string endedPath = Path.Combine(Path.GetTempPath(), "exam3d-replay-panel-ended.png");
            RL.ExportImage(ended, endedPath);
            int caption = LitIn(ended, k3.repalyTextObj!.GetBehaviour<UiRect>()!);
            RL.UnloadImage(ended);

            parts.K3.Owner.SetActive(false);
            parts.K2.Owner.SetActive(true);
            parts.K2.onInit(_ => { });
            parts.K2.textKaochangLine!.Text = "第二考场";
            var beans = new List<TrackListBean>();
            // Five entries with scores 70, 78, 86, 94 and 102 and track lists of 200 to 1000
            // quoted strings, so they differ in both score and length.
            for (int i = 0; i < 5; i++)
                beans.Add(new TrackListBean { itemType = i + 1, score = 70 + i * 8, trackList = "[" + string.Join(",", Enumerable.Repeat("\"x\"", 200 * (i + 1))) + "]" });
            parts.K2.iniTracks(beans, _ => { });
            parts.K2.onPause();
            // Ten frames of 0.05 give the scene half a second of time before the picture.
            for (int i = 0; i < 10; i++) loop.RunFrame(0.05);
            var k2 = Draw(backend, painter, scene);
            string k2Path = Path.Combine(Path.GetTempPath(), "exam3d-replay-panel-k2.png");
            RL.ExportImage(k2, k2Path);
            RL.UnloadImage(k2);
            parts.K2.OnClickFullScreen();
            parts.K2.onPause();
            loop.RunFrame(0.02);
            var full = Draw(backend, painter, scene);
            RL.ExportImage(full, Path.Combine(Path.GetTempPath(), "exam3d-replay-panel-k2-full.png"));
            RL.UnloadImage(full);
            return (venue, koufen, caption, playingPath);
        });
        output.WriteLine($"venue line {files.venue}, deduction {files.koufen}, end caption {files.caption} lit pixels; {files.playingPath}");
        // The counts are checked as minimums, since exact numbers depend on the font found on the
        // machine.
        Assert.True(files.venue > 300, $"the venue line shows only {files.venue} glyph pixels");
        Assert.True(files.koufen > 300, $"the deduction shows only {files.koufen} glyph pixels");
        Assert.True(files.caption > 200, $"the end caption shows only {files.caption} glyph pixels");
    }
}
