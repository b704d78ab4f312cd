namespace Exam3D.Engine.Rendering;

/// <summary>Pixel layouts between what the GL reads back and what images hold.</summary>
public static class PixelRows
{
    /// <summary>RGBA rows bottom to top into RGB rows top to bottom, alpha dropped.</summary>
    public static unsafe void RgbaBottomUpToRgb(ReadOnlySpan<byte> rgba, Span<byte> rgb, int width, int height)
    {
        if (rgba.Length < (long)width * height * 4 || rgb.Length < (long)width * height * 3)
            throw new ArgumentException($"{width}×{height} needs {width * height * 4} RGBA and {width * height * 3} RGB bytes");
        fixed (byte* from = rgba)
        fixed (byte* to = rgb)
        {
            for (int y = 0; y < height; y++)
            {
                byte* s = from + (long)(height - 1 - y) * width * 4;
                byte* d = to + (long)y * width * 3;
                int x = 0;
                // Four bytes written a pixel, the fourth overwritten by the next pixel; the last pixel by bytes.
                for (; x < width - 1; x++, s += 4, d += 3) *(uint*)d = *(uint*)s;
                for (; x < width; x++, s += 4, d += 3)
                {
                    d[0] = s[0];
                    d[1] = s[1];
                    d[2] = s[2];
                }
            }
        }
    }
}
