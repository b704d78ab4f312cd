/*
 * Paints small UI trees straight to the shared window and judges them by their pixels and by
 * managed allocation. Box and Label build the elements: boxes hang from their parent's top left
 * corner, labels fill their parent. The first test reads one frame back to check text and rounded
 * corners, then repeats the unchanged panel to show that painting it allocates nothing. The second
 * puts content partly outside a scroll view and samples a pixel on each side of the edge. In both,
 * the screen is read after the batch is flushed and before EndDrawing swaps the buffers.
 */
using System.Diagnostics;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Raylib.Ui;
using Raylib_cs;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Tests.Ui;

public class UiPaintTests(ITestOutputHelper output)
{
    const int W = SharedWindow.Width, H = SharedWindow.Height;

    /// <summary>
    /// Both anchors and the pivot sit at the parent's top left, and y points up, so positions
    /// further down are negative: (20, -20) with size (600, 80) covers rows 20 to 99 under the
    /// root.
    /// </summary>
    static UiRect Box(Scene s, string name, SceneObject parent, Vector2 pos, Vector2 size, Vector4 color, float radius = 0)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddBehaviour<UiRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        var img = o.AddBehaviour<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        return r;
    }

    static UiText Label(Scene s, SceneObject parent, string text, int size)
    {
        var o = s.CreateObject("Label", parent);
        var r = o.AddBehaviour<UiRect>();
        // Anchors at opposite corners with no size delta stretch the rectangle over the parent, so
        // centred text lands in the parent's middle.
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero;
        var t = o.AddBehaviour<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = UiTextAlign.MiddleCenter;
        return t;
    }

    [DisplayFact]
    public void Chinese_text_and_rounded_boxes_are_drawn_and_a_static_panel_repaints_without_allocating()
    {
        // The run's one window: a second window in the same process would take the GL context away.
        SharedWindow.Run(_ =>
        {
            var loop = new MainLoop();
            loop.Scene.SetService<IScreen>(new HeadlessScreen(W, H));
            using var painter = new RaylibUiPainter();
            painter.UseMetricsIn(loop.Scene);
            Assert.True(painter.Atlas.HasCjkFont, "no CJK font found on this machine");
            var root = UiCanvas.Root(loop.Scene).Owner;
            var s = loop.Scene;
            // A panel of 30 elements: 10 rounded boxes with a label each, 5 plain bars, 5 more texts.
            var title = Box(s, "Title", root, new Vector2(20, -20), new Vector2(600, 80), new Vector4(0, 0, 0, 1), 12);
            Label(s, title.Owner, "驾驶考试三维回放", 48).Color = Vector4.One;
            for (int i = 0; i < 9; i++)
            {
                var b = Box(s, $"B{i}", root, new Vector2(20 + i * 66, -120), new Vector2(60, 40), new Vector4(0.2f, 0.4f, 0.9f, 1), 8);
                Label(s, b.Owner, $"项{i}", 18);
            }
            for (int i = 0; i < 5; i++) Box(s, $"Bar{i}", root, new Vector2(20, -180 - i * 12), new Vector2(300, 8), new Vector4(0.8f, 0.8f, 0.2f, 1));
            for (int i = 0; i < 5; i++)
            {
                var holder = s.CreateObject($"T{i}", root).AddBehaviour<UiRect>();
                holder.AnchorMin = holder.AnchorMax = holder.Pivot = new Vector2(0, 1);
                holder.AnchoredPosition = new Vector2(340, -180 - i * 30);
                holder.SizeDelta = new Vector2(280, 28);
                Label(s, holder.Owner, $"车速 {i * 10} km/h", 20).Color = new Vector4(0.1f, 0.1f, 0.1f, 1);
            }

            long paintTicks = 0;
            // Leaves the drawing open so that the screen can still be read; the caller must follow
            // with EndDrawing.
            void Frame()
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Color(255, 255, 255, 255));
                long t0 = Stopwatch.GetTimestamp();
                painter.Paint(s);
                // Flushed inside the timed span, so submitting the batch counts as paint time.
                Rlgl.DrawRenderBatchActive();
                paintTicks += Stopwatch.GetTimestamp() - t0;
            }

            Frame();
            var img = RL.LoadImageFromScreen();
            RL.EndDrawing();
            RL.ExportImage(img, Path.Combine(Path.GetTempPath(), "exam3d-ui-paint.png"));
            // Inside the black title box, white glyph pixels show where the text was drawn.
            int lit = 0;
            // Stays five pixels inside the box, which spans 20 to 620 by 20 to 100. Its fill is
            // black, so red above 160 comes from glyphs and not from the white background.
            for (int y = 25; y < 95; y++)
                for (int x = 25; x < 615; x++)
                    if (RL.GetImageColor(img, x, y).R > 160) lit++;
            // One pixel in from the corner. With radius 12 the arc's centre is (32, 32), about
            // 15.6 pixels from (21, 21), so the white background must show there.
            var corner = RL.GetImageColor(img, 21, 21);
            var centre = RL.GetImageColor(img, 50, 28);
            RL.UnloadImage(img);
            Assert.True(lit > 2000, $"only {lit} glyph pixels in the title");
            Assert.True(corner.R > 200, "the title's corner is not rounded");
            Assert.True(centre.R < 60, "the title box is not drawn");

            // Steady state: glyphs and runs exist, so further frames allocate nothing on the managed heap.
            for (int i = 0; i < 5; i++) { Frame(); RL.EndDrawing(); }
            var watch = Stopwatch.StartNew();
            // Drops the ticks of the first and the warm-up frames, so the average covers just the
            // 200 measured.
            paintTicks = 0;
            // Taken after the stopwatch is created, since that object is itself a managed
            // allocation. The counter covers this thread alone, the one that paints.
            long before = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 200;
            for (int i = 0; i < frames; i++) { Frame(); RL.EndDrawing(); }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            watch.Stop();
            Assert.Equal(0, allocated);
            double paintMs = paintTicks * 1000.0 / Stopwatch.Frequency / frames;
            output.WriteLine($"30-element panel: layout + paint + batch flush {paintMs:F3} ms a frame; with clear and present {watch.Elapsed.TotalMilliseconds / frames:F3} ms; {painter.Atlas.GlyphCount} glyphs, font {painter.Atlas.FontPath}");
            return 0;
        });
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scroll_view_clips_its_content_to_the_viewport_unless_told_its_content_keeps_inside(bool clips)
    {
        var (inside, outside) = SharedWindow.Run(_ =>
        {
            var loop = new MainLoop();
            loop.Scene.SetService<IScreen>(new HeadlessScreen(W, H));
            using var painter = new RaylibUiPainter();
            var s = loop.Scene;
            var root = UiCanvas.Root(s).Owner;
            // The zero colour has no alpha, so the view does not tint the samples. Its viewport
            // spans 20 to 120 both ways.
            var view = Box(s, "View", root, new Vector2(20, -20), new Vector2(100, 100), Vector4.Zero);
            view.Owner.AddBehaviour<UiScrollView>().ClipsContent = clips;
            // Red from inside the viewport to 100 px beyond its right edge.
            Box(s, "Content", view.Owner, new Vector2(10, -10), new Vector2(190, 40), new Vector4(1, 0, 0, 1));
            RL.BeginDrawing();
            RL.ClearBackground(new Color(255, 255, 255, 255));
            painter.Paint(s);
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            RL.EndDrawing();
            // The content spans x 30 to 220 and y 30 to 70, so both samples lie on it: 60 is
            // inside the viewport, 180 is 60 pixels beyond its right edge.
            var colours = (RL.GetImageColor(img, 60, 50), RL.GetImageColor(img, 180, 50));
            RL.UnloadImage(img);
            return colours;
        });
        Assert.True(inside is { R: > 200, G: < 60 }, $"the content inside the viewport is not drawn: {inside.R},{inside.G},{inside.B}");
        bool redOutside = outside is { R: > 200, G: < 60 };
        // Clipping must hide the outer pixel and its absence must show it, so one of the two cases
        // fails if the setting has no effect.
        Assert.Equal(!clips, redOutside);
    }
}
