using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Review;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// Paints the failed rule findings along the progress bar into the timeline's own picture, before it is first
/// shown: each a violet diamond on the track at its record, a shape and colour of their own beside the deductions'
/// ticks, and clear of the item names above the track and the time ticks under it. One picture stays one picture
/// to draw; a second layer over the bar would cost every frame its blending.
/// </summary>
public static class FindingMarksImage
{
    public const uint Color = 0xB46CFFFF;
    /// <summary>The diamond reaches this far from its centre on the bar's middle.</summary>
    public const int Reach = 7;

    public static void PaintOnto(Texture2D picture, TimelineZoom zoom, CheckReport report)
    {
        int width = picture.Width, height = picture.Height, middle = height / 2;
        foreach (var f in report.Findings)
        {
            if (!f.Failed) continue;
            int x = TimelineImage.Column(zoom, f.Index, width);
            for (int dy = -Reach; dy <= Reach; dy++)
                for (int dx = -(Reach - Math.Abs(dy)); dx <= Reach - Math.Abs(dy); dx++) Put(picture.Rgba, width, height, x + dx, middle + dy, Color);
        }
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
