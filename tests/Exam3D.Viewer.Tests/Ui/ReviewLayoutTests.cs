/*
 * Checks where the parts of the review screen stand, by turning their laid-out rectangles into
 * boxes in window pixels and comparing these. EndOfReplay builds the whole view on a windowless
 * screen, fills it with the long exam from LongExam and opens what can be open at once; OnScreen
 * then makes a Box of each part. Layout is not done by RunFrame alone here, so each frame is
 * followed by UpdateLayout, and positions are read only after that. Y grows upwards, so a later
 * list row has a smaller Y.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

/// <summary>The review screen with the list and the strip open at the end of a replay, at window sizes from a
/// small tablet's to a 4K display's, read from the layout.</summary>
public class ReviewLayoutTests
{
    /// <summary>
    /// A rectangle in window pixels, with X and Y at its lower left corner. Both tests on it allow
    /// half a pixel for rounding: a box ending at 100 and one starting at 99.5 do not overlap, and
    /// a box may stick out by 0.5 and still count as inside.
    /// </summary>
    readonly record struct Box(string Name, float X, float Y, float W, float H)
    {
        public bool Overlaps(Box o) => X < o.X + o.W - 0.5f && o.X < X + W - 0.5f && Y < o.Y + o.H - 0.5f && o.Y < Y + H - 0.5f;
        public bool Inside(Box o) => X >= o.X - 0.5f && Y >= o.Y - 0.5f && X + W <= o.X + o.W + 0.5f && Y + H <= o.Y + o.H + 0.5f;
        public override string ToString() => $"{Name} ({X:F0}, {Y:F0}, {W:F0} × {H:F0})";
    }

    /// <summary>
    /// Transforms two opposite corners and takes their minimum and distance, so a rectangle that is
    /// flipped or turned by a quarter still gives a positive size. At other angles two corners
    /// would not bound it.
    /// </summary>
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
        // Items fall on records 0, 40, … 960 and deductions on 20, 60, … 980: 25 of each, 50 rows
        // in all.
        for (int i = 0; i < 1000; i += 40)
        {
            t[i] += TraceWriter.Item(201 + i / 40, "项目" + i / 40);
            t[i + 20] += TraceWriter.Deduction("未按规定使用转向灯，扣10分");
        }
        return t;
    }

    /// <summary>
    /// Brings up the crowded end state: list and strip open, end overlay, item banner and deduction
    /// banner together. A caller that wants to resize the window later passes its own screen, and
    /// width and height are then not used.
    /// </summary>
    static (MainLoop Loop, ViewerSceneParts Parts) EndOfReplay(int width, int height, HeadlessScreen? screen = null)
    {
        var loop = new MainLoop();
        var parts = TestViews.Build(loop, screen: screen ?? new HeadlessScreen(width, height));
        var r = parts.Replay;
        r.examReplayUI!.SetActive(true);
        r.subject = 30;
        r.BuildTimeline(LongExam());
        var k3 = r.k3ExamReplayUI!;
        k3.review!.List.Toggle();
        k3.review.Strip.SetShown(true);
        k3.onFinish();
        k3.onAction("直线行驶");
        // The text is set and its banner switched on directly, without a deduction being played.
        // It is a long one, so that it may need two lines.
        k3.textKoufen!.Text = "通过路口未减速慢行，且未观察左右交通情况，扣10分";
        k3.textKoufen.Owner.SetActive(true);
        // Long enough for the view buttons' and banners' own settling.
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
        // Looks in the K3 panel first and then under the whole canvas, since some of the named
        // parts may stand outside the panel.
        UiRect Named(string n) => (panel.FindInSubtree(n) ?? UiCanvas.Root(loop.Scene).Owner.FindInSubtree(n)!).GetBehaviour<UiRect>()!;
        var listCard = OnScreen("list", Named("ReviewList"));
        var rows = k3.review!.List.list!;
        // Rows outside the list's window have their image switched off and are left out. The
        // number in a box's name counts the drawn rows, not the list's items.
        var drawn = Enumerable.Range(0, rows.ItemCount).Select(rows.GetItem)
            .Where(r => r.Owner.GetBehaviour<UiImage>()!.Enabled).Select((r, i) => OnScreen("row " + i, r)).ToList();

        Assert.True(drawn.Count >= 6, $"the list shows {drawn.Count} whole rows");
        foreach (var row in drawn) Assert.True(row.Inside(listCard), $"{row} is cut by the list's edge {listCard}");
        var end = OnScreen("end card", Named("PlayEndBg"));
        Assert.True(OnScreen("end text", Named("RepalyText")).Inside(end));
        Assert.True(OnScreen("play", Named("PlayObj")).Inside(end));
        // The parts that must keep clear of each other. The end text, the play button and the list
        // card are left out because they lie inside, or hold, boxes that are compared here.
        var boxes = new List<Box>
        {
            end, OnScreen("item banner", Named("ActionMid")), OnScreen("deduction banner", Named("KoufenBox")),
            OnScreen("info", Named("InfoCard")), OnScreen("item", Named("ActionCorner")), OnScreen("read-outs", Named("ReadOuts")),
            OnScreen("view buttons", Named("ViewToggles")), OnScreen("bar", Named("BottomBar")), OnScreen("strip", Named("SignalStrip")),
        };
        boxes.AddRange(drawn);
        foreach (var b in boxes)
            Assert.True(b.X >= -0.5f && b.Y >= -0.5f && b.X + b.W <= width + 0.5f && b.Y + b.H <= height + 0.5f, $"{b} leaves the {width}×{height} window");
        // Starting j after i compares each pair once and no box with itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i]} overlaps {boxes[j]}");

        // The deduction banner's text fits it, on two lines if need be; the car has the middle between them all.
        var koufen = k3.textKoufen!;
        // The height the text needs at the banner's width is compared with the banner's height.
        // Both are in canvas units, so no scale is applied.
        Assert.True(koufen.PreferredHeightAt(koufen.Rect.Size.X) <= koufen.Rect.Size.Y + 0.5f, "the deduction text runs out of its banner");
        var free = k3.layout!.FreeArea;
        float scale = UiCanvas.Root(loop.Scene).Scale;
        // FreeArea is in canvas units and the boxes are in pixels, hence the scale. At 1280 × 720
        // the space must be at least 216 pixels high and 320 wide.
        var freeBox = new Box("free", free.X * scale, free.Y * scale, free.Width * scale, free.Height * scale);
        foreach (var b in boxes) Assert.False(b.Overlaps(freeBox), $"{b} is in the car's space {freeBox}");
        Assert.True(freeBox.H >= height * 0.3f && freeBox.W >= width * 0.25f, $"the car's space {freeBox} is too small");
    }

    /// <summary>
    /// The first three cases keep the window's size; the last two shrink or enlarge it after the
    /// panels have been laid out, so captions placed only once would fail.
    /// </summary>
    [Theory]
    [InlineData(800, 480, 800, 480)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(3840, 2160, 3840, 2160)]
    [InlineData(1920, 1080, 800, 480)]
    [InlineData(800, 480, 3840, 2160)]
    public void Each_strip_caption_stands_in_one_column_beside_its_own_row_whole_and_apart(int openedWidth, int openedHeight, int width, int height)
    {
        // The test keeps the screen object so that it can change the size of the running view.
        var screen = new HeadlessScreen(openedWidth, openedHeight);
        var (loop, parts) = EndOfReplay(openedWidth, openedHeight, screen);
        // Resized: the rows and captions follow the window's new scale.
        (screen.Width, screen.Height) = (width, height);
        // Two rounds of frame and layout let the new scale reach the rows and the captions before
        // they are read.
        for (int i = 0; i < 2; i++)
        {
            loop.RunFrame(0.02);
            UiCanvas.Root(loop.Scene).UpdateLayout();
        }
        var strip = parts.Replay.k3ExamReplayUI!.review!.Strip;
        var picture = OnScreen("picture", strip.image!.Rect);
        // pixel is the size of one picture row on screen. RowTop counts down from the picture's
        // top while the window's y counts up, so a row's lower edge is top minus its far end.
        float pixel = picture.H / SignalStripImage.Height, top = picture.Y + picture.H;
        var captions = new List<Box>();
        for (int b = 0; b < RecordSeries.FlagCount; b++)
        {
            var text = strip.Owner.FindInSubtree("Caption" + b)!.GetBehaviour<UiText>()!;
            var caption = OnScreen(RecordSeries.FlagNames[b], text.Rect);
            var row = new Box("row " + b, picture.X, top - (SignalStripImage.RowTop(b) + SignalStripImage.BandPitch) * pixel,
                picture.W, SignalStripImage.BandPitch * pixel);
            Assert.True(caption.Y >= row.Y - 0.5f && caption.Y + caption.H <= row.Y + row.H + 0.5f, $"{caption} leaves {row}");
            Assert.Equal(row.Y + row.H / 2, caption.Y + caption.H / 2, 0.5f);
            Assert.True(caption.X >= picture.X + picture.W, $"{caption} is over the picture {picture}");
            // One line whose glyphs (as tall as the font size; the leading is the lines' spacing) fit the row.
            Assert.True(text.PreferredWidth <= text.Rect.Size.X && text.FontSize <= text.Rect.Size.Y + 0.5f, $"{caption} is cut");
            // The font size is in canvas units; multiplied by the scale it gives window pixels,
            // the unit of the minimum.
            Assert.True(text.FontSize * UiCanvas.Root(loop.Scene).Scale >= SignalStrip.MinCaptionPixels - 0.01f, $"{caption} is drawn too small to read");
            captions.Add(caption);
        }
        // The left edges are compared exactly, without a tolerance, so the captions have to share
        // a single computed x.
        Assert.Single(captions.Select(c => c.X).Distinct());
        for (int i = 0; i < captions.Count; i++)
            for (int j = i + 1; j < captions.Count; j++)
                Assert.False(captions[i].Overlaps(captions[j]), $"{captions[i]} overlaps {captions[j]}");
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
        // Position and width are compared without a tolerance: if the two differed, a strip column
        // would no longer lie under its moment on the bar.
        Assert.Equal((slider.X, slider.W), (picture.X, picture.W));

        // This closes the list, and the slider must take up the room that becomes free. SliderLeft
        // is compared with a pixel position without going through the canvas scale, so the window
        // size chosen for this test matters.
        k3.review.List.Toggle();
        loop.RunFrame(0.02);
        UiCanvas.Root(loop.Scene).UpdateLayout();
        loop.RunFrame(0.02);
        UiCanvas.Root(loop.Scene).UpdateLayout();
        var wider = OnScreen("slider", k3.progressSlider.Rect);
        Assert.Equal(ReviewLayout.SliderLeft, wider.X, 0.5f);
        Assert.Equal((wider.X, wider.W), (OnScreen("strip", k3.review.Strip.image.Rect).X, OnScreen("strip", k3.review.Strip.image.Rect).W));
    }

    /// <summary>
    /// A position of 1 is the top of the list and 0 its end; 0.37 stops somewhere between, where
    /// rows are likely to be cut by the window's edges.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.37f)]
    [InlineData(0f)]
    public void A_scrolled_list_lives_only_in_the_rows_wholly_in_its_window_and_keeps_the_whole_scroll_length(float scrolled)
    {
        var (loop, parts) = EndOfReplay(1280, 720);
        var list = parts.Replay.k3ExamReplayUI!.review!.List;
        var view = list.list!;
        var scroll = view.Owner.GetBehaviour<UiScrollView>()!;
        scroll.VerticalNormalizedPosition = scrolled;
        for (int i = 0; i < 2; i++)
        {
            loop.RunFrame(0.02);
            UiCanvas.Root(loop.Scene).UpdateLayout();
        }
        int n = view.ItemCount;
        var live = Enumerable.Range(0, n).Where(i => view.GetItem(i).Owner.ActiveSelf).ToList();
        Assert.True(live.Count >= 6, $"{live.Count} rows live");
        // The live rows must be consecutive, with no gap in the middle.
        Assert.Equal(Enumerable.Range(live[0], live.Count), live);
        // A row's active state and its image must agree, since the test of the end state above
        // goes by the image alone.
        Assert.All(Enumerable.Range(0, n), i => Assert.Equal(live.Contains(i), view.GetItem(i).Owner.GetBehaviour<UiImage>()!.Enabled));

        var window = OnScreen("window", scroll.Rect);
        var boxes = live.Select(i => OnScreen("row " + i, view.GetItem(i))).ToList();
        foreach (var b in boxes) Assert.True(b.Inside(window), $"{b} is cut by the window {window}");
        float pitch = ReviewList.RowPitch * UiCanvas.Root(loop.Scene).Scale;
        for (int i = 1; i < boxes.Count; i++) Assert.Equal(boxes[i - 1].Y - pitch, boxes[i].Y, 0.01f);
        // The row before the first and the one after the last would be cut: no whole row is left out.
        Assert.False((boxes[0] with { Y = boxes[0].Y + pitch }).Inside(window), "a whole row above the first is left out");
        Assert.False((boxes[^1] with { Y = boxes[^1].Y - pitch }).Inside(window), "a whole row below the last is left out");
        if (scrolled == 1) Assert.Equal(0, live[0]);
        if (scrolled == 0) Assert.Equal(n - 1, live[^1]);
        // Rows that are not live still count towards the scroll length. It is n pitches less one
        // spacing, because no gap follows the last row.
        Assert.Equal(n * ReviewList.RowPitch - ReviewList.RowSpacing, view.Content!.Rect.Size.Y, 0.01f);
    }

    [Theory]
    [InlineData(1280, 1000, 1280, 720)]
    [InlineData(1920, 1080, 1024, 600)]
    public void In_the_frame_the_window_shrinks_no_row_of_the_list_stands_beyond_it(int width, int height, int smallerWidth, int smallerHeight)
    {
        // The view is set up here without the end overlay and the banners, because only the list
        // matters.
        var loop = new MainLoop();
        var screen = new HeadlessScreen(width, height);
        var parts = TestViews.Build(loop, screen: screen);
        var r = parts.Replay;
        r.examReplayUI!.SetActive(true);
        r.subject = 30;
        r.BuildTimeline(LongExam());
        var list = r.k3ExamReplayUI!.review!.List;
        list.Toggle();
        for (int i = 0; i < 3; i++)
        {
            loop.RunFrame(0.02);
            UiCanvas.Root(loop.Scene).UpdateLayout();
        }
        (screen.Width, screen.Height) = (smallerWidth, smallerHeight);
        // Just one frame runs after the shrink. A list that put its rows right a frame later would
        // pass after settling, but be drawn wrongly once.
        loop.RunFrame(0.02);
        UiCanvas.Root(loop.Scene).UpdateLayout();
        var card = OnScreen("list", list.Owner.GetBehaviour<UiRect>()!);
        var view = list.list!;
        var live = Enumerable.Range(0, view.ItemCount).Where(i => view.GetItem(i).Owner.ActiveSelf).Select(i => OnScreen("row " + i, view.GetItem(i))).ToList();
        // Without this the loop below would pass on a list that shows nothing.
        Assert.NotEmpty(live);
        foreach (var row in live) Assert.True(row.Inside(card), $"{row} stands beyond the list {card}");
    }
}
