/*
 * Tests review notes from input to drawing: typing them in place, dragging out a range, receiving
 * them from the host, and showing them as timeline marks, list rows and strip lines. Each test
 * builds a review fixture with notes enabled, injects keys or pointer positions frame by frame,
 * then reads the note store, the marks and the pixels of the drawn pictures. Records lie 150 ms
 * apart, so a note's time divided by 150 gives the record index it should appear at. A frame has
 * to run after a change to the store before rows and marks are checked.
 */
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

public sealed class NoteMarksTests
{
    /// <summary>
    /// The note store is a behaviour on the same object as the replay, separate from the editor
    /// that r.Review.Notes returns.
    /// </summary>
    static ReplayNotes Notes(ReviewFixture r) => r.Replay.Owner.GetBehaviour<ReplayNotes>()!;

    /// <summary>
    /// Reads one pixel as red, green, blue, alpha from the highest byte down, the form the colour
    /// constants are compared in: bytes 255, 0, 0, 255 give 0xFF0000FF.
    /// </summary>
    static uint Pixel(Engine.Rendering.Texture2D p, int x, int y)
    {
        int i = (y * p.Width + x) * 4;
        return (uint)(p.Rgba[i] << 24 | p.Rgba[i + 1] << 16 | p.Rgba[i + 2] << 8 | p.Rgba[i + 3]);
    }

    /// <summary>One frame in which <paramref name="typed"/> was typed and <paramref name="keys"/> went down.</summary>
    static void Type(ReviewFixture r, string typed, params Key[] keys)
    {
        UiCanvas.Root(r.F.Scene).UpdateLayout();
        // The pointer is placed outside the window so that typing cannot hover or press anything.
        var frame = new InputFrame { PointerPosition = new System.Numerics.Vector2(-10, -10) };
        frame.KeysPressed.AddRange(keys);
        frame.Typed.AddRange(typed.EnumerateRunes());
        InputState.Of(r.F.Scene).Inject(frame);
        r.F.Loop.RunFrame(0.02);
    }

    [Fact]
    public void M_opens_a_note_typed_in_place_where_keys_are_the_texts_and_Enter_keeps_it_as_a_caret_and_a_row()
    {
        using var r = new ReviewFixture(notes: true);
        var editor = r.Review.Notes!;
        Type(r, "m", Key.M);
        // An empty string means the editor is open and a null means it is closed. The m that
        // opened it must not end up in the text.
        Assert.Equal("", editor.Text);
        // D would show the list and Left seek back: while typing they are the text's.
        Type(r, "起步d", Key.D, Key.Left);
        Type(r, "", Key.Backspace);
        // Tab steps the status on from the remark a new note starts with: once gives confirmed,
        // twice disputed.
        Type(r, "", Key.Tab);
        Assert.Equal(("起步", NoteStatus.Confirmed), (editor.Text, editor.Status));
        Assert.False(r.Review.List.panel!.ActiveSelf);
        // The record shown is still 1, so Left did not seek, and the closed list above shows that
        // D did not act as a shortcut either.
        Assert.Equal(1, r.Replay.shownIndex);
        Assert.Empty(Notes(r).Notes);
        Type(r, "", Key.Enter);
        r.Frame();
        Assert.Null(editor.Text);
        // The note took the time of the record on show, 1 × 150 ms, and has no end because it
        // marks a single moment.
        Assert.Equal((150L, (long?)null, "起步", NoteStatus.Confirmed), Fields(Assert.Single(Notes(r).Notes)));

        var mark = Assert.Single(r.Review.Timeline.Owner.GetBehaviour<NoteMarks>()!.Marks);
        Assert.Equal((TimelineMarkKind.Note, 1, "确认 起步"), (mark.mark!.Kind, mark.mark.Index, mark.mark.Text));
        // The row counts whole seconds, so 150 ms reads as 00:00:00.
        Assert.Equal("00:00:00  ▲ 确认  起步", Assert.Single(r.Review.List.Rows, x => x.Note != null).Text);
        // The caret is under the track, where no deduction tick reaches: a shape of its own.
        var picture = (Engine.Rendering.Texture2D)r.Review.Timeline.image!.Texture!;
        int x = TimelineImage.Column(r.Review.Timeline.Zoom, 1, picture.Width), middle = picture.Height / 2;
        Assert.Equal(NoteMarksImage.ConfirmedColor, Pixel(picture, x, middle + NoteMarksImage.Below + NoteMarksImage.Depth));
        Assert.Equal(NoteMarksImage.ConfirmedColor, Pixel(picture, x + NoteMarksImage.Depth / 2, middle + NoteMarksImage.Below + NoteMarksImage.Depth));
        // Half a depth to the side the caret is filled at its bottom row but not at its top row,
        // so it must narrow upwards.
        Assert.NotEqual(NoteMarksImage.ConfirmedColor, Pixel(picture, x + NoteMarksImage.Depth / 2, middle + NoteMarksImage.Below));

        // Keys are shortcuts again.
        Type(r, "d", Key.D);
        Assert.True(r.Review.List.panel.ActiveSelf);
    }

