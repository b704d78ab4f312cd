/*
 * Paints a fixed portrait into an RGB buffer by testing each pixel against shapes scaled to the
 * requested size, then encodes the buffer as PNG.
 */
using Exam3D.Engine.Rendering;

namespace Exam3D.Services.DataSet;

/// <summary>A generated ID-photo style portrait: a plain blue ground, a head and shoulders.</summary>
public static class CandidatePicture
{
    public static byte[] Png(int width = 120, int height = 160)
    {
        var px = new byte[width * height * 3];
        double cx = width / 2.0, headY = height * 0.38, headR = width * 0.2;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            (byte r, byte g, byte b) c = (67, 142, 219);
            double dx = x - cx, dy = y - headY;
            // A circle centred a quarter radius above the head's centre, kept only above the face:
            // at the default size headR is 24, so hair ends at row 52.
            bool hair = dx * dx + (dy + headR * 0.25) * (dy + headR * 0.25) < headR * headR * 1.05 && dy < -headR * 0.35;
            bool head = dx * dx / (headR * headR * 0.8) + dy * dy / (headR * headR * 1.1) < 1;
            double sy = y - height * 0.95;
            bool shoulders = y > height * 0.66 && dx * dx / (width * width * 0.2) + sy * sy / (height * height * 0.09) < 1;
            // A wedge widening downwards inside the shoulders, rows 106 to 131 at the default
            // height.
            bool collar = shoulders && Math.Abs(dx) < (y - height * 0.66) * 0.6 && y < height * 0.82;
            if (shoulders) c = collar ? ((byte)240, (byte)240, (byte)240) : ((byte)38, (byte)44, (byte)60);
            if (head) c = (238, 200, 170);
            // Comes after the head because the two overlap, and the last match wins.
            if (hair) c = (30, 26, 24);
            int i = (y * width + x) * 3;
            px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b;
        }
        using var encoder = new PngEncoder();
        return encoder.Encode(px, width, height);
    }
}
