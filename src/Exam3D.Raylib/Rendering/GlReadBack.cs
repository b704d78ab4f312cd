using System.Runtime.InteropServices;

namespace Exam3D.Raylib.Rendering;

/// <summary>
/// Reads the bound framebuffer straight into a caller's RGB buffer with glReadPixels. raylib's own read-back
/// copies through two RGBA buffers a byte at a time; at 1280×720 under software GL that took 8 ms of a
/// frame against about 3 ms for this. Unavailable (and the caller falls back) when the GL library cannot be found.
/// </summary>
static unsafe class GlReadBack
{
    const int PackRowLength = 0x0D02, PackAlignment = 0x0D05, Rgb = 0x1907, Rgba = 0x1908, UnsignedByte = 0x1401;

    static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;
    static readonly delegate* unmanaged<int, int, void> pixelStore;
    static readonly delegate* unmanaged<int, int*, void> getInteger;

    static GlReadBack()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glReadPixels", out var rp)
                && NativeLibrary.TryGetExport(lib, "glPixelStorei", out var ps)
                && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi))
            {
                readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)rp;
                pixelStore = (delegate* unmanaged<int, int, void>)ps;
                getInteger = (delegate* unmanaged<int, int*, void>)gi;
                return;
            }
        }
    }

    public static bool Available => readPixels != null;

    /// <summary>The top-left <paramref name="w"/>×<paramref name="h"/> pixels of the bound framebuffer
    /// (<paramref name="framebufferWidth"/>×<paramref name="framebufferHeight"/>) into <paramref name="rgb"/>, rows of
    /// <paramref name="bufferWidth"/> pixels, top row first: through GL when it was found, else through raylib's own
    /// read-back. <paramref name="row"/> is scratch, grown as needed. False when raylib could not read either.</summary>
    public static bool ReadRgb(byte[] rgb, int bufferWidth, int w, int h, int framebufferWidth, int framebufferHeight, ref byte[] row)
    {
        if (Available)
        {
            if (row.Length < w * 3) row = new byte[w * 3];
            Read(rgb, bufferWidth, w, h, framebufferHeight, row);
            return true;
        }
        // raylib flips the rows itself: the result is RGBA, top row first.
        byte* px = Raylib_cs.Rlgl.ReadScreenPixels(framebufferWidth, framebufferHeight);
        if (px == null) return false;
        try
        {
            for (int y = 0; y < h; y++)
            {
                byte* src = px + (long)y * framebufferWidth * 4;
                int dst = y * bufferWidth * 3;
                for (int x = 0; x < w; x++, src += 4, dst += 3)
                {
                    rgb[dst] = src[0];
                    rgb[dst + 1] = src[1];
                    rgb[dst + 2] = src[2];
                }
            }
        }
        finally { Raylib_cs.Raylib.MemFree(px); }
        return true;
    }

    /// <summary>Copies the whole <paramref name="w"/>×<paramref name="h"/> framebuffer into <paramref name="rgba"/>
    /// as GL keeps it: 4 bytes a pixel, rows bottom to top. Under software GL at 1920×1080 this took a tenth of
    /// the time of an RGB read with the rows turned (GL converts RGB a pixel at a time).</summary>
    public static void ReadRgba(byte[] rgba, int w, int h)
    {
        int alignment, rowLength;
        getInteger(PackAlignment, &alignment);
        getInteger(PackRowLength, &rowLength);
        pixelStore(PackAlignment, 4);
        pixelStore(PackRowLength, 0);
        fixed (byte* p = rgba) readPixels(0, 0, w, h, Rgba, UnsignedByte, p);
        pixelStore(PackAlignment, alignment);
        pixelStore(PackRowLength, rowLength);
    }

    /// <summary>Copies the top-left <paramref name="w"/>×<paramref name="h"/> pixels of a framebuffer
    /// <paramref name="framebufferHeight"/> pixels high into <paramref name="rgb"/>, whose rows are
    /// <paramref name="bufferWidth"/> pixels, top row first. <paramref name="row"/> is scratch of at least w × 3 bytes.</summary>
    public static void Read(byte[] rgb, int bufferWidth, int w, int h, int framebufferHeight, byte[] row)
    {
        int alignment, rowLength;
        getInteger(PackAlignment, &alignment);
        getInteger(PackRowLength, &rowLength);
        pixelStore(PackAlignment, 1);
        pixelStore(PackRowLength, bufferWidth);
        fixed (byte* p = rgb) readPixels(0, framebufferHeight - h, w, h, Rgb, UnsignedByte, p);
        pixelStore(PackAlignment, alignment);
        pixelStore(PackRowLength, rowLength);

        // GL's rows run bottom to top.
        int stride = bufferWidth * 3, bytes = w * 3;
        var scratch = row.AsSpan(0, bytes);
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = rgb.AsSpan(top * stride, bytes);
            var b = rgb.AsSpan(bottom * stride, bytes);
            a.CopyTo(scratch);
            b.CopyTo(a);
            scratch.CopyTo(b);
        }
    }
}
