using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Tests.Capture;

public sealed class VideoCaptionsTests
{
    static Note Moment(long at, string text, NoteStatus status = NoteStatus.Remark) => new("n" + at, at, null, text, status);
    static Note Range(long from, long to, string text, NoteStatus status = NoteStatus.Remark) => new("r" + from, from, to, text, status);

    public static TheoryData<Note[], long, long, string[]> Cases => new()
    {
        // A note on a moment shows for a few seconds, a range note over its range; each as "status：text".
        { [Moment(12_000, "起步平稳")], 0, 60_000, ["12000-16000 备注：起步平稳"] },
        { [Range(14_000, 20_000, "车速偏慢", NoteStatus.Disputed)], 0, 60_000, ["14000-20000 异议：车速偏慢"] },
        // Overlapping notes never overlap as captions: the shared stretch shows both, in time order.
        {
            [Moment(12_000, "起步平稳"), Range(14_000, 20_000, "车速偏慢", NoteStatus.Disputed)], 0, 60_000,
            ["12000-14000 备注：起步平稳", "14000-16000 备注：起步平稳|异议：车速偏慢", "16000-20000 异议：车速偏慢"]
        },
        // Inside the part exported, from its start; a note begun before it shows what is left of it.
        { [Range(14_000, 20_000, "车速偏慢"), Moment(30_000, "确认扣分", NoteStatus.Confirmed)], 18_000, 32_000, ["0-2000 备注：车速偏慢", "12000-14000 确认：确认扣分"] },
        // A note with no text shows its status; a note outside the part none.
        { [Moment(5_000, ""), Moment(50_000, "过后")], 0, 20_000, ["5000-9000 备注"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notes_become_captions_that_never_overlap(Note[] notes, long from, long to, string[] expected)
    {
        var captions = VideoCaptions.Of(notes, from, to);
        Assert.Equal(expected, captions.Select(c => $"{c.StartMs}-{c.EndMs} {c.Text.Replace('\n', '|')}"));
    }

    [Fact]
    public void The_captions_are_written_as_SubRip_with_one_line_per_note()
    {
        var text = VideoCaptions.SubRip([new VideoCaption(12_000, 3_723_456, "备注：起步平稳\n异议：车速偏慢")]);
        Assert.Equal("1\n00:00:12,000 --> 01:02:03,456\n备注：起步平稳\n异议：车速偏慢\n\n", text);
    }
}
