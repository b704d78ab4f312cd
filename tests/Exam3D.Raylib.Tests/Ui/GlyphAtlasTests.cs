/*
 * Fills a glyph atlas on the shared window until its texture has to grow, comparing one early
 * glyph's rectangle and alpha bytes, read back from the texture, before and after.
 */
using Exam3D.Raylib.Ui;
using Raylib_cs;

namespace Exam3D.Raylib.Tests.Ui;

public class GlyphAtlasTests
{
    [DisplayFact]
    public void The_atlas_starts_small_and_grows_keeping_the_glyphs_already_placed()
    {
        SharedWindow.Run(_ =>
        {
            using var atlas = new GlyphAtlas(null);
            Assert.True(atlas.HasCjkFont, "no CJK font found on this machine");
            Assert.Equal(GlyphAtlas.InitialSize, atlas.Size);
            // 考 is U+8003, outside the range U+4E00 to U+5057 requested below, so the later lookup
            // returns a glyph placed before the growth.
            var first = atlas.Get('考', 32);
            byte[] before = Alphas(atlas, first.Source);
            Assert.Contains(before, a => a > 128);

            // Six hundred 32-pixel glyphs cannot fit in 512 × 512.
            for (int cp = 0x4E00; cp < 0x4E00 + 600; cp++) atlas.Get(cp, 32);

            Assert.True(atlas.Size > GlyphAtlas.InitialSize, $"the atlas should have grown, is {atlas.Size}");
            Assert.Equal(first, atlas.Get('考', 32));
            Assert.Equal(before, Alphas(atlas, first.Source));
            var last = atlas.Get(0x4E00 + 599, 32);
            Assert.Contains(Alphas(atlas, last.Source), a => a > 128);
            return 0;
        });
    }

    static unsafe byte[] Alphas(GlyphAtlas atlas, Rectangle r)
    {
        var img = Raylib_cs.Raylib.LoadImageFromTexture(atlas.Texture);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, img.Format);
            var texels = (byte*)img.Data;
            var result = new List<byte>();
            // Two bytes a texel, grey then alpha: in a 512 wide image, texel (3, 1) has its alpha
            // at (512 + 3) * 2 + 1 = 1031.
            for (int y = (int)r.Y; y < r.Y + r.Height; y++)
                for (int x = (int)r.X; x < r.X + r.Width; x++)
                    result.Add(texels[(y * img.Width + x) * 2 + 1]);
            return result.ToArray();
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
