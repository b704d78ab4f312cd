using Exam3D.Engine.Rendering;
using Raylib_cs;
using EngineRenderTexture = Exam3D.Engine.Rendering.RenderTexture;

namespace Exam3D.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>Debugging helpers: look at what was drawn. raylib's PNG export is slow; not for per-frame capture.</summary>
public static unsafe class RaylibImage
{
    /// <summary>Reads the screen back (end of frame) and writes it as a PNG.</summary>
    public static bool SaveScreen(IScreen screen, string path)
    {
        int w = screen.Width, h = screen.Height;
        if (w <= 0 || h <= 0) return false;
        var rgb = new byte[w * h * 3];
        return screen.ReadPixels(rgb, w, h) && SavePng(rgb, w, h, path);
    }

    /// <summary>Writes RGB pixels (rows top to bottom) as a PNG.</summary>
    public static bool SavePng(byte[] rgb, int width, int height, string path)
    {
        if (rgb.Length < width * height * 3) throw new ArgumentException("buffer smaller than width × height × 3");
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 3));
        fixed (byte* src = rgb) Buffer.MemoryCopy(src, data, width * height * 3, width * height * 3);
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A render texture's pixels as RGB, rows top to bottom (it is stored bottom-up).</summary>
    public static byte[]? ReadRenderTexture(EngineRenderTexture texture)
    {
        if (texture.BackendHandle is not RenderTexture2D rt) return null;
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[image.Width * image.Height * 3];
            fixed (byte* dst = rgb) Buffer.MemoryCopy(image.Data, dst, rgb.Length, rgb.Length);
            return rgb;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
