using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

public sealed class NoteMarksTests
{
    static ReplayNotes Notes(ReviewFixture r) => r.Replay.Owner.GetBehaviour<ReplayNotes>()!;

    static uint Pixel(Engine.Rendering.Texture2D p, int x, int y)
    {
        int i = (y * p.Width + x) * 4;
        return (uint)(p.Rgba[i] << 24 | p.Rgba[i + 1] << 16 | p.Rgba[i + 2] << 8 | p.Rgba[i + 3]);
    }

    [Fact]
    public void M_and_the_button_add_a_note_at_the_record_on_screen_shown_as_a_caret_and_a_row()
    {
        using var r = new ReviewFixture(notes: true);
        r.Frame(keys: Key.M);
        r.Frame();
        Assert.Equal((150L, (long?)null, "", NoteStatus.Remark), Fields(Assert.Single(Notes(r).Notes)));

        var marks = r.Review.Timeline.Owner.GetBehaviour<NoteMarks>()!;
        var mark = Assert.Single(marks.Marks);
        Assert.Equal((TimelineMarkKind.Note, 1, "备注"), (mark.mark!.Kind, mark.mark.Index, mark.mark.Text));
        var row = Assert.Single(r.Review.List.Rows, x => x.Note != null);
        Assert.Equal("00:00:00  ▲ 备注  ", row.Text);

        // The caret is under the track, where no deduction tick reaches: a shape of its own.
        var picture = (Engine.Rendering.Texture2D)r.Review.Timeline.image!.Texture!;
        int x = TimelineImage.Column(r.Review.Timeline.Zoom, 1, picture.Width), middle = picture.Height / 2;
        Assert.Equal(NoteMarksImage.RemarkColor, Pixel(picture, x, middle + NoteMarksImage.Below + NoteMarksImage.Depth));
        Assert.Equal(NoteMarksImage.RemarkColor, Pixel(picture, x + NoteMarksImage.Depth / 2, middle + NoteMarksImage.Below + NoteMarksImage.Depth));
        Assert.NotEqual(NoteMarksImage.RemarkColor, Pixel(picture, x + NoteMarksImage.Depth / 2, middle + NoteMarksImage.Below));

        r.Review.NoteButton.OnPointerClick(new UiPointerEvent());
        r.Frame();
        Assert.Equal(2, Notes(r).Notes.Count);
    }

    static (long, long?, string, NoteStatus) Fields(Note n) => (n.TimeMs, n.ToMs, n.Text, n.Status);

    [Fact]
    public void A_hosts_note_gets_its_mark_and_row_and_pressing_either_seeks_to_it()
    {
        using var r = new ReviewFixture(notes: true);
        Assert.True(HostCommandDispatcher.Dispatch(r.F.Scene, new HostCommand("ExamReplay", "AddNote", """{"timeMs":9000,"toMs":10500,"text":"压线","status":"异议"}""")));
        r.Frame();
        r.Frame();
        r.Drain();

        var row = Assert.Single(r.Review.List.Rows, x => x.Note != null);
        Assert.Equal("00:00:09–00:00:10  ▲ 异议  压线", row.Text);
        var mark = Assert.Single(r.Review.Timeline.Owner.GetBehaviour<NoteMarks>()!.Marks);
        r.Frame(ReviewFixture.Centre(mark.Owner.GetBehaviour<UiRect>()!), held: true);
        r.Frame();
        Assert.Equal(60, r.Replay.shownIndex);

        var picture = (Engine.Rendering.Texture2D)r.Review.Timeline.image!.Texture!;
        int end = TimelineImage.Column(r.Review.Timeline.Zoom, 70, picture.Width);
        Assert.Equal(NoteMarksImage.DisputedColor, Pixel(picture, end, picture.Height / 2 + NoteMarksImage.Below + NoteMarksImage.Depth + 1));

        Notes(r).Delete("n1");
        r.Frame();
        Assert.Empty(r.Review.Timeline.Owner.GetBehaviour<NoteMarks>()!.Marks);
        Assert.DoesNotContain(r.Review.List.Rows, x => x.Note != null);
    }
}
