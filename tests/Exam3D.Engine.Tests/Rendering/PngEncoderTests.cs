/*
 * Checks PngEncoder and Crc32 by decoding the output with other readers and by walking the bytes
 * of the file. Picture makes repeatable pixels, which a test encodes and then compares with what
 * StbImageSharp, or ImageMagick where it is installed, reads back. Other tests look at the chunk
 * layout, checksums, the Sub filter, pixel density, encoder reuse and refused sizes. OnPath and
 * Run serve only the external check, which is cut short when the programs are absent.
 */
using System.Diagnostics;
using System.Text;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Tests.Storage;
using StbImageSharp;

namespace Exam3D.Engine.Tests.Rendering;

public class PngEncoderTests
{
    /// <summary>Gradients, a hard-edged block and a few varied bytes: every filter path sees real differences.</summary>
    static byte[] Picture(int w, int h, int channels)
    {
        var p = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * channels;
            // For 37 × 5 the block covers x 13 to 17 and y 2 to 4; its flat 250 makes sharp steps
            // against the gradient.
            bool block = x > w / 3 && x < w / 2 && y > h / 4;
            p[i] = block ? (byte)250 : (byte)(x * 255 / w);
            p[i + 1] = (byte)(y * 255 / h);
            p[i + 2] = (byte)((x * 31 + y * 17) ^ (x >> 2));
            if (channels == 4) p[i + 3] = (byte)(255 - x % 256);
        }
        return p;
    }

    [Theory]
    [InlineData(1, 1, PngColor.Rgb, PngFilter.Sub)]
    [InlineData(1, 3, PngColor.Rgba, PngFilter.Sub)]
    [InlineData(37, 5, PngColor.Rgb, PngFilter.Sub)]
    [InlineData(37, 5, PngColor.Rgb, PngFilter.None)]
    [InlineData(333, 41, PngColor.Rgba, PngFilter.Sub)]
    [InlineData(640, 360, PngColor.Rgb, PngFilter.Sub)]
    [InlineData(640, 360, PngColor.Rgba, PngFilter.None)]
    public void An_independent_decoder_reads_back_every_pixel(int w, int h, PngColor color, PngFilter filter)
    {
        // The enum value doubles as the number of bytes per pixel.
        var pixels = Picture(w, h, (int)color);
        var png = new PngEncoder { Filter = filter }.Encode(pixels, w, h, color);

        var image = ImageResult.FromMemory(png, color == PngColor.Rgb ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (image.Width, image.Height));
        // SourceComp tells what the file itself holds, so an image stored in another format and
        // converted on loading would not pass.
        Assert.Equal(color == PngColor.Rgb ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha, image.SourceComp);
        Assert.Equal(pixels, image.Data);
    }

    [Theory]
    [InlineData(PngColor.Rgb, "rgb")]
    [InlineData(PngColor.Rgba, "rgba")]
    public void Image_magick_reads_back_every_pixel_when_installed(PngColor color, string rawFormat)
    {
        const int w = 97, h = 23;
        var pixels = Picture(w, h, (int)color);
        var png = new PngEncoder().Encode(pixels, w, h, color);
        // The in-process decoder always checks; the external one adds a second, stricter reader where present.
        Assert.Equal(pixels, ImageResult.FromMemory(png, ColorComponents.Default).Data);

        // Without both programs the test ends here and passes on the in-process check alone.
        if (!OnPath("convert") || !OnPath("identify")) return;
        using var dir = new TempDir();
        var file = dir.File("frame.png");
        File.WriteAllBytes(file, png);

        var (ok, info) = Run("identify", ["-format", "%w %h %m", file]);
        Assert.True(ok);
        Assert.Equal($"{w} {h} PNG", Encoding.ASCII.GetString(info).Trim());
        var (converted, raw) = Run("convert", [file, "-depth", "8", rawFormat + ":-"]);
        Assert.True(converted);
        Assert.Equal(pixels, raw);
    }

    /// <summary>
    /// Splits PATH on ':' as Unix does; an unset PATH leaves no folders and gives false.
    /// </summary>
    static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    static (bool ok, byte[] stdout) Run(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        // Both pipes are drained while the program runs. If the test waited for the exit first, a
        // full pipe buffer would stall the program and the wait would never end.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        var err = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // The process can exit before the copy has finished, so ms is complete only after this
        // wait.
        copy.Wait();
        // Text on standard error counts as failure even with exit code 0, so a reader that merely
        // warns about the file fails the test.
        return (p.ExitCode == 0 && err.Result.Length == 0, ms.ToArray());
    }

    [Fact]
    public void A_reused_encoder_writes_the_same_bytes_as_a_fresh_one_and_counts_them()
    {
        var big = Picture(200, 100, 3);
        var small = Picture(13, 7, 3);
        var encoder = new PngEncoder();
        // The larger picture goes first, so anything left over from it would show up in the bytes
        // of the smaller one.
        encoder.Encode(big, 200, 100);

        using var output = new MemoryStream();
        // A byte already in the stream shows that the encoder writes from the current position and
        // leaves this byte out of its count.
        output.WriteByte(0xAA);
        int written = encoder.Encode(small, 13, 7, output);
        Assert.Equal(output.Length - 1, written);
        Assert.Equal(new PngEncoder().Encode(small, 13, 7), output.ToArray()[1..]);
    }

    [Fact]
    public void Chunks_carry_correct_checksums()
    {
        var png = new PngEncoder().Encode(Picture(9, 4, 3), 9, 4);
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, numbers big-endian, so the next one begins 12 + length further
        // on.
        int pos = 8, chunks = 0;
        while (pos < png.Length)
        {
            int length = png[pos] << 24 | png[pos + 1] << 16 | png[pos + 2] << 8 | png[pos + 3];
            // The checksum covers type and data but not the length, hence the start at pos + 4.
            var typeAndData = png.AsSpan(pos + 4, 4 + length);
            uint stored = (uint)(png[pos + 8 + length] << 24 | png[pos + 9 + length] << 16 | png[pos + 10 + length] << 8 | png[pos + 11 + length]);
            Assert.Equal(stored, Crc32.Compute(typeAndData));
            pos += 12 + length;
            chunks++;
        }
        Assert.Equal(png.Length, pos);
        // Header, one data chunk and the end chunk; a density chunk or split pixel data would
        // change this count.
        Assert.Equal(3, chunks);
        // The end chunk has no data, so its type stands 8 bytes before the end, followed only by
        // the checksum.
        Assert.Equal("IEND", Encoding.ASCII.GetString(png, png.Length - 8, 4));
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc_matches_the_published_check_values(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Compute(bytes));
        // Appending in two parts gives the same sum as one pass.
        int half = bytes.Length / 2;
        // For "a" the first half is empty and its sum is 0, so Append must also work from that
        // start.
        Assert.Equal(expected, Crc32.Append(Crc32.Compute(bytes.AsSpan(0, half)), bytes.AsSpan(half)));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 100)]
    [InlineData(4, 129)]
    public void Sub_filter_matches_its_byte_by_byte_definition(int bpp, int length)
    {
        var src = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + i / 3)).ToArray();
        var dst = new byte[length];
        PngEncoder.SubFilter(src, dst, bpp);
        // The first bpp bytes have no left neighbour and are copied; the other differences wrap
        // modulo 256. With length 3 and bpp 3 the whole row is such a copy.
        for (int i = 0; i < length; i++) Assert.Equal((byte)(src[i] - (i >= bpp ? src[i - bpp] : 0)), dst[i]);
    }

    [Fact]
    public void A_pixel_density_is_written_as_a_pHYs_chunk_that_image_readers_take()
    {
        // 300 dots an inch is 300 / 0.0254 ≈ 11811 a metre, or 0x2E23. In the offsets, 8 is the
        // signature and 25 the header chunk (12 + 13 data bytes); 4 more reach the type and 8 the
        // data.
        var png = new PngEncoder { DotsPerInch = 300 }.Encode(Picture(9, 4, 3), 9, 4);
        // Right after the header: length 9, "pHYs", 11811 pixels a metre both ways, the metre as the unit.
        Assert.Equal("pHYs", Encoding.ASCII.GetString(png, 8 + 25 + 4, 4));
        Assert.Equal(new byte[] { 0, 0, 0x2E, 0x23, 0, 0, 0x2E, 0x23, 1 }, png[(8 + 25 + 8)..(8 + 25 + 17)]);
        var back = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal(Picture(9, 4, 3), back.Data);
        // Without one, the pixels follow the header.
        Assert.Equal("IDAT", Encoding.ASCII.GetString(new PngEncoder().Encode(Picture(9, 4, 3), 9, 4), 8 + 25 + 4, 4));
    }

    /// <summary>
    /// A byte count of 0 means a 48-byte buffer, enough for 4 × 4 RGB, so the first two rows are
    /// refused for their zero side and not for missing pixels.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(4, 4, 47)]   // one byte short of 4×4 RGB
    public void Bad_sizes_are_refused(int w, int h, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => new PngEncoder().Encode(new byte[bytes == 0 ? 48 : bytes], w, h));
}
