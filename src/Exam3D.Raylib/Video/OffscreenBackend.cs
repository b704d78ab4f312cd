using Exam3D.Engine.Ui;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Rendering;
using Raylib_cs;

namespace Exam3D.Raylib.Video;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Frames drawn off the screen: a hidden window gives the GL context, and each frame (the 3D and the overlay
/// painters) is drawn into a render texture of a fixed size, whatever the display's size. As a screen it
/// reports that size and reads the frame back from the texture. Nothing is shown and nothing waits for the
/// display, so frames come as fast as the machine draws them. Main thread only.
/// </summary>
public sealed class OffscreenBackend : IFrameBackend, IScreen, IVideoFrameSource, IDisposable
{
    readonly RenderTexture2D target;
    byte[] row = [];
    bool open;

    /// <exception cref="NoDisplayException">when there is no display to make the hidden window on.</exception>
    public OffscreenBackend(int width, int height)
    {
        if (width < 16 || height < 16 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), "a frame is 16 to 8192 pixels each way");
        NoDisplayException.ThrowIfNoDisplay();
        RaylibLog.Route();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // The window only carries the GL context; the frames are the texture's.
        Raylib.InitWindow(64, 64, "Exam3D export");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the GL context could not be made");
        LostDisplay.Install();
        open = true;
        Width = width;
        Height = height;
        Renderer = new SceneRenderer();
        target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"no {width}×{height} render target could be made");
    }

    public int Width { get; }
    public int Height { get; }
    public SceneRenderer Renderer { get; }

    /// <summary>False skips drawing (frames that are run but not kept).</summary>
    public bool Drawing { get; set; } = true;

    /// <summary>2D painters run in order after the 3D, in frame pixels.</summary>
    public List<Action<Scene>> OverlayPainters { get; } = new();

    public bool ShouldClose => !open;

    public void BeginFrame(FrameClock clock) { }

    // Now and then the hidden window asks the display where it is, although nothing needs the answer: a round
    // trip is what notices a lost display while the export runs, rather than only when the window closes after
    // the last frame.
    public void Present(FrameClock clock)
    {
        if (open && ++framesSinceDisplayCheck >= DisplayCheckFrames)
        {
            framesSinceDisplayCheck = 0;
            Raylib.GetWindowPosition();
        }
    }

    const int DisplayCheckFrames = 15;
    int framesSinceDisplayCheck;

    public void Draw(Scene scene)
    {
        if (!open) return;
        if (!Drawing)
        {
            // The panels are still laid out: the camera keeps the car in the room they leave, and a mark or a
            // picture is sized by them, so a frame drawn after frames that were not shows what it would have
            // shown had every frame been drawn.
            LayOutPanels(scene);
            return;
        }
        Renderer.DrawTargets(scene);
        Raylib.BeginTextureMode(target);
        Renderer.DrawMain(scene, Width, Height);
        foreach (var paint in OverlayPainters)
        {
            try { paint(scene); }
            catch (Exception e)
            {
                if (reportedPainterFailures.Add(e.GetType().Name + e.Message)) Log.Error($"overlay painter failed: {e.Message}");
            }
        }
        Raylib.EndTextureMode();
    }

    readonly HashSet<string> reportedPainterFailures = new();

    static void LayOutPanels(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetBehaviour<UiCanvas>() is { IsLive: true } canvas) canvas.UpdateLayout();
    }

    /// <summary>The last frame drawn, top row first, 3 bytes a pixel.</summary>
    public unsafe bool ReadPixels(byte[] rgb, int width, int height)
    {
        if (!open || width <= 0 || height <= 0) return false;
        if (rgb.Length < width * height * 3) throw new ArgumentException("buffer smaller than width × height × 3");
        int w = Math.Min(width, Width), h = Math.Min(height, Height);
        Rlgl.EnableFramebuffer(target.Id);
        try { return GlReadBack.ReadRgb(rgb, width, w, h, Width, Height, ref row); }
        finally { Rlgl.DisableFramebuffer(); }
    }

    public int FrameBytes => Width * Height * 4;
    public string PixelFormat => "rgba";
    public bool BottomUp => true;

    public bool ReadFrame(byte[] frame)
    {
        if (!open) return false;
        if (frame.Length < FrameBytes) throw new ArgumentException("buffer smaller than a frame");
        if (!GlReadBack.Available) return false;
        Rlgl.EnableFramebuffer(target.Id);
        try { GlReadBack.ReadRgba(frame, Width, Height); }
        finally { Rlgl.DisableFramebuffer(); }
        return true;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.UnloadRenderTexture(target);
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
