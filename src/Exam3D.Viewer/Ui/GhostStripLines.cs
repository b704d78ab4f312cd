using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// Two more lines on the signals strip while a ghost is shown, over the speed and engine lines: how far apart the
/// two cars are (0 at the foot, <see cref="DistanceScaleM"/> at the top) and the exam car's speed less the ghost's
/// (no difference across the middle); the read-out under the pointer gives both values.
/// </summary>
public sealed class GhostStripLines : Behaviour
{
    public const double DistanceScaleM = 20, SpeedScaleKmh = 30;
    public const uint DistanceColor = 0x6FA8FFFF, SpeedColor = 0xF0F0F0C0;

    SignalStrip? strip;
    ReplayGhost? ghost;
    Texture2D? painted;

    public static GhostStripLines? Attach(SignalStrip strip, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(strip);
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Owner.GetBehaviour<ReplayGhost>() is not { } ghost) return null;
        var g = strip.Owner.AddBehaviour<GhostStripLines>();
        (g.strip, g.ghost) = (strip, ghost);
        var note = strip.Note;
        strip.Note = index => Join(note?.Invoke(index), g.NoteAt(index));
        // A new ghost or alignment: the strip makes its picture again, and the lines go into it.
        ghost.Changed += () => { if (replay.timeline != null) strip.Show(replay.timeline); };
        return g;
    }

    static string? Join(string? a, string? b) => a == null ? b : b == null ? a : a + "  " + b;

    (int Ghost, double Apart, int SpeedDiff)? At(int index)
    {
        if (ghost?.Drive is not { Alignment: { } alignment } drive || ghost.ExamRead is not { } exam || ghost.GhostRead is not { } other) return null;
        if (index < 0 || index >= exam.Count) return null;
        int g = alignment.GhostIndex(index, drive.Align);
        if (g < 0 || g >= other.Count) return null;
        return (g, DriveComparison.Distance(exam, index, other, g), exam.Speed[index] - other.Speed[g]);
    }

    string? NoteAt(int index) => At(index) is { } v
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"对照 相距 {v.Apart:0.0} m · 车速差 {v.SpeedDiff:+0;-0;0} km/h")
        : null;

    protected override void OnAfterUpdate()
    {
        if (strip?.Columns is not { } columns || strip.image?.Texture is not Texture2D picture) return;
        if (ReferenceEquals(picture, painted) || picture.BackendHandle != null || ghost?.Drive == null) return;
        painted = picture;
        int w = Math.Min(columns.Width, picture.Width), top = SignalStripImage.LinesTop, height = SignalStripImage.LinesHeight;
        if (picture.Height < top + height) return;
        int? lastDistance = null, lastSpeed = null;
        for (int x = 0; x < w; x++)
        {
            int index = (int)Math.Round(columns.From + (x + 0.5) * (columns.To - columns.From) / Math.Max(1, w));
            if (At(index) is not { } v)
            {
                (lastDistance, lastSpeed) = (null, null);
                continue;
            }
            int distanceRow = top + height - 1 - (int)Math.Round(Math.Clamp(v.Apart / DistanceScaleM, 0, 1) * (height - 1));
            int speedRow = top + (height - 1) / 2 - (int)Math.Round(Math.Clamp(v.SpeedDiff / SpeedScaleKmh, -1, 1) * ((height - 1) / 2));
            Vertical(picture.Rgba, picture.Width, x, lastDistance ?? distanceRow, distanceRow, DistanceColor);
            Vertical(picture.Rgba, picture.Width, x, lastSpeed ?? speedRow, speedRow, SpeedColor);
            (lastDistance, lastSpeed) = (distanceRow, speedRow);
        }
    }

    /// <summary>Column <paramref name="x"/> from row <paramref name="a"/> to row <paramref name="b"/>, so the line has no gaps.</summary>
    static void Vertical(byte[] px, int w, int x, int a, int b, uint rgba)
    {
        for (int y = Math.Min(a, b); y <= Math.Max(a, b); y++)
        {
            int i = (y * w + x) * 4;
            px[i] = (byte)(rgba >> 24);
            px[i + 1] = (byte)(rgba >> 16);
            px[i + 2] = (byte)(rgba >> 8);
            px[i + 3] = (byte)rgba;
        }
    }
}
