/*
 * Checks how an exam's raw records become what the timeline draws. ExamTimeline.Build takes the
 * records, optional item ranges and the subject, and yields marks, item spans and a series with
 * one entry per record. SignalColumns then squeezes that series into a given number of columns.
 * Records are 150 ms apart, so the expected times follow from record indexes.
 */
using Exam3D.Content;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class ExamTimelineTests
{
    /// <summary>
    /// Places record i at x = 100 · i, so a position read back from the series names its record.
    /// </summary>
    static string Body(int i, Signals s = Signals.None, int speed = 0, int rpm = 0) =>
        TraceWriter.Body(i * 100, 0, 0, s, speed, 1, rpm);

    /// <summary>Ten records of subject three: the start at 0, items entered at 2 and 5, no item from 8, two
    /// deductions in record 6 and one with no points at 9.</summary>
    static List<string> SubjectThree()
    {
        // Events are appended to a record's text, and one record can hold several, as record 6
        // does.
        var t = Enumerable.Range(0, 10).Select(i => Body(i)).ToList();
        t[0] += TraceWriter.StartAnnouncement("科目三考试开始");
        t[2] += TraceWriter.Item(201, "上车准备");
        t[5] += TraceWriter.Item(202, "起步");
        t[6] += TraceWriter.Deduction("起步时未开启左转向灯，扣10分") + TraceWriter.Deduction("压线扣100分");
        t[8] += TraceWriter.Item(0, "空项目");
        t[9] += TraceWriter.Deduction("考试员提醒");
        return t;
    }

    [Fact]
    public void Subject_three_marks_and_items_come_from_the_records_extension_segments()
    {
        var t = ExamTimeline.Build(SubjectThree(), null, 30);
        // Two deductions in one record stay two marks in their written order. One without points
        // is still a mark, worth 0.
        Assert.Equal(
            [(TimelineMarkKind.StartAnnouncement, 0, 0), (TimelineMarkKind.Deduction, 6, 10), (TimelineMarkKind.Deduction, 6, 100), (TimelineMarkKind.Deduction, 9, 0)],
            t.Marks.Select(m => (m.Kind, m.Index, m.Points)));
        Assert.Equal("压线扣100分", t.Marks[2].Text);
        // Record 6 times 150 ms.
        Assert.Equal(900L, t.Marks[2].TimeMs);
        // An item lasts until the next item event; "空项目" ends one without starting another.
        Assert.Equal([(2, 4, "上车准备"), (5, 7, "起步")], t.Items.Select(i => (i.StartIndex, i.EndIndex, i.Name)));
        // The duration is the time of the last record, 9 · 150 ms, with no 150 ms added after it.
        Assert.Equal(1350L, t.DurationMs);
    }

    [Fact]
    public void Subject_two_items_come_from_the_item_ranges_and_an_empty_item_has_no_span()
    {
        var tracks = SubjectThree();
        // The last two numbers are first and last record, both inclusive. The second range ends at
        // 3, before its start at 4, and so gives no span.
        var ranges = new List<K2ActionTrackRange> { new(7, 1, 0, 3), new(8, 2, 4, 3), new(9, 3, 4, 9) };
        var t = ExamTimeline.Build(tracks, ranges, 20);
        // The records still carry their own item events, but for subject 20 the spans come from
        // the ranges. The four marks are read from the records as before.
        Assert.Equal([(0, 3, "倒车入库"), (4, 9, "曲线行驶")], t.Items.Select(i => (i.StartIndex, i.EndIndex, i.Name)));
        Assert.Equal(4, t.Marks.Count);
    }

    [Fact]
    public void The_series_holds_every_records_place_flags_speed_and_engine_speed()
    {
        var tracks = new List<string>
        {
            Body(0, Signals.LeftTurn | Signals.SeatBelt, 12, 900),
            Body(1, Signals.Hazard | Signals.Reverse | Signals.EngineOff, 0, 0),
            "not a record",
        };
        var s = ExamTimeline.Build(tracks, null, 30).Series;
        Assert.Equal(3, s.Count);
        Assert.Equal(RecordFlags.LeftSignal | RecordFlags.SeatBelt, s.Flags[0]);
        Assert.Equal(RecordFlags.Hazard | RecordFlags.Reverse | RecordFlags.EngineOff, s.Flags[1]);
        Assert.Equal((12, 900, 100), (s.Speed[0], s.EngineSpeed[0], s.X[1]));
        // A record that does not parse keeps what the one before left.
        Assert.Equal(s.Flags[1], s.Flags[2]);
    }

    /// <summary>
    /// Spaces around the number are allowed, and text without a number gives 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData("压线扣100分", 100)]
    [InlineData("起步时未开启左转向灯，扣 10 分", 10)]
    [InlineData("考试员提醒", 0)]
    [InlineData("扣分", 0)]
    public void Deduction_points_are_read_from_the_text(string text, int points) =>
        Assert.Equal(points, ExamTimeline.DeductionPoints(text));

    [Theory]
    [InlineData(101, 0, 0f)]
    [InlineData(101, 50, 0.5f)]
    [InlineData(101, 100, 1f)]
    [InlineData(101, 400, 1f)]
    [InlineData(1, 0, 0f)]
    public void Records_lie_evenly_from_the_left_edge_to_the_right(int n, int index, float fraction)
    {
        // The fraction is index / (n - 1), so 50 of 101 records gives 0.5. An index past the end
        // is held at 1, and a lone record gives 0 with no division by zero.
        var t = ExamTimeline.Build(Enumerable.Range(0, n).Select(i => Body(i)).ToList(), null, 30);
        Assert.Equal(fraction, t.Fraction(index));
        Assert.Equal(Math.Min(index, n - 1), t.IndexAt(t.Fraction(index)));
    }

    /// <summary>
    /// With 5 records the fractions are 0, 0.25, 0.5, 0.75 and 1. Two columns split at 0.5, giving
    /// records 0 to 1 and 2 to 4; the last column also takes the record at exactly 1.
    /// </summary>
    [Theory]
    [InlineData(5, 2, new[] { 0, 2 }, new[] { 1, 4 })]      // record 2 sits on the border: the right column has it
    [InlineData(5, 4, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 4 })]
    [InlineData(3, 6, new[] { 0, 0, 1, 1, 2, 2 }, new[] { 0, 0, 1, 1, 2, 2 })] // narrower than a record: the nearest
    public void A_column_sums_up_the_records_of_its_share_of_the_timeline(int n, int width, int[] first, int[] last)
    {
        // Record i has speed i: a column's lowest and highest speed name its first and last record.
        var series = ExamTimeline.Build(Enumerable.Range(0, n).Select(i => Body(i, Signals.None, i)).ToList(), null, 30).Series;
        var c = new SignalColumns(series, width);
        Assert.Equal(first, c.SpeedMin.Select(v => (int)v));
        Assert.Equal(last, c.SpeedMax.Select(v => (int)v));
    }

    [Fact]
    public void A_flag_on_for_one_record_of_a_one_hour_exam_shows_in_exactly_one_column()
    {
        // 24000 records of 150 ms make one hour, about 24 to a column. Taking one sample per
        // column could lose the flag; 12345 / 23999 · 1000 is 514.4, hence column 514.
        var series = new RecordSeries(24_000);
        series.Flags[12_345] = RecordFlags.LeftSignal;
        var c = new SignalColumns(series, 1000);
        Assert.Equal([514], Enumerable.Range(0, 1000).Where(x => c.Flags[x] != RecordFlags.None));
    }
}
