using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Exam3D.Engine.Rendering;

public enum PngColor { Rgb = 3, Rgba = 4 }

/// <summary>PNG row filters this writer offers: none, or Sub (each byte minus the one a pixel to its left).</summary>
public enum PngFilter : byte { None = 0, Sub = 1 }

/// <summary>A small PNG writer for 8-bit RGB and RGBA images, fast enough to stream every frame: it compresses
/// at the fastest deflate level and reuses its buffers between frames. One instance serves one thread.</summary>
public sealed class PngEncoder : IDisposable
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    readonly MemoryStream compressed = new();
    byte[] row = [];

    public void Dispose() => compressed.Dispose();

    public PngFilter Filter { get; init; } = PngFilter.Sub;
    public CompressionLevel Level { get; init; } = CompressionLevel.Fastest;
    /// <summary>The pixel density written into the file (a pHYs chunk), so that a printer sizes the page from it;
    /// none when null.</summary>
    public float? DotsPerInch { get; init; }

    /// <summary>Writes the PNG of <paramref name="pixels"/> (rows top to bottom, no padding) to
    /// <paramref name="output"/> and returns the number of bytes written.</summary>
    public int Encode(ReadOnlySpan<byte> pixels, int width, int height, Stream output, PngColor color = PngColor.Rgb)
    {
        ArgumentNullException.ThrowIfNull(output);
        int channels = (int)color;
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(color));
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the image must have at least one pixel");
        long stride = (long)width * channels;
        if (stride + 1 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "the image is too wide");
        if (pixels.Length < stride * height) throw new ArgumentException($"{width}×{height} {color} needs {stride * height} bytes, got {pixels.Length}", nameof(pixels));

        Compress(pixels, width, height, channels, (int)stride);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;                                  // bits a sample
        header[9] = (byte)(channels == 3 ? 2 : 6);      // truecolour, without or with alpha
        header[10] = header[11] = header[12] = 0;       // deflate, adaptive filtering, not interlaced

        output.Write(Signature);
        int written = Signature.Length;
        written += WriteChunk(output, "IHDR"u8, header);
        if (DotsPerInch is { } dpi)
        {
            Span<byte> density = stackalloc byte[9];
            int perMetre = (int)Math.Round(dpi / 0.0254);
            BinaryPrimitives.WriteInt32BigEndian(density, perMetre);
            BinaryPrimitives.WriteInt32BigEndian(density[4..], perMetre);
            density[8] = 1;                             // the unit is the metre
            written += WriteChunk(output, "pHYs"u8, density);
        }
        written += WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        written += WriteChunk(output, "IEND"u8, []);
        return written;
    }

    /// <summary>The PNG of <paramref name="pixels"/> as a new array.</summary>
    public byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, PngColor color = PngColor.Rgb)
    {
        var ms = new MemoryStream();
        Encode(pixels, width, height, ms, color);
        return ms.ToArray();
    }

    void Compress(ReadOnlySpan<byte> pixels, int width, int height, int channels, int stride)
    {
        compressed.SetLength(0);
        if (row.Length < stride + 1) row = new byte[stride + 1];
        var line = row.AsSpan(0, stride + 1);
        line[0] = (byte)Filter;

        using var z = new ZLibStream(compressed, Level, leaveOpen: true);
        for (int y = 0; y < height; y++)
        {
            var src = pixels.Slice(y * stride, stride);
            if (Filter == PngFilter.Sub) SubFilter(src, line[1..], channels);
            else src.CopyTo(line[1..]);
            z.Write(line);
        }
    }

    /// <summary>dst[i] = src[i] − src[i − bpp], the first pixel as is; vectorised, as this runs over every byte.</summary>
    internal static void SubFilter(ReadOnlySpan<byte> src, Span<byte> dst, int bpp)
    {
        src[..bpp].CopyTo(dst);
        int i = bpp, n = src.Length;
        int lanes = Vector<byte>.Count;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte d = ref MemoryMarshal.GetReference(dst);
        for (; i + lanes <= n; i += lanes)
        {
            var cur = Vector.LoadUnsafe(ref s, (nuint)i);
            var left = Vector.LoadUnsafe(ref s, (nuint)(i - bpp));
            (cur - left).StoreUnsafe(ref d, (nuint)i);
        }
        for (; i < n; i++) dst[i] = (byte)(src[i] - src[i - bpp]);
    }

    static int WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        type.CopyTo(buf[4..]);
        output.Write(buf);
        output.Write(data);
        uint crc = Crc32.Append(Crc32.Compute(type), data);
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        output.Write(buf[..4]);
        return 12 + data.Length;
    }
}
