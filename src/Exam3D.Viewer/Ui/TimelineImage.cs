using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// Paints the timeline over the progress bar into one picture the bar's size: the items as coloured spans above
/// the track, the marks as ticks across it, transparent elsewhere; a zoomed timeline paints only its window.
/// However many items and marks an exam has, the timeline is one picture to draw. The colours are of a set that
/// stays apart for colour-blind readers (Okabe and Ito's): vermillion deductions, bluish-green start, and spans
/// that are none of those.
/// </summary>
public static class TimelineImage
{
    public const uint DeductionColor = 0xD55E00FF, StartColor = 0x009E73FF;
    /// <summary>Blue, sky blue, reddish purple, yellow, orange.</summary>
    public static readonly uint[] SpanColors = [0x0072B2F0, 0x56B4E9F0, 0xCC79A7F0, 0xF0E442F0, 0xE69F00F0];
    /// <summary>The names on the spans: white on the dark ones, near-black on the light ones.</summary>
    public static readonly uint[] SpanTextColors = [0xFFFFFFFF, 0x10161DFF, 0x10161DFF, 0x10161DFF, 0x10161DFF];
    /// <summary>Spans from 6 to 24 pixels above the bar's middle; ticks 13 pixels either side of it, 3 wide.</summary>
    public const int SpanLow = 6, SpanHigh = 24, TickReach = 13, TickWidth = 3;

    /// <summary>The pixel column of record <paramref name="index"/> in a picture <paramref name="width"/> wide.</summary>
    public static int Column(ExamTimeline t, int index, int width) =>
        Math.Clamp((int)MathF.Round(t.Fraction(index) * (width - 1)), 0, width - 1);

    /// <summary>The pixel column of record <paramref name="index"/> in the zoom's window; may lie outside the picture.</summary>
    public static int Column(TimelineZoom zoom, int index, int width) => (int)MathF.Round(zoom.Fraction(index) * (width - 1));

    public static Texture2D Paint(ExamTimeline t, int width, int height) => Paint(t, width, height, null);

    public static Texture2D Paint(ExamTimeline t, int width, int height, TimelineZoom? zoom)
    {
        var px = new byte[width * height * 4];
        int middle = height / 2;
        int At(int index) => zoom == null ? Column(t, index, width) : Column(zoom, index, width);
        for (int i = 0; i < t.Items.Count; i++)
        {
            var item = t.Items[i];
            int x0 = At(item.StartIndex), x1 = Math.Max(x0 + 1, At(item.EndIndex));
            Fill(px, width, height, x0, x1, middle - SpanHigh, middle - SpanLow, SpanColors[i % SpanColors.Length]);
        }
        foreach (var m in t.Marks)
        {
            int x = At(m.Index);
            Fill(px, width, height, x - TickWidth / 2, x + TickWidth / 2 + 1, middle - TickReach, middle + TickReach,
                m.Kind == TimelineMarkKind.Deduction ? DeductionColor : StartColor);
        }
        return new Texture2D(width, height, px) { Name = "Timeline", PixelExact = true };
    }

    /// <summary>Columns x0 up to x1 (exclusive), rows y0 up to y1 (exclusive), clipped to the picture.</summary>
    internal static void Fill(byte[] px, int w, int h, int x0, int x1, int y0, int y1, uint rgba)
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
