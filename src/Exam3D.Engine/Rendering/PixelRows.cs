namespace Exam3D.Engine.Rendering;

/// <summary>Pixel layouts between what the GL reads back and what images hold.</summary>
public static class PixelRows
{
    /// <summary>BGRA rows bottom to top (the framebuffer's own layout, which the GL copies fastest) into RGB rows
    /// top to bottom, alpha dropped.</summary>
    public static unsafe void BgraBottomUpToRgb(ReadOnlySpan<byte> bgra, Span<byte> rgb, int width, int height)
    {
        if (bgra.Length < (long)width * height * 4 || rgb.Length < (long)width * height * 3)
            throw new ArgumentException($"{width}×{height} needs {width * height * 4} BGRA and {width * height * 3} RGB bytes");
        fixed (byte* from = bgra)
        fixed (byte* to = rgb)
        {
            for (int y = 0; y < height; y++)
            {
                byte* s = from + (long)(height - 1 - y) * width * 4;
                byte* d = to + (long)y * width * 3;
                int x = 0;
                if (BitConverter.IsLittleEndian)
                {
                    // A pixel in one read and one write of four bytes; the fourth is overwritten by the next pixel.
                    for (; x < width - 1; x++, s += 4, d += 3)
                    {
                        uint v = *(uint*)s;
                        *(uint*)d = ((v >> 16) & 0xff) | (v & 0xff00) | ((v & 0xff) << 16);
                    }
                }
                for (; x < width; x++, s += 4, d += 3)
                {
                    d[0] = s[2];
                    d[1] = s[1];
                    d[2] = s[0];
                }
            }
        }
    }
}
