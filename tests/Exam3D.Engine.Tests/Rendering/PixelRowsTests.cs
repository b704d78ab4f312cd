using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Tests.Rendering;

public class PixelRowsTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    public void Bgra_rows_bottom_up_become_rgb_rows_top_down(int width, int height)
    {
        // Pixel (x, y) counted from the top: red x, green y, blue x + y, alpha that must go.
        var bgra = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = ((height - 1 - y) * width + x) * 4;
                (bgra[i], bgra[i + 1], bgra[i + 2], bgra[i + 3]) = ((byte)(x + y), (byte)y, (byte)x, 0x7f);
            }
        var rgb = new byte[width * height * 3 + 1];
        rgb[^1] = 0xee; // past the image: untouched

        PixelRows.BgraBottomUpToRgb(bgra, rgb, width, height);

        var expected = new List<byte>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) expected.AddRange([(byte)x, (byte)y, (byte)(x + y)]);
        expected.Add(0xee);
        Assert.Equal(expected, rgb);
    }
}
