using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// Paints what each failed rule finding measured into the signals strip's own picture, before it is first shown
/// (one picture stays one picture to draw; a layer over the strip would cost every frame its blending): on the band of the finding's signal the measured span (the 2.1 s the signal was on), and in the gap
/// under the band the span the rule required (the 3.0 s before the same moment); a finding of speed or time
/// marks its span along the foot of the speed lines. A signal rule that passed shows, quietly, the span it needed.
/// </summary>
public static class FindingSpansImage
{
    public const uint MeasuredColor = 0xFF4FD8FF, RequiredColor = 0xFFB8F0FF;
    /// <summary>A signal rule that passed: what it needed, under the band, quietly (the band shows what was on).</summary>
    public const uint PassedRequiredColor = 0x9AB0C8FF;
    /// <summary>The required span's rows under a band: the band's own rows are the measured span's.</summary>
    public const int RequiredTop = SignalStripImage.BandHeight, RequiredRows = 2, FootRows = 3;

    /// <summary>The columns of <paramref name="columns"/> that show any of the records <paramref name="start"/> to
    /// <paramref name="end"/> (exclusive) of <paramref name="recordCount"/>; (0, 0) when none does (a zoomed strip
    /// may show none).</summary>
    public static (int X0, int X1) Columns(SignalColumns columns, int recordCount, int start, int end)
    {
        end = Math.Max(end, start + 1);
        int x0 = -1, x1 = -1;
        for (int c = 0; c < columns.Width; c++)
        {
            var (first, last) = columns.Records(c, recordCount);
            if (last < start || first >= end) continue;
            if (x0 < 0) x0 = c;
            x1 = c + 1;
        }
        return x0 < 0 ? (0, 0) : (x0, x1);
    }

    /// <summary>Over the strip's picture of <paramref name="columns"/>.</summary>
    public static void PaintOnto(Texture2D picture, SignalColumns columns, CheckReport report, int recordCount)
    {
        int width = Math.Min(columns.Width, picture.Width), h = Math.Min(SignalStripImage.Height, picture.Height);
        var px = picture.Rgba;
        foreach (var f in report.Findings)
        {
            if (f.Result == FindingResult.Passed && f.Row != RecordFlags.None && f.RequiredRecords > 0)
            {
                int band = System.Numerics.BitOperations.TrailingZeroCount((uint)f.Row) * SignalStripImage.BandPitch;
                var (p0, p1) = Columns(columns, recordCount, f.SpanEnd - f.RequiredRecords, f.SpanEnd);
                Fill(px, width, h, p0, p1, band + RequiredTop, band + RequiredTop + RequiredRows, PassedRequiredColor);
            }
            if (!f.Failed || !f.HasSpan) continue;
            if (f.Row == RecordFlags.None)
            {
                var (a, b) = Columns(columns, recordCount, f.SpanStart, f.SpanEnd);
                int foot = SignalStripImage.LinesTop + SignalStripImage.LinesHeight;
                Fill(px, width, h, a, b, foot - FootRows, foot, MeasuredColor);
                continue;
            }
            int top = System.Numerics.BitOperations.TrailingZeroCount((uint)f.Row) * SignalStripImage.BandPitch;
            if (f.RequiredRecords > 0)
            {
                var (r0, r1) = Columns(columns, recordCount, f.SpanEnd - f.RequiredRecords, f.SpanEnd);
                Fill(px, width, h, r0, r1, top + RequiredTop, top + RequiredTop + RequiredRows, RequiredColor);
            }
            if (f.SpanEnd > f.SpanStart)
            {
                var (m0, m1) = Columns(columns, recordCount, f.SpanStart, f.SpanEnd);
                Fill(px, width, h, m0, m1, top, top + SignalStripImage.BandHeight, MeasuredColor);
            }
        }
    }

    static void Fill(byte[] px, int w, int h, int x0, int x1, int y0, int y1, uint rgba)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(rgba >> 24);
                px[i + 1] = (byte)(rgba >> 16);
                px[i + 2] = (byte)(rgba >> 8);
                px[i + 3] = (byte)rgba;
            }
    }
}
