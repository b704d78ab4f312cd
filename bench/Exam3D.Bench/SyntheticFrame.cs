/*
 * Paints a picture into one packed byte array, back to front, so that later shapes cover earlier
 * ones. Rgb fills the background pixel by pixel and then calls Rect and Disc, which write into the
 * same array and clip to its edges. Nothing is random, so equal sizes give equal bytes.
 */
namespace Exam3D.Bench;

/// <summary>A 3-byte-a-pixel picture that compresses like a rendered venue frame: sky and ground gradients,
/// lane markings, a car body, shaded lamps and a panel with text-like marks. Not noise, which no frame is.</summary>
public static class SyntheticFrame
{
    public static byte[] Rgb(int w, int h)
    {
        var p = new byte[w * h * 3];
        // The sky takes the upper two fifths: 288 of 720 rows.
        int horizon = h * 2 / 5;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 3;
            if (y < horizon)
            {
                p[i] = (byte)(90 + y * 80 / horizon); p[i + 1] = (byte)(150 + y * 60 / horizon); p[i + 2] = 235;
            }
            else
            {
                int g = 70 + (y - horizon) * 60 / (h - horizon) + ((x / 7 + y / 5) & 3);
                p[i] = (byte)g; p[i + 1] = (byte)(g + 8); p[i + 2] = (byte)(g - 6);
                // Dividing by the distance below the horizon fakes perspective. At width 1280 and
                // height 720 the markings lie about 18 pixels apart at the horizon and about 212
                // at the bottom row. The added 40 limits the crowding near the horizon.
                int lane = (x - w / 2) * 400 / Math.Max(1, y - horizon + 40);
                if (Math.Abs(lane % 180) < 6 && (y / 12) % 2 == 0) { p[i] = p[i + 1] = p[i + 2] = 235; }
            }
        }
        Rect(p, w, w / 2 - 180, h / 2, 360, 170, (x, y) => ((byte)(180 + y / 6), (byte)(30 + x / 20), (byte)40));
        Rect(p, w, w / 2 - 140, h / 2 + 20, 280, 60, (x, y) => ((byte)(40 + y), (byte)(60 + y), (byte)(80 + x / 8)));
        Disc(p, w, w / 2 - 130, h / 2 + 120, 24, (250, 220, 120));
        Disc(p, w, w / 2 + 130, h / 2 + 120, 24, (250, 220, 120));
        Rect(p, w, 0, h - 90, w, 90, (x, y) => ((byte)20, (byte)24, (byte)30));
        for (int c = 0; c < 60; c++)
            Rect(p, w, 30 + c * 20, h - 60 + (c % 3) * 4, 12, 16 + (c % 5), (_, _) => ((byte)230, (byte)230, (byte)230));
        return p;
    }

    /// <summary>
    /// The colour function receives coordinates relative to the unclipped corner, so clipping does
    /// not shift the shading.
    /// </summary>
    static void Rect(byte[] p, int w, int x0, int y0, int rw, int rh, Func<int, int, (byte, byte, byte)> colour)
    {
        int h = p.Length / 3 / w;
        for (int y = Math.Max(0, y0); y < Math.Min(h, y0 + rh); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(w, x0 + rw); x++)
        {
            var (r, g, b) = colour(x - x0, y - y0);
            int i = (y * w + x) * 3;
            p[i] = r; p[i + 1] = g; p[i + 2] = b;
        }
    }

    static void Disc(byte[] p, int w, int cx, int cy, int radius, (byte r, byte g, byte b) c)
    {
        int h = p.Length / 3 / w;
        for (int y = cy - radius; y <= cy + radius; y++)
        for (int x = cx - radius; x <= cx + radius; x++)
        {
            if (x < 0 || y < 0 || x >= w || y >= h) continue;
            int d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            if (d2 > radius * radius) continue;
            int i = (y * w + x) * 3;
            // Darkens from 0 at the centre to 60 at the rim; the smallest channel passed in, 120,
            // therefore stays above zero.
            int shade = d2 * 60 / (radius * radius);
            p[i] = (byte)(c.r - shade); p[i + 1] = (byte)(c.g - shade); p[i + 2] = (byte)(c.b - shade);
        }
    }
}
