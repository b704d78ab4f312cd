using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Review;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// Paints the failed rule findings along the progress bar into one transparent picture the bar's size: each a
/// violet triangle pointing up at its record from under the track, a shape and colour of their own beside the
/// deductions' red ticks.
/// </summary>
public static class FindingMarksImage
{
    public const uint Color = 0xB46CFFFF;
    /// <summary>The triangle's tip sits this far under the bar's middle, its base <see cref="Depth"/> further down.</summary>
    public const int TipBelow = TimelineImage.TickReach + 1, Depth = 8;

    public static Texture2D Paint(TimelineZoom zoom, CheckReport report, int width, int height)
    {
        var px = new byte[width * height * 4];
        int tip = height / 2 + TipBelow;
        foreach (var f in report.Findings)
        {
            if (!f.Failed) continue;
            int x = TimelineImage.Column(zoom, f.Index, width);
            for (int row = 0; row < Depth; row++)
                for (int dx = -row; dx <= row; dx++) Put(px, width, height, x + dx, tip + row, Color);
        }
        return new Texture2D(width, height, px) { Name = "FindingMarks", PixelExact = true };
    }

    static void Put(byte[] px, int w, int h, int x, int y, uint rgba)
    {
        if (x < 0 || x >= w || y < 0 || y >= h) return;
        int i = (y * w + x) * 4;
        px[i] = (byte)(rgba >> 24);
        px[i + 1] = (byte)(rgba >> 16);
        px[i + 2] = (byte)(rgba >> 8);
        px[i + 3] = (byte)rgba;
    }
}
