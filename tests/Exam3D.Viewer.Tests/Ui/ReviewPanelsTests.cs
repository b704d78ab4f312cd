/*
 * Tests the review tools around a replay: timeline marks and zoom, event list, keys, signal strip
 * and driven path. ReviewFixture builds a paused replay of 100 records with all of these bound to
 * it, and the tests send it pointer, wheel or key input one frame at a time. Each seek posts
 * UpdateUI messages, which Drain collects as exam times, so a test reads where the replay went as
 * a record number times 150 ms. Drain empties the queue, so it also separates one step of a test
 * from the next. A few tests need no fixture and call the path, zoom or strip code directly.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

/// <summary>A replay paused at record 1 of a track of <see cref="Records"/> records, with the review panels
/// built as the view builds them and bound to it.</summary>
sealed class ReviewFixture : IDisposable
{
    public const int Records = 100;
    public readonly ReplayFixture F = new("http://127.0.0.1:9");
    public readonly ReplayPanelParts Parts;
    public readonly ReviewControls Review;
    public readonly DrivenPath Path;
    public readonly List<string> Tracks;

    /// <param name="notes">With the reviewer's notes on the replay, as the view has them.</param>
    public ReviewFixture(bool notes = false)
    {
        if (notes) Exam3D.Viewer.Review.Notes.ReplayNotes.Attach(F.Replay);
        // Record i lies i metres along x, as positions are in centimetres, at a speed of i % 40
        // km/h, with the left indicator on for records 20 to 29. The expected values in the tests
        // follow from these numbers.
        Tracks = Enumerable.Range(0, Records).Select(i => TraceWriter.Body(i * 100, 0, 0, i is >= 20 and < 30 ? Signals.LeftTurn : Signals.None, i % 40, 1, 800)).ToList();
        Tracks[0] += TraceWriter.StartAnnouncement("科目三考试开始") + TraceWriter.Item(201, "上车准备");
        Tracks[40] += TraceWriter.Item(202, "起步") + TraceWriter.Deduction("起步时未开启左转向灯，扣10分");
        Tracks[80] += TraceWriter.Deduction("压线扣100分");
        Parts = ReplayPanels.Create(F.Scene);
        Parts.Root.SetActive(true);
        var r = F.Replay;
        r.curExamReplayUI = r.k3ExamReplayUI = Parts.K3;
        // The panel is initialised and bound before the timeline is built, so the review controls
        // are already listening when it arrives.
        Parts.K3.onInit(r.onProgressChanged);
        Review = Parts.K3.review!;
        Review.Bind(r);
        var keys = Parts.Root.AddBehaviour<ReviewKeys>();
        keys.replay = r;
        keys.controls = Review;
        keys.path = Path = DrivenPath.Create(F.Scene, r);
        r.Enabled = true;
        r.subject = 30;
        r.tracks = Tracks;
        r.BuildTimeline(Tracks);
        r.startTrackPlay();
        // Two steps, at 0 and at 150 ms, put record 1 on screen. The frame and the drain after the
        // pause clear the messages of this start, so a test sees only those it causes.
        F.Play(0);
        F.Play(150);
        r.pauseTrackPlay();
        Frame();
        Drain();
    }

    public ExamReplay Replay => F.Replay;

    /// <summary>
    /// Takes messages until the queue is empty and returns the exam time of each UpdateUI in order;
    /// other kinds are dropped. A seek to record 66 appears as a single 9900.
    /// </summary>
    public List<long> Drain()
    {
        var shown = new List<long>();
        while (Replay.handler.ConsumeMessge() is { } m)
            if (m.What == MessageType.UpdateUI) shown.Add((long)((Bound)m.Obj!).getObj("passTime")!);
        return shown;
    }

    /// <summary>One frame with this input, laid out first as the window's painter does.</summary>
    public void Frame(Vector2? pointer = null, bool held = false, params Key[] keys)
    {
        UiCanvas.Root(F.Scene).UpdateLayout();
        // Without a pointer position the pointer is put outside the window, where it hovers over
        // nothing. Button state is given anew for each frame, so a call without held releases a
        // button pressed in the one before.
        var frame = new InputFrame { PointerPosition = pointer ?? new Vector2(-10, -10), ButtonsHeld = held ? 1 : 0 };
        frame.KeysPressed.AddRange(keys);
        InputState.Of(F.Scene).Inject(frame);
        F.Loop.RunFrame(0.02);
    }

    /// <summary>
    /// The middle of the rectangle in the same coordinates as the pointer, correct only after a
    /// layout has run.
    /// </summary>
    public static Vector2 Centre(UiRect r)
    {
        var l = r.LocalRect;
        return Vector2.Transform(new Vector2(l.X + l.Width / 2, l.Y + l.Height / 2), r.LocalToCanvas);
    }

    public void Dispose() => F.Dispose();
}

public sealed class ReviewPanelsTests
{
    [Fact]
    public void The_timeline_has_a_mark_per_event_and_a_span_per_item_where_their_records_lie()
    {
        using var r = new ReviewFixture();
        var bar = r.Review.Timeline;
        // The tracks carry five events but give three marks: the item starts at records 0 and 40
        // appear as spans instead. Fractions are of 99, the index of the last record, so the last
        // record lies at the bar's very end.
        Assert.Equal([0f, 40 / 99f, 80 / 99f], bar.Marks.Select(m => m.Owner.GetBehaviour<UiRect>()!.AnchorMin.X));
        // The items' names where they fit, the spans themselves in the bar's picture.
        var names = bar.layer!.GetBehavioursInSubtree<UiRect>().Where(r => r.Owner.Name.StartsWith("Item")).ToList();
        // The first item ends at record 39, the one before the second begins, and the second runs
        // to the end.
        Assert.Equal([(0f, 39 / 99f), (40 / 99f, 1f)], names.Select(s => (s.AnchorMin.X, s.AnchorMax.X)));
        var picture = (Engine.Rendering.Texture2D)bar.image!.Texture!;
        var area = r.Parts.K3.progressSlider!.Rect.Size;
        Assert.Equal(((int)area.X, (int)area.Y), (picture.Width, picture.Height));
        // Packs the four bytes of a pixel as RGBA with red highest, the form in which the colour
        // constants are written.
        uint Pixel(int x, int y) { int i = (y * picture.Width + x) * 4; return (uint)(picture.Rgba[i] << 24 | picture.Rgba[i + 1] << 16 | picture.Rgba[i + 2] << 8 | picture.Rgba[i + 3]); }
        // Spans are read 15 rows away from the middle and the deduction line on the middle row,
        // where a pixel 3 columns beside it must be fully transparent.
        int middle = picture.Height / 2, spanRow = middle - 15, w = picture.Width - 1;
        Assert.Equal(TimelineImage.SpanColors[0], Pixel(w * 20 / 99, spanRow));
        Assert.Equal(TimelineImage.SpanColors[1], Pixel(w * 60 / 99, spanRow));
        Assert.Equal(TimelineImage.DeductionColor, Pixel((int)MathF.Round(w * 80 / 99f), middle));
        Assert.Equal(0u, Pixel((int)MathF.Round(w * 80 / 99f) + 3, middle));
        // The total is the time of the last record: 99 × 150 = 14,850 ms, cut to 14 s.
        Assert.Equal("/ 00:00:14", r.Parts.K3.textTotalTime!.Text);
    }

    [Fact]
    public void Pressing_a_mark_seeks_2_s_before_it_and_leaves_the_progress_bar_alone()
    {
        using var r = new ReviewFixture();
        var mark = r.Review.Timeline.Marks[2];
        var at = ReviewFixture.Centre(mark.Owner.GetBehaviour<UiRect>()!);
        r.Frame(at, held: true);
        Assert.False(r.Parts.K3.proHandlerBarStatus!.isPressed);
        // Two seconds are 13.3 records and are rounded up to 14, so the mark at record 80 leads to
        // record 66.
        Assert.Equal([(80 - 14) * 150L], r.Drain());
        Assert.Equal(66, r.Replay.shownIndex);
        // The bar shows the place sought at once; a drag from a mark does not move it either.
        float bar = r.Parts.K3.progressSlider!.Value;
        Assert.Equal(66 / 99f, bar);
        // The button goes on being held 40 pixels away from the mark, over the bar. The press
        // belongs to the mark, so the bar must not take it over as a drag.
        r.Frame(at + new Vector2(40, 0), held: true);
        r.Frame(at);
        Assert.Equal(bar, r.Parts.K3.progressSlider.Value);
    }

    [Fact]
    public void Hovering_a_mark_shows_its_text_and_time_and_moving_off_hides_it()
    {
        using var r = new ReviewFixture();
        var mark = r.Review.Timeline.Marks[1];
        r.Frame(ReviewFixture.Centre(mark.Owner.GetBehaviour<UiRect>()!));
        Assert.True(r.Review.Timeline.tooltip!.ActiveSelf);
        // Record 40 has both an item and a deduction, and its mark speaks for the deduction. Its
        // time is 40 × 150 = 6,000 ms.
        Assert.Equal("起步时未开启左转向灯，扣10分  00:00:06", r.Review.Timeline.tooltipText!.Text);
        r.Frame(new Vector2(640, 400));
        Assert.False(r.Review.Timeline.tooltip.ActiveSelf);
    }

    [Fact]
    public void The_list_holds_items_and_deductions_in_exam_order_and_a_row_seeks_there()
    {
        using var r = new ReviewFixture();
        var list = r.Review.List;
        // At record 40 the item comes before its deduction, and the start announcement has no row.
        Assert.Equal(
            ["00:00:00  ▶ 上车准备", "00:00:06  ▶ 起步", "00:00:06  -10  起步时未开启左转向灯，扣10分", "00:00:12  -100  压线扣100分"],
            list.Rows.Select(x => x.Text));
        Assert.Equal(4, list.list!.ItemCount);
        list.list.GetItem(1).Owner.GetBehaviour<PanelButton>()!.OnClick.Invoke(null!);
        // A row with an item goes to the item's own record, 40, whereas the deduction's row below
        // goes 14 records ahead of its event, as its mark does.
        Assert.Equal([40 * 150L], r.Drain());
        list.list.GetItem(3).Owner.GetBehaviour<PanelButton>()!.OnClick.Invoke(null!);
        Assert.Equal([66 * 150L], r.Drain());
    }

    [Fact]
    public void The_list_filled_again_and_hidden_at_once_holds_only_its_rows_at_full_height()
    {
        using var r = new ReviewFixture();
        var list = r.Review.List;
        list.Toggle();
        r.Frame();
        // The rows are replaced while the list is open, and it is hidden before another frame
        // runs. Old rows not yet removed, or new ones not yet at full size, would be left behind
        // and show up when the list is opened again.
        list.Show(r.Replay.timeline!);
        list.Toggle();
        for (int i = 0; i < 20; i++) r.Frame();
        list.Toggle();
        for (int i = 0; i < 3; i++) r.Frame();
        // Objects already destroyed may still be among the children, so they are filtered out
        // before counting.
        var rows = list.list!.Content!.Owner.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(list.Rows.Count, rows.Count);
        Assert.All(rows, row => Assert.Equal((ReviewList.RowHeight, Vector2.One), (row.GetBehaviour<UiRect>()!.Size.Y, row.GetBehaviour<UiRect>()!.Scale)));
    }

    [Fact]
    public void The_keys_step_seek_loop_change_the_rate_and_show_the_panels()
    {
        using var r = new ReviewFixture();
        r.Frame(keys: Key.Period);
        Assert.Equal([300L], r.Drain());
        r.Frame(keys: Key.Comma);
        Assert.Equal([150L], r.Drain());
        r.Frame(keys: Key.Right);
        // The arrow keys move by 5 s in whole records: 5,000 / 150 is cut to 33 records, which is
        // 4,950 ms. Left takes off the same amount and returns to record 1.
        Assert.Equal([150L + 4950], r.Drain());
        r.Frame(keys: Key.Left);
        Assert.Equal([150L], r.Drain());
        r.Frame(keys: Key.End);
        Assert.Equal([99 * 150L], r.Drain());
        r.Frame();                                              // at the end, and still paused
        // Seeking to the last record while paused must not finish the replay, or the keys after it
        // would act on a stopped one.
        Assert.True(r.Replay.isPlay && r.Replay.isPause);
        r.Frame(keys: Key.Home);
        Assert.Equal([0L], r.Drain());

        // Several keys pressed in one frame must each take effect: here the loop goes on and the
        // rate rises in the same frame. The second press brings the rate to 4, and the left
        // bracket takes it back to 2.
        r.Frame(keys: [Key.L, Key.RightBracket]);
        r.Frame(keys: Key.RightBracket);
        Assert.Equal((true, 4f), (r.Replay.loop, r.Replay.rate));
        r.Frame(keys: Key.LeftBracket);
        Assert.Equal("2× 循环", r.Review.Rate.label!.Text);

        Assert.False(r.Review.List.panel!.ActiveSelf || r.Review.Strip.panel!.ActiveSelf);
        r.Frame(keys: [Key.D, Key.T, Key.P]);
        Assert.True(r.Review.List.panel.ActiveSelf && r.Review.Strip.panel.ActiveSelf);
        Assert.False(r.Path.Owner.ActiveSelf);
    }

    [Fact]
    public void The_strip_is_painted_at_its_width_its_cursor_follows_the_record_and_the_pointer_reads_out_values()
    {
        using var r = new ReviewFixture();
        r.Review.Strip.SetShown(true);
        // The strip is painted at the width it has on screen, which is known only once it has been
        // laid out while shown, so two frames run before it is read.
        r.Frame();
        r.Frame();
        var strip = r.Review.Strip;
        var image = strip.image!;
        Assert.Equal((int)image.Rect.Size.X, strip.Columns!.Width);
        Assert.Equal((strip.Columns.Width, SignalStripImage.Height), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(1 / 99f, strip.cursor!.AnchorMin.X);

        // The slider and the strip span the same x: a column is the moment of the bar above it.
        var slider = r.Parts.K3.progressSlider!.Rect;
        Assert.Equal(slider.LocalToCanvas.Translation.X + slider.LocalRect.X, image.Rect.LocalToCanvas.Translation.X + image.Rect.LocalRect.X, 0.5f);

        var l = image.Rect.LocalRect;
        // 25/99 of the width is record 25: 3,750 ms, 25 km/h and within the records with the left
        // indicator on.
        var at = Vector2.Transform(new Vector2(l.X + l.Width * 25 / 99f, l.Y + l.Height / 2), image.Rect.LocalToCanvas);
        r.Frame(at);
        Assert.Equal("00:00:03  25 km/h  800 r/min  左转向", strip.readout!.Text);
        Assert.True(strip.readoutBack!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_driven_path_shows_up_to_the_record_on_screen_and_pins_each_deduction()
    {
        using var r = new ReviewFixture();
        // A straight drive a metre a record: a point every 2 m, each in the colour of its record's speed.
        var path = r.Path.path!;
        // Records 0, 2, … 98 give 50 points, and the last record, 99, is added as the end of the
        // path. Point 19 is therefore record 38.
        Assert.Equal(51, path.Points.Count);
        Assert.Equal(new Vector3(2, 0.04f, 0), path.Points[1]);
        Assert.Equal(DrivenPath.SpeedColor(38 % 40), path.Colors[19]);
        Assert.Equal(1, path.ShownPoints);
        r.Replay.SeekToIndex(50);
        r.Frame();
        // Points up to the record on screen are shown: records 0 to 50 hold 26 even ones. At
        // record 1 only the first point is there.
        Assert.Equal(26, path.ShownPoints);
        // The pins stand on the ground at height 0, while the path itself is raised by 0.04.
        Assert.Equal([new Vector3(40, 0, 0), new Vector3(80, 0, 0)], r.Path.pins!.Markers.Select(p => p.Position));
        r.Frame(keys: Key.End);
        Assert.Equal(51, path.ShownPoints);
    }

    /// <summary>Records at (x, y) metres, one a string "x,y;x,y;…".</summary>
    static RecordSeries Drive(string places)
    {
        var p = places.Split(';');
        var s = new RecordSeries(p.Length);
        for (int i = 0; i < p.Length; i++)
        {
            var xy = p[i].Split(',');
            // Metres are turned into the whole centimetres in which the series holds positions.
            s.X[i] = (int)(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture) * 100);
            s.Y[i] = (int)(float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture) * 100);
        }
        return s;
    }

    /// <summary>
    /// In the first case a third step of 1 m would make a gap of 3 m, over the limit, so record 2
    /// is kept. A single record is both start and end of the path and is listed once.
    /// </summary>
    [Theory]
    [InlineData("0,0;1,0;2,0;3,0;4,0", new[] { 0, 2, 4 })]               // straight: no further apart than 2.5 m
    [InlineData("0,0;1,0;2,0;2,1;2,2", new[] { 0, 2, 4 })]               // the corner is kept
    [InlineData("0,0;0.1,0;0.1,0;0.2,0;1,0", new[] { 0, 4 })]            // standing and creeping add nothing
    [InlineData("0,0;0,0", new[] { 0, 1 })]                              // the last record always ends the path
    [InlineData("5,5", new[] { 0 })]
    public void The_path_keeps_the_records_where_the_way_turns_or_runs_on(string places, int[] kept) =>
        Assert.Equal(kept, DrivenPath.KeptRecords(Drive(places)));

    /// <summary>
    /// The colour at 120 km/h is the same as at 50, so higher speeds must be clamped and not run
    /// past the end of the scale.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f, 0.5f, 1f)]
    [InlineData(50, 0.95f, 0.2f, 0.15f)]
    [InlineData(120, 0.95f, 0.2f, 0.15f)]
    public void The_path_is_coloured_by_speed(int kmh, float red, float green, float blue) =>
        Assert.Equal(new Vector4(red, green, blue, 1), DrivenPath.SpeedColor(kmh));
}

public sealed class TimelineZoomTests
{
    /// <summary>
    /// A point at a fraction of the rectangle's width, on its middle line or the given distance
    /// above it.
    /// </summary>
    static Vector2 Along(UiRect r, float fraction, float aboveMiddle = 0)
    {
        var l = r.LocalRect;
        return Vector2.Transform(new Vector2(l.X + l.Width * fraction, l.Y + l.Height / 2 + aboveMiddle), r.LocalToCanvas);
    }

    /// <summary>
    /// Does the work of the fixture's Frame for the wheel: layout first, so that the pointer meets
    /// the parts where they are, then one frame with no button held.
    /// </summary>
    static void Wheel(ReviewFixture r, Vector2 at, float wheel)
    {
        UiCanvas.Root(r.F.Scene).UpdateLayout();
        var frame = new InputFrame { PointerPosition = at, ScrollWheel = wheel };
        InputState.Of(r.F.Scene).Inject(frame);
        r.F.Loop.RunFrame(0.02);
    }

    [Fact]
    public void The_wheel_zooms_the_bar_and_the_strip_about_the_pointer_a_drag_pans_and_a_double_click_gives_the_whole_exam_back()
    {
        using var r = new ReviewFixture();
        r.Review.Strip.SetShown(true);
        r.Frame();
        var bar = r.Review.Timeline;
        var slider = r.Parts.K3.progressSlider!.Rect;
        var at = Along(slider, 0.75f);
        for (int i = 0; i < 10; i++) Wheel(r, at, 0.5f);
        var zoom = bar.Zoom;
        // Down to a few seconds across the bar, the moment under the pointer kept there.
        Assert.Equal(TimelineZoom.ShortestMs / ExamReplay.RecordMs, zoom.To - zoom.From, 3);
        // The pointer is at three quarters of the bar, over moment 0.75 × 99 = 74.25. After
        // zooming, the same fraction of the smaller window must still give that moment, to one
        // decimal.
        Assert.Equal(0.75 * 99, zoom.From + 0.75 * (zoom.To - zoom.From), 1);
        r.Frame();
        Assert.Equal((zoom.From, zoom.To), (r.Review.Strip.Columns!.From, r.Review.Strip.Columns.To));
        // The slider's handle is hidden while the bar shows only part of the exam, and marks
        // outside the window are gone.
        Assert.False(slider.Owner.Children.First(c => c.Name == "Handle").ActiveSelf);
        Assert.Contains(bar.Marks, m => m.mark!.Index == 80);
        Assert.DoesNotContain(bar.Marks, m => m.mark!.Index == 40);

        // A drag to the right shows earlier moments; a click without a drag goes to the moment under the pointer.
        double from = zoom.From;
        r.Frame(Along(slider, 0.5f), held: true);
        r.Frame(Along(slider, 0.6f), held: true);
        r.Frame(Along(slider, 0.6f));
        Assert.True(zoom.From < from - 2, $"the drag left the window at {zoom.From} (from {from})");
        // Drops whatever the drag has posted, so that the next check sees the click alone.
        r.Drain();
        r.Frame(Along(slider, 0.5f), held: true);
        r.Frame(Along(slider, 0.5f));
        Assert.Equal([zoom.IndexAt(0.5f) * 150L], r.Drain());
        // This click follows the last one within a few frames at the same place, so the two make a
        // double click and undo the zoom.
        r.Frame(Along(slider, 0.5f), held: true);
        r.Frame(Along(slider, 0.5f));
        Assert.False(zoom.IsZoomed);
        r.Frame();
        Assert.True(slider.Owner.Children.First(c => c.Name == "Handle").ActiveSelf);
    }

    [Fact]
    public void Hovering_a_span_shows_its_name_start_and_length()
    {
        using var r = new ReviewFixture();
        var slider = r.Parts.K3.progressSlider!.Rect;
        r.Frame(Along(slider, 60 / 99f, (TimelineImage.SpanLow + TimelineImage.SpanHigh) / 2f));
        Assert.True(r.Review.Timeline.tooltip!.ActiveSelf);
        // The length counts the first and the last record of the item: 40 to 99 are 60 records,
        // 9,000 ms.
        Assert.Equal("起步  00:00:06 起  时长 00:00:09", r.Review.Timeline.tooltipText!.Text);
    }

    [Theory]
    [InlineData(3_600_000, 1200, 300_000)]   // an hour across 1200 units: five minutes
    [InlineData(3_600_000, 600, 600_000)]
    [InlineData(600_000, 1000, 60_000)]
    [InlineData(120_000, 600, 30_000)]
    [InlineData(60_000, 600, 10_000)]
    [InlineData(4_000, 600, 1_000)]
    public void Time_ticks_take_a_readable_step_for_the_zoom(long windowMs, float width, long step)
    {
        var zoom = new TimelineZoom();
        // Reset takes a number of records, and n records span n - 1 steps of 150 ms, hence the
        // added one. An hour becomes 24,001 records; with a tick each five minutes across 1200
        // units, the ticks stand 100 units apart.
        zoom.Reset((int)(windowMs / ExamReplay.RecordMs) + 1);
        Assert.Equal(step, zoom.TickStepMs(width, TimelineBar.TickSpacing));
    }

    [Fact]
    public void The_strip_draws_each_deduction_as_a_line_through_every_row_in_the_timelines_colour()
    {
        var series = new RecordSeries(100);
        var columns = new SignalColumns(series, 200);
        // Column 50 gets a time tick and column 120 a deduction. The series is left as
        // constructed, so differences between neighbouring columns come from these two.
        var picture = SignalStripImage.Paint(columns, [50], [120]);
        uint Pixel(int x, int y) { int i = (y * picture.Width + x) * 4; return (uint)(picture.Rgba[i] << 24 | picture.Rgba[i + 1] << 16 | picture.Rgba[i + 2] << 8 | picture.Rgba[i + 3]); }
        // The top row, the middle of one band and the bottom row show that the line runs the whole
        // height of the picture.
        foreach (int y in new[] { 0, SignalStripImage.BandMiddle(6), SignalStripImage.Height - 1 })
            Assert.Equal(TimelineImage.DeductionColor, Pixel(120, y));
        Assert.NotEqual(Pixel(49, 2), Pixel(50, 2));             // the tick lightens what is under it
        Assert.NotEqual(TimelineImage.DeductionColor, Pixel(50, 2));
    }
}
