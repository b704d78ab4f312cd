using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// Paints the timeline over the progress bar into one picture the bar's size: the items as coloured spans above
/// the track, the marks as ticks across it, transparent elsewhere. However many items and marks an exam has, the
/// timeline is one picture to draw.
/// </summary>
public static class TimelineImage
{
    public const uint DeductionColor = 0xE53935FF, StartColor = 0x43A047FF;
    public static readonly uint[] SpanColors = [0x5C6BC0E0, 0x26A69AE0, 0xAB47BCE0, 0x8D6E63E0, 0x42A5F5E0, 0x9CCC65E0];
    /// <summary>Spans from 6 to 24 pixels above the bar's middle; ticks 13 pixels either side of it, 3 wide.</summary>
    public const int SpanLow = 6, SpanHigh = 24, TickReach = 13, TickWidth = 3;

    /// <summary>The pixel column of record <paramref name="index"/> in a picture <paramref name="width"/> wide.</summary>
    public static int Column(ExamTimeline t, int index, int width) =>
        Math.Clamp((int)MathF.Round(t.Fraction(index) * (width - 1)), 0, width - 1);

    public static Texture2D Paint(ExamTimeline t, int width, int height)
    {
        var px = new byte[width * height * 4];
        int middle = height / 2;
        for (int i = 0; i < t.Items.Count; i++)
        {
            var item = t.Items[i];
            int x0 = Column(t, item.StartIndex, width), x1 = Math.Max(x0 + 1, Column(t, item.EndIndex, width));
            Fill(px, width, height, x0, x1, middle - SpanHigh, middle - SpanLow, SpanColors[i % SpanColors.Length]);
        }
        foreach (var m in t.Marks)
        {
            int x = Column(t, m.Index, width);
            Fill(px, width, height, x - TickWidth / 2, x + TickWidth / 2 + 1, middle - TickReach, middle + TickReach,
                m.Kind == TimelineMarkKind.Deduction ? DeductionColor : StartColor);
        }
        return new Texture2D(width, height, px) { Name = "Timeline", PixelExact = true };
    }

    /// <summary>Columns x0 up to x1 (exclusive), rows y0 up to y1 (exclusive), clipped to the picture.</summary>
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
