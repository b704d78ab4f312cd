using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

/// <summary>The review screen with the list and the strip open at the end of a replay, at window sizes from a
/// small tablet's to a 4K display's, read from the layout.</summary>
public class ReviewLayoutTests
{
    readonly record struct Box(string Name, float X, float Y, float W, float H)
    {
        public bool Overlaps(Box o) => X < o.X + o.W - 0.5f && o.X < X + W - 0.5f && Y < o.Y + o.H - 0.5f && o.Y < Y + H - 0.5f;
        public bool Inside(Box o) => X >= o.X - 0.5f && Y >= o.Y - 0.5f && X + W <= o.X + o.W + 0.5f && Y + H <= o.Y + o.H + 0.5f;
        public override string ToString() => $"{Name} ({X:F0}, {Y:F0}, {W:F0} × {H:F0})";
    }

    static Box OnScreen(string name, UiRect r)
    {
        var l = r.LocalRect;
        var a = Vector2.Transform(new Vector2(l.X, l.Y), r.LocalToCanvas);
        var b = Vector2.Transform(new Vector2(l.X + l.Width, l.Y + l.Height), r.LocalToCanvas);
        return new Box(name, MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>A drive with an item and a deduction every 20 records: more rows than any window shows.</summary>
    static List<string> LongExam()
    {
        var t = Enumerable.Range(0, 1000).Select(i => TraceWriter.Body(i * 100, 0, 0, Signals.None, 30, 1, 1500)).ToList();
        for (int i = 0; i < 1000; i += 40)
        {
            t[i] += TraceWriter.Item(201 + i / 40, "项目" + i / 40);
            t[i + 20] += TraceWriter.Deduction("未按规定使用转向灯，扣10分");
        }
        return t;
    }

    static (MainLoop Loop, ViewerSceneParts Parts) EndOfReplay(int width, int height)
    {
        var loop = new MainLoop();
        var parts = TestViews.Build(loop, screen: new HeadlessScreen(width, height));
        var r = parts.Replay;
        r.examReplayUI!.SetActive(true);
        r.subject = 30;
        r.BuildTimeline(LongExam());
        var k3 = r.k3ExamReplayUI!;
        k3.review!.List.Toggle();
        k3.review.Strip.SetShown(true);
        k3.onFinish();
        k3.onAction("直线行驶");
        k3.textKoufen!.Text = "通过路口未减速慢行，且未观察左右交通情况，扣10分";
        k3.textKoufen.Owner.SetActive(true);
        // Long enough for the list's rows to have grown in.
        for (int i = 0; i < 60; i++)
        {
            loop.RunFrame(0.02);
            UiCanvas.Root(loop.Scene).UpdateLayout();
        }
        return (loop, parts);
    }

    [Theory]
    [InlineData(800, 480)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void At_the_end_with_the_list_and_the_strip_open_the_end_text_the_banners_and_every_row_stand_apart(int width, int height)
    {
        var (loop, parts) = EndOfReplay(width, height);
        var k3 = parts.Replay.k3ExamReplayUI!;
        var panel = k3.Owner;
        UiRect Named(string n) => (panel.FindInSubtree(n) ?? UiCanvas.Root(loop.Scene).Owner.FindInSubtree(n)!).GetBehaviour<UiRect>()!;
        var listCard = OnScreen("list", Named("ReviewList"));
        var rows = k3.review!.List.list!;
        var drawn = Enumerable.Range(0, rows.ItemCount).Select(rows.GetItem)
            .Where(r => r.Owner.GetBehaviour<UiImage>()!.Enabled).Select((r, i) => OnScreen("row " + i, r)).ToList();

        Assert.True(drawn.Count >= 6, $"the list shows {drawn.Count} whole rows");
        foreach (var row in drawn) Assert.True(row.Inside(listCard), $"{row} is cut by the list's edge {listCard}");
        var end = OnScreen("end card", Named("PlayEndBg"));
        Assert.True(OnScreen("end text", Named("RepalyText")).Inside(end));
        Assert.True(OnScreen("play", Named("PlayObj")).Inside(end));
        var boxes = new List<Box>
        {
            end, OnScreen("item banner", Named("ActionMid")), OnScreen("deduction banner", Named("KoufenBox")),
            OnScreen("info", Named("InfoCard")), OnScreen("item", Named("ActionCorner")), OnScreen("read-outs", Named("ReadOuts")),
            OnScreen("view buttons", Named("ViewToggles")), OnScreen("bar", Named("BottomBar")), OnScreen("strip", Named("SignalStrip")),
        };
        boxes.AddRange(drawn);
        foreach (var b in boxes)
            Assert.True(b.X >= -0.5f && b.Y >= -0.5f && b.X + b.W <= width + 0.5f && b.Y + b.H <= height + 0.5f, $"{b} leaves the {width}×{height} window");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i]} overlaps {boxes[j]}");

        // The deduction banner's text fits it, on two lines if need be; the car has the middle between them all.
        var koufen = k3.textKoufen!;
        Assert.True(koufen.PreferredHeightAt(koufen.Rect.Size.X) <= koufen.Rect.Size.Y + 0.5f, "the deduction text runs out of its banner");
        var free = k3.layout!.FreeArea;
        float scale = UiCanvas.Root(loop.Scene).Scale;
        var freeBox = new Box("free", free.X * scale, free.Y * scale, free.Width * scale, free.Height * scale);
        foreach (var b in boxes) Assert.False(b.Overlaps(freeBox), $"{b} is in the car's space {freeBox}");
        Assert.True(freeBox.H >= height * 0.3f && freeBox.W >= width * 0.25f, $"the car's space {freeBox} is too small");
    }

    [Fact]
    public void The_progress_bar_and_the_strip_start_right_of_the_open_list_and_line_up()
    {
        var (loop, parts) = EndOfReplay(1280, 720);
        var k3 = parts.Replay.k3ExamReplayUI!;
        var slider = OnScreen("slider", k3.progressSlider!.Rect);
        var picture = OnScreen("strip", k3.review!.Strip.image!.Rect);
        var list = OnScreen("list", k3.review.List.Owner.GetBehaviour<UiRect>()!);
        Assert.True(slider.X >= list.X + list.W, $"{slider} starts under the list {list}");
        Assert.Equal((slider.X, slider.W), (picture.X, picture.W));

        k3.review.List.Toggle();
        loop.RunFrame(0.02);
        UiCanvas.Root(loop.Scene).UpdateLayout();
        loop.RunFrame(0.02);
        UiCanvas.Root(loop.Scene).UpdateLayout();
        var wider = OnScreen("slider", k3.progressSlider.Rect);
        Assert.Equal(ReviewLayout.SliderLeft, wider.X, 0.5f);
        Assert.Equal((wider.X, wider.W), (OnScreen("strip", k3.review.Strip.image.Rect).X, OnScreen("strip", k3.review.Strip.image.Rect).W));
    }
}
