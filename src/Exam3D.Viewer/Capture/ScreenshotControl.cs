using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Capture;

/// <summary>The part of the screen that is read back: x, y, width, height in pixels.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>
/// Streams the view's picture to the host: while streaming, every drawn frame (3D and UI) is read back at the
/// end of the frame, encoded as a PNG and sent as the callback "ReceiveScreenshotFromRuvio" — every frame up to
/// <see cref="MaxImagesPerSecond"/> a second; a view drawing faster sends that many, evenly spread. Where the screen
/// can, the read-back is begun at the frame's end and collected at the next one's, so the main thread never
/// waits for the drawing; the encoding and the callback run on the encoder's threads, one callback per frame in
/// frame order, so streaming costs the frame only the copy of its pixels.
/// </summary>
public sealed class ScreenshotControl : Behaviour, IDisposable
{
    public const string Callback = "ReceiveScreenshotFromRuvio";
    public const string NotInitialised = "未初始化";

    /// <summary>Images a second at most: a host shows no more, and each image costs the frame its read-back.</summary>
    public const int MaxImagesPerSecond = 60;

    readonly PngEncoder encoder = new();
    readonly MemoryStream png = new();
    readonly CaptureEncoder streaming = new(Callback);
    CaptureBuffers? buffers;
    // Frames whose read-back is under way, with the host each goes to; their BGRA buffers.
    IFrameReadBack? readBack;
    CaptureBuffers? bgraBuffers;
    readonly Queue<IHostActivity> readsInFlight = new();
    byte[]? screenshotTexture;
    int textureWidth, textureHeight;
    ScreenRect screenRect;
    bool isScreenShot;
    // A capture begun in this frame's update and waiting for the frame to be drawn.
    bool capturePending;
    // Images due, from the time drawn since the last: a quarter of a second's worth at most, so that the frames
    // after a slow stretch make up for it (a busy machine's hitches would otherwise cost images) without a burst
    // after a long stall.
    double imagesDue;
    const double MostImagesDue = MaxImagesPerSecond / 4.0;
    bool warnedReadBack, warnedNoHost;

    public bool IsScreenShot => isScreenShot;
    public ScreenRect ScreenRect => screenRect;
    public bool HasCaptureBuffer => screenshotTexture != null;
    /// <summary>The size of the images sent: the screen's size when streaming started.</summary>
    public (int Width, int Height) CaptureSize => (textureWidth, textureHeight);

    /// <summary>Starts streaming with a fresh capture buffer of the present screen size (replacing any old one).</summary>
    [HostCommand]
    public void StartScreenshot()
    {
        var screen = Scene.GetService<IScreen>() ?? throw new InvalidOperationException("no screen to capture");
        int w = screen.Width, h = screen.Height;
        if (w <= 0 || h <= 0) throw new InvalidOperationException($"the screen has no pixels to capture ({w}×{h})");
        EndReadBacks();
        screenshotTexture = new byte[checked(w * h * 3)];
        buffers = new CaptureBuffers(CaptureEncoder.FramesQueued, w * h * 3);
        readBack = screen.StartReadBack(w, h);
        bgraBuffers = readBack == null ? null : new CaptureBuffers(CaptureEncoder.FramesQueued + CaptureEncoder.Workers, checked(w * h * 4));
        textureWidth = w;
        textureHeight = h;
        screenRect = new ScreenRect(0, 0, w, h);
        isScreenShot = true;
        imagesDue = 0;
        warnedReadBack = warnedNoHost = false;
    }

    /// <summary>Frames whose read-back may still be under way: each frame is collected at the next frame's end.</summary>
    const int FramesBehind = 1;