    /// <summary>
    /// Covers the ways to leave the editor for a new note and for an existing one. Escape has to
    /// leave the store as it was, both text and status, while Enter writes the change.
    /// </summary>
    [Fact]
    public void Esc_drops_a_new_note_and_an_edit_and_the_button_opens_one_too()
    {
        using var r = new ReviewFixture(notes: true);
        var editor = r.Review.Notes!;
        r.Review.NoteButton.OnPointerClick(new UiPointerEvent());
        Type(r, "不要");
        Type(r, "", Key.Escape);
        Assert.Null(editor.Text);
        Assert.Empty(Notes(r).Notes);

        Notes(r).Add(3000, null, "原文");
        // The first note added to a store is addressed as n1.
        editor.BeginEdit("n1");
        Type(r, "改", Key.Tab);
        Type(r, "", Key.Escape);
        Assert.Equal(("原文", NoteStatus.Remark), (Notes(r).Notes[0].Text, Notes(r).Notes[0].Status));
        editor.BeginEdit("n1");
        // Both Tab presses arrive in one frame and each must count, taking the status from remark
        // past confirmed to disputed.
        Type(r, "", Key.Tab, Key.Tab);
        Type(r, "", Key.Enter);
        Assert.Equal(("原文", NoteStatus.Disputed), (Notes(r).Notes[0].Text, Notes(r).Notes[0].Status));
    }

    [Fact]
    public void A_notes_row_edits_and_deletes_it()
    {
        using var r = new ReviewFixture(notes: true);
        Notes(r).Add(3000, null, "原文");
        r.Frame();
        var list = r.Review.List.list!;
        // The rows the list holds now; rows it let go of may still be shrinking away.
        PanelButton Button(string name) => Enumerable.Range(0, list.ItemCount).SelectMany(i => list.GetItem(i).Owner.GetBehavioursInSubtree<PanelButton>(includeInactive: true))
            .Single(b => b.Owner.Name == name);

        // Editing starts with the note's present text, and typing adds to its end, which gives
        // 原文已改 after Enter.
        Button("NoteEdit").OnPointerClick(new UiPointerEvent());
        Assert.Equal("原文", r.Review.Notes!.Text);
        Type(r, "已改", Key.Tab);
        Type(r, "", Key.Enter);
        r.Frame();
        Assert.Equal(("原文已改", NoteStatus.Confirmed), (Notes(r).Notes[0].Text, Notes(r).Notes[0].Status));

        // The button is looked up again because the helper searches the rows the list holds at the
        // time of the call.
        Button("NoteDelete").OnPointerClick(new UiPointerEvent());
        r.Frame();
        Assert.Empty(Notes(r).Notes);
        Assert.DoesNotContain(r.Review.List.Rows, x => x.Note != null);
    }

