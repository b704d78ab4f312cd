using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The reviewer's notes on the signals strip: a line down the whole strip at a note's moment, in its status's
/// colour, and a range's span along the strip's top edge, painted into each new picture of the strip before it
/// is first drawn. A change of the notes makes the strip paint its picture again.
/// </summary>
public sealed class NoteStripMarks : Behaviour
{
    public const int LineWidth = 2, RangeRows = 3;

    public SignalStrip? strip;
    ExamReplay? replay;
    ReplayNotes? notes;
    Texture2D? painted;

    public static NoteStripMarks? Attach(SignalStrip strip, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(strip);
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Owner.GetBehaviour<ReplayNotes>() is not { } notes) return null;
        // After the strip on its object: the strip makes its picture, then the notes are painted into it.
        var m = strip.Owner.AddBehaviour<NoteStripMarks>();
        (m.strip, m.replay, m.notes) = (strip, replay, notes);
        notes.Changed += () => { if (replay.timeline is { } t) strip.Show(t); };
        return m;
    }

    protected override void OnAfterUpdate()
    {
        if (replay?.timeline is not { } timeline || strip?.Columns is not { } columns || strip.image?.Texture is not Texture2D picture) return;
        if (ReferenceEquals(picture, painted) || picture.BackendHandle != null) return;
        painted = picture;
        int height = Math.Min(SignalStripImage.Height, picture.Height);
        foreach (var n in notes!.Notes)
        {
            int start = (int)(n.TimeMs / ExamReplay.RecordMs);
            uint color = NoteMarksImage.ColorOf(n.Status);
            // A zoomed strip may not show the note's moment: no column then.
            var (x0, x1) = FindingSpansImage.Columns(columns, timeline.RecordCount, start, start + 1);
            if (x1 > 0)
                for (int x = x0; x < x0 + LineWidth; x++)
                    for (int y = 0; y < height; y++) Put(picture, x, y, color);
            if (n.ToMs is not { } to) continue;
            var (r0, r1) = FindingSpansImage.Columns(columns, timeline.RecordCount, start, (int)(to / ExamReplay.RecordMs) + 1);
            for (int x = r0; x < r1; x++)
                for (int y = 0; y < RangeRows; y++) Put(picture, x, y, color);
        }
    }

    static void Put(Texture2D t, int x, int y, uint rgba)
    {
        if (x < 0 || x >= t.Width || y < 0 || y >= t.Height) return;
        int i = (y * t.Width + x) * 4;
        t.Rgba[i] = (byte)(rgba >> 24);
        t.Rgba[i + 1] = (byte)(rgba >> 16);
        t.Rgba[i + 2] = (byte)(rgba >> 8);
        t.Rgba[i + 3] = (byte)rgba;
    }
}
