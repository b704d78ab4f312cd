/*
 * Checks ImageDecoder.Decode with hand-written bytes: a small bitmap must come back as RGBA with
 * its size and name, and unreadable input must end in InvalidDataException.
 */
using Exam3D.Engine.Assets;

namespace Exam3D.Engine.Tests.Assets;

public class ImageDecoderTests
{
    /// <summary>A 2×1 24-bit bitmap: a red pixel then a blue one (stored bottom-up, BGR, rows padded to 4 bytes).</summary>
    static byte[] TwoPixelBmp()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Pixels start at byte 54, after a 14-byte file header and a 40-byte info header.
        // BinaryWriter takes a field's width from the argument's type, so the casts here and below
        // keep the layout right.
        w.Write((byte)'B'); w.Write((byte)'M'); w.Write(54 + 8); w.Write(0); w.Write(54);
        w.Write(40); w.Write(2); w.Write(1); w.Write((short)1); w.Write((short)24); w.Write(0); w.Write(8);
        w.Write(2835); w.Write(2835); w.Write(0); w.Write(0);
        w.Write(new byte[] { 0, 0, 255, 255, 0, 0, 0, 0 });
        return ms.ToArray();
    }

    [Fact]
    public void A_bitmap_decodes_to_rgba_rows_top_to_bottom()
    {
        var tex = ImageDecoder.Decode(TwoPixelBmp(), "pic");

        Assert.Equal((2, 1, "pic"), (tex.Width, tex.Height, tex.Name));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, tex.Rgba);
    }

    /// <summary>
    /// The cases are empty input, bytes with no image signature, and a PNG signature with almost
    /// nothing after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Bad_data_fails_with_a_clear_error(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bytes));
        Assert.Contains("image data", e.Message);
    }
}