    [Fact]
    public void A_long_notes_text_stops_short_of_its_rows_buttons()
    {
        using var r = new ReviewFixture(notes: true);
        // Sixty wide characters cannot fit the row, so the text has to be cut and end in an
        // ellipsis.
        Notes(r).Add(3000, 9000, new string('长', 60));
        r.Frame();
        var list = r.Review.List.list!;
        // The panel is still closed here, so inactive objects must be included or the row would
        // not be found.
        var row = Enumerable.Range(0, list.ItemCount).Select(i => list.GetItem(i).Owner)
            .Single(o => o.GetBehavioursInSubtree<PanelButton>(includeInactive: true).Any(b => b.Owner.Name == "NoteEdit"));
        r.Review.List.Toggle();
        r.Frame();
        var text = row.GetBehavioursInSubtree<UiText>(includeInactive: true).First(t => t.Owner.Name == "Text");
        var edit = row.GetBehavioursInSubtree<UiRect>(includeInactive: true).First(b => b.Owner.Name == "NoteEdit");
        UiCanvas.Root(r.F.Scene).UpdateLayout();
        Assert.EndsWith("…", text.Text);
        Assert.True(text.PreferredWidth <= text.Rect.LocalRect.Width, $"{text.PreferredWidth} > {text.Rect.LocalRect.Width}");
        // The text and the button have rectangles in their own local spaces. Both edges are
        // converted to canvas coordinates before they are compared.
        float textRight = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(text.Rect.LocalRect.X + text.Rect.LocalRect.Width, 0), text.Rect.LocalToCanvas).X;
        float editLeft = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(edit.LocalRect.X, 0), edit.LocalToCanvas).X;
        Assert.True(textRight <= editLeft, $"the text runs to {textRight}, the button starts at {editLeft}");
    }

    [Fact]
    public void A_note_is_a_line_down_the_signals_strip_at_its_moment_and_its_range_runs_along_the_top()
    {
        using var r = new ReviewFixture(notes: true);
        r.Review.Strip.SetShown(true);
        r.Frame();
        Notes(r).Add(3000, 6000, "压线", NoteStatus.Disputed);
        r.Frame();
        r.Frame();
        var strip = r.Review.Strip;
        var picture = (Engine.Rendering.Texture2D)strip.image!.Texture!;
        // The note runs from 3000 to 6000 ms, records 20 to 40. The span 20 to 21 gives the column
        // of its start, and 20 to 41 the columns of the whole range with record 40 included.
        var (x0, _) = FindingSpansImage.Columns(strip.Columns!, ReviewFixture.Records, 20, 21);
        var (r0, r1) = FindingSpansImage.Columns(strip.Columns!, ReviewFixture.Records, 20, 41);
        Assert.Equal(NoteMarksImage.DisputedColor, Pixel(picture, x0, SignalStripImage.Height / 2));
        Assert.Equal(NoteMarksImage.DisputedColor, Pixel(picture, (r0 + r1) / 2, 1));
        // Only the top edge carries the range: halfway along it the middle of the strip keeps its
        // own colours, and so does the top just past the end.
        Assert.NotEqual(NoteMarksImage.DisputedColor, Pixel(picture, (r0 + r1) / 2, SignalStripImage.Height / 2));
        Assert.NotEqual(NoteMarksImage.DisputedColor, Pixel(picture, r1 + 4, 1));
    }

    /// <summary>
    /// Gathers the compared fields in a tuple so that one assertion checks them together and a
    /// failure prints them all.
    /// </summary>
    static (long, long?, string, NoteStatus) Fields(Note n) => (n.TimeMs, n.ToMs, n.Text, n.Status);

    [Fact]
    public void A_hosts_note_gets_its_mark_and_row_and_pressing_either_seeks_to_it()
    {
        using var r = new ReviewFixture(notes: true);
        // The host sends times in milliseconds and the status as its displayed word; 异议 must
        // arrive as disputed.
        Assert.True(HostCommandDispatcher.Dispatch(r.F.Scene, new HostCommand("ExamReplay", "AddNote", """{"timeMs":9000,"toMs":10500,"text":"压线","status":"异议"}""")));
        r.Frame();
        r.Frame();
        r.Drain();

        var row = Assert.Single(r.Review.List.Rows, x => x.Note != null);
        // The end at 10500 ms is cut to whole seconds and reads 00:00:10.
        Assert.Equal("00:00:09–00:00:10  ▲ 异议  压线", row.Text);
        var mark = Assert.Single(r.Review.Timeline.Owner.GetBehaviour<NoteMarks>()!.Marks);
        // The mark is pressed at its centre and released in the next frame. The replay must then
        // stand at the start of the range, 9000 / 150 = record 60.
        r.Frame(ReviewFixture.Centre(mark.Owner.GetBehaviour<UiRect>()!), held: true);
        r.Frame();
        Assert.Equal(60, r.Replay.shownIndex);

        var picture = (Engine.Rendering.Texture2D)r.Review.Timeline.image!.Texture!;
        // The range ends at 10500 / 150 = record 70, so its lower edge must reach that column.
        int end = TimelineImage.Column(r.Review.Timeline.Zoom, 70, picture.Width);
        Assert.Equal(NoteMarksImage.DisputedColor, Pixel(picture, end, picture.Height / 2 + NoteMarksImage.Below + NoteMarksImage.Depth));

        Notes(r).Delete("n1");
        r.Frame();
        Assert.Empty(r.Review.Timeline.Owner.GetBehaviour<NoteMarks>()!.Marks);
        Assert.DoesNotContain(r.Review.List.Rows, x => x.Note != null);
    }

    /// <summary>
    /// A point at the given fraction of an element's width, halfway up, in the canvas coordinates
    /// that the pointer uses.
    /// </summary>
    static System.Numerics.Vector2 Along(UiRect r, float fraction)
    {
        var l = r.LocalRect;
        return System.Numerics.Vector2.Transform(new System.Numerics.Vector2(l.X + l.Width * fraction, l.Y + l.Height / 2), r.LocalToCanvas);
    }

    /// <summary>One frame with the pointer at <paramref name="at"/>, the button held or not, Shift held or not.</summary>
    static void Pointer(ReviewFixture r, System.Numerics.Vector2 at, bool held, bool shift)
    {
        // The layout is brought up to date first, so the pointer meets elements where they now
        // stand.
        UiCanvas.Root(r.F.Scene).UpdateLayout();
        var frame = new InputFrame { PointerPosition = at, ButtonsHeld = held ? 1 : 0 };
        if (shift) frame.KeysHeld.Add(Key.LeftShift);
        InputState.Of(r.F.Scene).Inject(frame);
        r.F.Loop.RunFrame(0.02);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_on_the_timeline_with_Shift_held_marks_a_range_typed_in_place_and_seeks_nowhere(bool zoomed)
    {
        using var r = new ReviewFixture(notes: true);
        var bar = r.Review.Timeline;
        var slider = r.Parts.K3.progressSlider!.Rect;
        if (zoomed) bar.Zoom.ZoomAbout(0.5f, 0.5);
        r.Frame();
        r.Drain();
        // The expected records are asked of the zoom after it is set, so the same screen fractions
        // serve the full and the zoomed bar.
        int from = bar.Zoom.IndexAt(0.2f), to = bar.Zoom.IndexAt(0.6f);
        // Shift goes down first, as a hand does; the drag runs past the bar's end and back.
        Pointer(r, Along(slider, 0.2f), held: false, shift: true);
        Pointer(r, Along(slider, 0.2f), held: true, shift: true);
        Pointer(r, Along(slider, 0.45f), held: true, shift: true);
        Assert.Equal((from, bar.Zoom.IndexAt(0.45f)), bar.RangeDragged);
        // Shift is already up while the button is still held. The drag must remain a range once
        // begun and not turn into a seek.
        Pointer(r, Along(slider, 0.6f), held: true, shift: false);
        Pointer(r, Along(slider, 0.6f), held: false, shift: false);
        Assert.Null(bar.RangeDragged);
        // Neither the bar nor the window moved: the playback is where it was.
        Assert.Empty(r.Drain());
        Assert.Equal(1, r.Replay.shownIndex);

        // Releasing the button has opened the editor for the range, so the text can be typed
        // without pressing M.
        Type(r, "压线", Key.Tab, Key.Tab);
        Type(r, "", Key.Enter);
        r.Frame();
        var note = Assert.Single(Notes(r).Notes);
        // Both ends are stored as record times: a drag from record 20 to record 60 would give 3000
        // and 9000 ms.
        Assert.Equal((from * 150L, (long?)(to * 150L), "压线", NoteStatus.Disputed), Fields(note));
        var mark = Assert.Single(bar.Owner.GetBehaviour<NoteMarks>()!.Marks);
        Assert.Equal(to * 150L, mark.mark!.EndMs);
        Assert.Contains(r.Review.List.Rows, x => x.Note == note && x.Text.Contains("–", StringComparison.Ordinal));
        // A bracket under the track closed by a tick at its end, as tall as the caret: a point note has none.
        var picture = (Engine.Rendering.Texture2D)bar.image!.Texture!;
        int end = TimelineImage.Column(bar.Zoom, to, picture.Width), middle = picture.Height / 2;
        // At the end column the shape is filled from its top row, which is what tells a range's
        // closing tick from a plain lower edge.
        Assert.Equal(NoteMarksImage.DisputedColor, Pixel(picture, end, middle + NoteMarksImage.Below));
        int along = (TimelineImage.Column(bar.Zoom, from, picture.Width) + end) / 2;
        Assert.Equal(NoteMarksImage.DisputedColor, Pixel(picture, along, middle + NoteMarksImage.Below + NoteMarksImage.Depth));
        // No lower than the caret: the time ticks' labels are under it.
        Assert.NotEqual(NoteMarksImage.DisputedColor, Pixel(picture, along, middle + NoteMarksImage.Below + NoteMarksImage.Depth + 1));
    }

    [Fact]
    public void A_click_with_Shift_held_goes_to_its_moment_and_a_plain_drag_still_seeks_along_the_bar()
    {
        using var r = new ReviewFixture(notes: true);
        var slider = r.Parts.K3.progressSlider!.Rect;
        // The pointer rests on the spot before the button goes down, so the following frame is a
        // fresh press at a place already reached.
        Pointer(r, Along(slider, 0.5f), held: false, shift: true);
        Pointer(r, Along(slider, 0.5f), held: true, shift: true);
        Pointer(r, Along(slider, 0.5f), held: false, shift: true);
        r.Frame();
        Assert.Equal(r.Review.Timeline.Zoom.IndexAt(0.5f), r.Replay.shownIndex);
        // Without movement there is no range, so no editor may open and the press counts as an
        // ordinary seek.
        Assert.Null(r.Review.Notes!.Text);

        Pointer(r, Along(slider, 0.2f), held: true, shift: false);
        Pointer(r, Along(slider, 0.7f), held: true, shift: false);
        Pointer(r, Along(slider, 0.7f), held: false, shift: false);
        r.Frame();
        Assert.Null(r.Review.Notes.Text);
        Assert.Empty(Notes(r).Notes);
        // A plain drag must end near the place of release; a small band of records is accepted
        // instead of one exact index.
        Assert.InRange(r.Replay.shownIndex, 66, 71);
    }
}
