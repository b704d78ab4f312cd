using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Rendering;
using Raylib_cs;

namespace Exam3D.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>The window as a screen: its size, and reading back the frame drawn so far (3D and overlay).</summary>
public sealed unsafe class RaylibScreen : IScreen, IWindowMode
{
    readonly RaylibBackend backend;
    byte[] row = [];

    internal RaylibScreen(RaylibBackend backend) => this.backend = backend;

    /// <summary>Full screen is a borderless window over the whole display: the display keeps its own resolution,
    /// so leaving it is instant and nothing else on the desktop is rearranged.</summary>
    public bool FullScreen
    {
        get => backend.IsOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (backend.IsOpen && value != FullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public int Width => backend.IsOpen ? Raylib.GetScreenWidth() : 0;
    public int Height => backend.IsOpen ? Raylib.GetScreenHeight() : 0;

    /// <summary>Call after Draw and before Present (end of frame), when the back buffer holds the frame.</summary>
    public bool ReadPixels(byte[] rgb, int width, int height)
    {
        if (!backend.IsOpen || width <= 0 || height <= 0) return false;
        if (rgb.Length < width * height * 3) throw new ArgumentException("buffer smaller than width × height × 3");
        // The overlay's last shapes may still sit in raylib's batch.
        Rlgl.DrawRenderBatchActive();
        int fw = Raylib.GetRenderWidth(), fh = Raylib.GetRenderHeight();
        if (GlReadBack.Available)
        {
            int rw = Math.Min(width, fw), rh = Math.Min(height, fh);
            if (row.Length < rw * 3) row = new byte[rw * 3];
            GlReadBack.Read(rgb, width, rw, rh, fh, row);
            return true;
        }
        // raylib flips the rows itself: the result is RGBA, top row first.
        byte* px = Rlgl.ReadScreenPixels(fw, fh);
        if (px == null) return false;
        try
        {
            int w = Math.Min(width, fw), h = Math.Min(height, fh);
            for (int y = 0; y < h; y++)
            {
                byte* src = px + (long)y * fw * 4;
                int dst = y * width * 3;
                for (int x = 0; x < w; x++, src += 4, dst += 3)
                {
                    rgb[dst] = src[0];
                    rgb[dst + 1] = src[1];
                    rgb[dst + 2] = src[2];
                }
            }
        }
        finally { Raylib.MemFree(px); }
        return true;
    }
}
