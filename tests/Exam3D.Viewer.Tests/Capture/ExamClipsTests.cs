/*
 * Checks how deductions, exam items and notes become video clips with a start, an end, a title and
 * a time label, and how the clip files are named. ExamClips.Of pads each moment or range and cuts
 * it to the exam's length; the names are then made from the clips it returns. Records are 150 ms
 * apart, so record 199 lies at 29,850 ms.
 */
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Tests.Capture;

public sealed class ExamClipsTests
{
    /// <summary>400 records (60 s): deductions at 0.3 s, 29.85 s and 59.7 s, two items, no signals.</summary>
    static readonly ExamTimeline Timeline = new()
    {
        Marks =
        [
            new TimelineMark(TimelineMarkKind.StartAnnouncement, 0, "开始", 0),
            new TimelineMark(TimelineMarkKind.Deduction, 2, "未系安全带，扣100分", 100),
            new TimelineMark(TimelineMarkKind.Deduction, 199, "通过路口未减速慢行，扣10分", 10),
            new TimelineMark(TimelineMarkKind.Deduction, 398, "停车不到位，扣10分", 10),
        ],
        Items = [new TimelineItem(10, 99, "起步"), new TimelineItem(100, 250, "直线行驶")],
        Series = new RecordSeries(400),
    };

    /// <summary>
    /// 400 records of 150 ms are 60,000 ms, the bound that clip ends are cut to.
    /// </summary>
    const long Duration = 400 * 150;

    [Fact]
    public void Each_deduction_is_a_clip_from_pad_before_to_pad_after_kept_inside_the_exam()
    {
        // With a pad of 5000, the mark at 300 ms would start at -4700 and is cut to 0, and the one
        // at 59,700 would end at 64,700 and is cut to 60,000. The start announcement gives no
        // clip.
        var clips = ExamClips.Of(ClipKind.Deductions, Timeline, [], 5000, Duration);
        Assert.Equal([(0L, 5300L), (24_850L, 34_850L), (54_700L, 60_000L)], clips.Select(c => (c.FromMs, c.ToMs)));
        Assert.Equal("扣分：通过路口未减速慢行，扣10分", clips[1].Title);
        Assert.Equal("00:29", clips[1].When);
    }

    [Fact]
    public void An_item_or_a_range_note_is_a_clip_from_pad_before_its_start_to_pad_after_its_end()
    {
        var items = ExamClips.Of(ClipKind.Items, Timeline, [], 2000, Duration);
        // Item 起步 runs over records 10 to 99: 1.5 s to the end of the 99th record, 15 s.
        Assert.Equal([(0L, 17_000L), (13_000L, 39_650L)], items.Select(c => (c.FromMs, c.ToMs)));
        Assert.Equal("00:01 – 00:15", items[0].When);

        // The later note is given first, to show that clips come out in order of time. A null end
        // makes the note a single moment, and an empty text leaves just the status as title.
        Note[] notes = [new("n2", 40_000, 45_000, "车速偏慢", NoteStatus.Disputed), new("n1", 10_000, null, "", NoteStatus.Remark)];
        var clips = ExamClips.Of(ClipKind.Notes, Timeline, notes, 2000, Duration);
        Assert.Equal([(8_000L, 12_000L, "备注"), (38_000L, 47_000L, "异议：车速偏慢")], clips.Select(c => (c.FromMs, c.ToMs, c.Title)));
    }

    [Fact]
    public void Clips_are_named_by_exam_minute_and_second_and_kind_and_those_of_one_second_are_told_apart()
    {
        // Both 29,100 and 29,900 ms fall in second 29, so the second name gets "-2". 4,503,000 ms
        // is 75 min 3 s: minutes run past 59 without an hour part.
        Note[] notes = [new("a", 29_100, null, "一", NoteStatus.Remark), new("b", 29_900, null, "二", NoteStatus.Remark), new("c", 4_503_000, null, "三", NoteStatus.Remark)];
        var clips = ExamClips.Of(ClipKind.Notes, Timeline, notes, 1000, 5_000_000);
        Assert.Equal(["K3-1-00m29s-note.mp4", "K3-1-00m29s-note-2.mp4", "K3-1-75m03s-note.mp4"], ExamClips.FileNames("K3-1", ClipKind.Notes, clips));
        Assert.Equal("K3-1-notes-reel.mp4", ExamClips.ReelName("K3-1", ClipKind.Notes));
    }
}