    /// <summary>How long a stop waits for the frames captured before it to reach the host.</summary>
    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);

    /// <summary>Stops streaming and releases the capture buffer. Every frame captured before the stop has reached
    /// the host when it returns, so nothing made after the stop overtakes them; a capture already waiting for this
    /// frame's end still runs and sends a null array.</summary>
    [HostCommand]
    public void StopScreenshot()
    {
        EndReadBacks();
        if (isScreenShot && !streaming.Flush(StopWait))
            Log.Warn($"screenshot: frames captured before the stop were still being sent after {StopWait.TotalSeconds:F0} s");
        screenshotTexture = null;
        buffers = null;
        textureWidth = textureHeight = 0;
        isScreenShot = false;
    }

    /// <summary>Waits until every captured frame has reached the host, the frames still being read back too
    /// (main thread).</summary>
    public bool Flush(TimeSpan timeout)
    {
        while (readBack?.InFlight > 0) EndOldestRead();
        return streaming.Flush(timeout);
    }

    protected override void OnFrame()
    {
        if (!isScreenShot) return;
        imagesDue = Math.Min(imagesDue + Clock.UnscaledDeltaTime * MaxImagesPerSecond, MostImagesDue);
        // A little short of one still counts: frames of exactly the highest rate, rounded, are each sent.
        if (imagesDue < 0.99) return;
        imagesDue = Math.Max(imagesDue - 1, 0);
        capturePending = true;
    }

    // A frame that ends while this behaviour is off is not drawn for it; its capture is dropped, not carried over.
    protected override void OnDisabled() => capturePending = false;

    protected override void OnEndOfFrame()
    {
        if (!capturePending) return;
        capturePending = false;
        var host = Scene.GetService<IHostActivity>();
        if (host == null)
        {
            if (!warnedNoHost) Log.Warn("screenshot: no host activity to send the image to");
            warnedNoHost = true;
            return;
        }
        var pool = buffers;
        if (pool == null)
        {
            Log.Info(NotInitialised);
            streaming.SendNull(host);
            return;
        }
        if (readBack != null && readBack.Begin())
        {
            readsInFlight.Enqueue(host);
            if (readBack.InFlight > FramesBehind) EndOldestRead();
            return;
        }
        // Read directly, after the frames still being read back.
        while (readBack?.InFlight > 0) EndOldestRead();
        var rgb = pool.Take();
        ReadBack(rgb, textureWidth, textureHeight);
        streaming.Send(host, rgb, CaptureEncoder.Layout.RgbTopDown, textureWidth, textureHeight, pool);
    }

    void EndOldestRead()
    {
        var host = readsInFlight.Dequeue();
        var pool = bgraBuffers!;
        var bgra = pool.Take();
        try { readBack!.End(bgra); }
        catch (InvalidOperationException e)
        {
            pool.Return(bgra);
            if (!warnedReadBack) Log.Warn($"screenshot: a frame could not be read back: {e.Message}");
            warnedReadBack = true;
            return;
        }
        streaming.Send(host, bgra, CaptureEncoder.Layout.BgraBottomUp, readBack.Width, readBack.Height, pool);
    }

    /// <summary>Sends the frames still being read back and lets the read-back go.</summary>
    void EndReadBacks()
    {
        if (readBack == null) return;
        try
        {
            while (readBack.InFlight > 0) EndOldestRead();
        }
        finally
        {
            readBack.Dispose();
            readBack = null;
            bgraBuffers = null;
            readsInFlight.Clear();
        }
    }

    protected override void OnDestroyed() => Dispose();

    /// <summary>Ends the read-backs and the encoder's workers and releases the buffers (also when destroyed).</summary>
    public void Dispose()
    {
        EndReadBacks();
        streaming.Dispose();
        encoder.Dispose();
        png.Dispose();
    }

    /// <summary>The frame just drawn as a PNG file of the capture size, or null (logged) when there is no capture buffer.</summary>
    public byte[]? Screenshot()
    {
        var buffer = screenshotTexture;
        if (buffer == null)
        {
            Log.Info(NotInitialised);
            return null;
        }
        ReadBack(buffer, textureWidth, textureHeight);
        png.SetLength(0);
        encoder.Encode(buffer, textureWidth, textureHeight, png, PngColor.Rgb);
        return png.ToArray();
    }

    /// <summary>Reads the frame just drawn into <paramref name="buffer"/>.</summary>
    void ReadBack(byte[] buffer, int w, int h)
    {
        var screen = Scene.GetService<IScreen>();
        if (screen != null && screen.ReadPixels(buffer, w, h))
            ClearUncovered(buffer, w, h, screen.Width, screen.Height);
        else if (!warnedReadBack)
        {
            // The host still gets one image a frame; without a read-back it shows what the buffer last held.
            warnedReadBack = true;
            Log.Warn("screenshot: the screen could not be read back");
        }
    }

    /// <summary>When the screen has shrunk below the capture size, the rows and columns it no longer covers are
    /// black rather than an older frame's pixels.</summary>
    static void ClearUncovered(byte[] buffer, int w, int h, int screenW, int screenH)
    {
        int cw = Math.Clamp(screenW, 0, w), ch = Math.Clamp(screenH, 0, h);
        if (cw == w && ch == h) return;
        int stride = w * 3;
        if (cw < w)
            for (int y = 0; y < ch; y++) buffer.AsSpan(y * stride + cw * 3, (w - cw) * 3).Clear();
        buffer.AsSpan(ch * stride).Clear();
    }
}
