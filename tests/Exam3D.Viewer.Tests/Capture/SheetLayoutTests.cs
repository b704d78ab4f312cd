/*
 * Checks how a debrief sheet is laid out on its page. Drive builds a synthetic exam,
 * DebriefSheet.Of turns its deductions and notes into numbered rows, and SheetLayout.For places
 * the plan, pins, legend and table, which the tests then measure. They cover row order and
 * numbering, the plan's scale and axes, pins that share a spot, and what shrinks or drops out when
 * there are too many rows. Note times and record indices are tied together by a step of 150 ms per
 * record.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Viewer.Capture.Sheet;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Tests.Capture;

public sealed class SheetLayoutTests
{
    static readonly SheetHeader Head = new("考试讲评单", ["科目三"]);

    /// <summary>A drive east along y = 0 from x = 0 to <paramref name="lengthCm"/>, a record every 10 cm, with a
    /// deduction at each of <paramref name="deductions"/> (record indices).</summary>
    static ExamRecords Drive(int records, int lengthCm, params int[] deductions)
    {
        // Integer division spreads the records so that the last lands exactly on lengthCm: 10
        // records over 10,000 cm give 0, 1111, 2222 and so on up to 10,000. Math.Max keeps a
        // single record from dividing by zero. The product is an int; the largest used here, 299 *
        // 2,000,000 = 598,000,000, still fits.
        var tracks = Enumerable.Range(0, records)
            .Select(i => TraceWriter.Body(i * lengthCm / Math.Max(1, records - 1), 0, 90, Signals.None, 20, 2, 1500))
            .ToList();
        tracks[0] += TraceWriter.Item(201, "上车准备");
        // An index given several times appends several deductions to that one record, which the
        // test of crowded pins relies on.
        foreach (int d in deductions) tracks[d] += TraceWriter.Deduction("压线，扣10分");
        return ExamRecords.Read(tracks, null, 30);
    }

    [Fact]
    public void Rows_are_the_deductions_and_notes_in_exam_order_numbered_as_their_pins()
    {
        // The deductions are passed as 150 then 20, yet the expected rows run by record, so the
        // order must come from the exam and not from the arguments.
        var records = Drive(200, 10_000, 150, 20);
        // n1 runs from record 60 to 90, that is 9,000 to 13,500 ms, which is shown as 0:09–0:13.
        // n2 falls on record 150 together with a deduction, and the deduction is expected first.
        var notes = new List<Note> { new("n1", 60 * 150, 90 * 150, "偏右", NoteStatus.Disputed), new("n2", 150 * 150, null, "", NoteStatus.Confirmed) };
        var sheet = DebriefSheet.Of(records, notes, Head);
        Assert.Equal([(1, 20, false), (2, 60, true), (3, 150, false), (4, 150, true)], sheet.Rows.Select(r => (r.Number, r.Index, r.IsNote)));
        Assert.Equal(("0:09–0:13", "异议：偏右", "上车准备"), (DebriefSheet.TimeOf(sheet.Rows[1]), sheet.Rows[1].Text, sheet.Rows[1].Item));
        Assert.Equal(("确认", 0), (sheet.Rows[3].Text, sheet.Rows[3].Points));
        Assert.Equal(20, sheet.DeductionPoints);
        var layout = SheetLayout.For(sheet);
        Assert.Equal(sheet.Rows, layout.Rows);
        Assert.Equal(sheet.Rows.Select(r => r.Number), layout.Pins.Select(p => p.Number));
    }

    [Theory]
    [InlineData(1_000)]        // ten metres: shown across the shortest extent, not blown up
    [InlineData(50_000)]
    [InlineData(2_000_000)]    // twenty kilometres
    public void The_plan_holds_the_whole_path_and_every_pin_whatever_its_length(int lengthCm)
    {
        // Deductions at the first, middle and last record put pins at both ends of the path, where
        // they are most likely to leave the plan.
        var sheet = DebriefSheet.Of(Drive(300, lengthCm, 0, 299, 150), [], Head);
        var layout = SheetLayout.For(sheet);
        var map = layout.Map;
        Assert.True(layout.Page.Holds(new Vector2(map.X, map.Y)) && layout.Page.Holds(new Vector2(map.Right, map.Bottom)));
        foreach (int i in new[] { 0, 150, 299 })
            Assert.True(map.Holds(layout.ToPage(sheet.Records.X[i], sheet.Records.Y[i])), $"record {i} lies off the plan");
        foreach (var pin in layout.Pins)
        {
            // The radius is passed as a margin, so the centre must lie at least that far inside
            // the edge; the point marked, pin.At, needs no margin.
            Assert.True(map.Holds(pin.Centre, SheetLayout.PinRadius), $"pin {pin.Number} at {pin.Centre} leaves the plan");
            Assert.True(map.Holds(pin.At));
        }
        double metresAcross = map.Width * layout.CmPerPoint / 100;
        // The plan must span at least the path or the shortest extent, and at most 1.2 times the
        // path plus 60 m: 72 m for the 10 m drive, 24,060 m for the 20 km one.
        Assert.InRange(metresAcross, Math.Max(lengthCm / 100.0, SheetLayout.ShortestExtentCm / 100.0), lengthCm / 100.0 * 1.2 + 60);
    }

    [Fact]
    public void The_venues_y_runs_up_the_page_and_its_x_to_the_right()
    {
        var layout = SheetLayout.For(DebriefSheet.Of(Drive(10, 10_000), [], Head));
        var origin = layout.ToPage(layout.CentreXCm, layout.CentreYCm);
        Assert.True(layout.ToPage(layout.CentreXCm + 100, layout.CentreYCm).X > origin.X);
        // Page Y grows downwards, so a point further along the venue's y must get the smaller page
        // Y.
        Assert.True(layout.ToPage(layout.CentreXCm, layout.CentreYCm + 100).Y < origin.Y);
        Assert.Equal(new Vector2(layout.Map.X + layout.Map.Width / 2, layout.Map.Y + layout.Map.Height / 2), origin);
    }

    [Fact]
    public void Pins_at_one_place_stand_apart_and_a_pin_at_the_plans_top_hangs_below_it()
    {
        // Six deductions and one note on record 50 make seven pins for the same spot.
        var records = Drive(100, 20_000, 50, 50, 50, 50, 50, 50);
        var sheet = DebriefSheet.Of(records, [new Note("n1", 50 * 150, null, "同一处", NoteStatus.Remark)], Head);
        var pins = SheetLayout.For(sheet).Pins;
        Assert.Equal(7, pins.Count);
        // Compares each pair once. Centres two radii apart just touch, which still counts as
        // standing apart.
        for (int a = 0; a < pins.Count; a++)
            for (int b = a + 1; b < pins.Count; b++)
                Assert.True(Vector2.Distance(pins[a].Centre, pins[b].Centre) >= 2 * SheetLayout.PinRadius, $"pins {a + 1} and {b + 1} overlap");
        Assert.All(pins, p => Assert.Equal(pins[0].At, p.At));
    }

    [Theory]
    [InlineData(5, SheetLayout.LargestRowFont, SheetLayout.MapHeight)]
    [InlineData(20, 7.5f, SheetLayout.MapHeight)]
    [InlineData(30, SheetLayout.SmallestRowFont, 300)]
    [InlineData(300, SheetLayout.SmallestRowFont, SheetLayout.SmallestMapHeight)]
    public void Rows_shrink_the_text_then_the_plan_before_any_is_left_out(int deductions, float font, float mapHeight)
    {
        // Each record but the last carries one deduction, so the row count equals the theory's
        // first argument.
        var sheet = DebriefSheet.Of(Drive(deductions + 1, 50_000, [.. Enumerable.Range(0, deductions)]), [], Head);
        var layout = SheetLayout.For(sheet);
        Assert.Equal((font, mapHeight), (layout.RowFont, layout.Map.Height));
        Assert.True(layout.Legend.Y > layout.Map.Bottom && layout.Table.Y > layout.Legend.Bottom);
        if (layout.LeftOut == 0) Assert.Equal(deductions, layout.Rows.Count);
        else
        {
            Assert.Equal(deductions, layout.Rows.Count + layout.LeftOut);
            // At least 20 rows must survive even at the smallest font and plan; the upper bound
            // holds because something was left out.
            Assert.InRange(layout.Rows.Count, 20, deductions - 1);
        }
        // The last line, the count of what is left out if anything is, is still on the page.
        Assert.True(layout.RowTop(layout.Rows.Count + 2) <= layout.Page.Bottom - SheetLayout.Margin + 0.01f);
    }

    [Fact]
    public void Notes_give_way_to_every_deduction_and_the_rows_kept_are_numbered_again()
    {
        // The 120 notes sit on records 0 to 119, before the deductions at 390 and 399. Cutting the
        // list from its end would therefore lose the deductions, which is what this test rules
        // out.
        var notes = Enumerable.Range(0, 120).Select(i => new Note("n" + i, i * 150L, null, "备注" + i, NoteStatus.Remark)).ToList();
        var sheet = DebriefSheet.Of(Drive(400, 50_000, 390, 399), notes, Head);
        var layout = SheetLayout.For(sheet);
        Assert.True(layout.LeftOut > 0);
        Assert.Equal(2, layout.Rows.Count(r => !r.IsNote));
        // Numbers must run from 1 without gaps after the cut, and the pins must carry the same
        // ones, or a row could no longer be matched to its pin.
        Assert.Equal(Enumerable.Range(1, layout.Rows.Count), layout.Rows.Select(r => r.Number));
        Assert.Equal(layout.Rows.Select(r => r.TimeMs).Order(), layout.Rows.Select(r => r.TimeMs));
        Assert.Equal(layout.Rows.Select(r => r.Number), layout.Pins.Select(p => p.Number));
    }
}
