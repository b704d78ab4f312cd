using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// Paints the reviewer's notes into the timeline's picture: each a caret under the track at its moment, pointing
/// up at it, in its status's colour; a range's caret holds a bracket along its base to the range's end, closed there
/// by a tick as tall as the caret. Shapes of their own beside the deductions' ticks and the findings' diamonds, so that
/// a note, and a range from a moment, read as such without their colour.
/// </summary>
public static class NoteMarksImage
{
    public const uint RemarkColor = 0xFFC94DFF, ConfirmedColor = 0x4CD07DFF, DisputedColor = 0xFF7A45FF;
    /// <summary>The caret's tip lies this far under the bar's middle, its base <see cref="Depth"/> further.</summary>
    public const int Below = 3, Depth = 7;
    /// <summary>A range's bracket is this many rows thick, its lower edge the caret's base.</summary>
    public const int BracketRows = 2;

    public static uint ColorOf(NoteStatus status) => status switch
    {
        NoteStatus.Confirmed => ConfirmedColor,
        NoteStatus.Disputed => DisputedColor,
        _ => RemarkColor,
    };

    public static void PaintOnto(Texture2D picture, TimelineZoom zoom, IReadOnlyList<Note> notes)
    {
        int width = picture.Width, middle = picture.Height / 2;
        foreach (var n in notes)
        {
            uint color = ColorOf(n.Status);
            int x = TimelineImage.Column(zoom, Index(n.TimeMs), width);
            for (int dy = 0; dy <= Depth; dy++)
                for (int dx = -dy / 2 - 1; dx <= dy / 2 + 1; dx++) Put(picture, x + dx, middle + Below + dy, color);
            if (n.ToMs is not { } to) continue;
            int end = TimelineImage.Column(zoom, Index(to), width);
            // Along the caret's base and no lower: the time ticks' labels lie under it.
            for (int cx = x; cx <= end; cx++)
                for (int dy = 0; dy < BracketRows; dy++) Put(picture, cx, middle + Below + Depth - dy, color);
            for (int dy = 0; dy <= Depth; dy++)
                for (int dx = -1; dx <= 0; dx++) Put(picture, end + dx, middle + Below + dy, color);
        }
    }

    static int Index(long ms) => (int)(ms / Replay.ExamReplay.RecordMs);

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
