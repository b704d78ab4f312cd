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

    /// <summary>Through GL pixel-pack buffers, <paramref name="framesInFlight"/> frames behind the drawing at most;
    /// null without a window or where the GL library has none.</summary>
    public IFrameReadBack? StartReadBack(int width, int height) => StartReadBack(width, height, framesInFlight: 1);

    public IFrameReadBack? StartReadBack(int width, int height, int framesInFlight) =>
        backend.IsOpen && width > 0 && height > 0
            ? PixelPackReadBack.Create(width, height, framesInFlight + 1, () => backend.IsOpen)
            : null;

    /// <summary>Call after Draw and before Present (end of frame), when the back buffer holds the frame.</summary>
    public bool ReadPixels(byte[] rgb, int width, int height)
    {
        if (!backend.IsOpen || width <= 0 || height <= 0) return false;
        if (rgb.Length < width * height * 3) throw new ArgumentException("buffer smaller than width × height × 3");
        // The overlay's last shapes may still sit in raylib's batch.
        Rlgl.DrawRenderBatchActive();
        int fw = Raylib.GetRenderWidth(), fh = Raylib.GetRenderHeight();
        return GlReadBack.ReadRgb(rgb, width, Math.Min(width, fw), Math.Min(height, fh), fw, fh, ref row);
    }
}
