using BenchmarkDotNet.Attributes;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Capture;

namespace Exam3D.Bench;

/// <summary>
/// One streamed 1280×720 frame through the main loop with no window: the capture's own work (the read-back is a
/// copy of a frame captured from the view's live scene at setup, which needs a display), the PNG encoding and
/// the host callback's base64 line. The GL read-back
/// itself needs a window: <c>screenshot-fps</c> in Program.cs measures it (about 2.5 ms under Xvfb).
/// Budget: read-back + PNG at most 8 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class ScreenshotBenchmarks
{
    const int W = 1280, H = 720;
    MainLoop loop = null!;

    sealed class FrameScreen(byte[] frame) : IScreen
    {
        public int Width => W;
        public int Height => H;
        public bool ReadPixels(byte[] rgb, int width, int height)
        {
            frame.CopyTo(rgb, 0);
            return true;
        }
    }

    sealed class DiscardingSink : IHostLineSink
    {
        public void Send(ReadOnlyMemory<byte> line) { }
    }

    [Params(false, true)]
    public bool ToHost { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        loop = new MainLoop();
        byte[] frame;
        using (var live = new LiveScene(W, H)) frame = live.Capture();
        loop.Scene.SetService<IScreen>(new FrameScreen(frame));
        IHostActivity host = new NullHost();
        if (ToHost)
        {
            var hub = new HostHub();
            hub.TryAttach(new DiscardingSink());
            host = hub;
        }
        loop.Scene.SetService(host);
        loop.Scene.CreateObject("ScreenshotControl").AddBehaviour<ScreenshotControl>().StartScreenshot();
        loop.RunFrame(1 / 60.0);
    }

    sealed class NullHost : IHostActivity
    {
        public void Call(string method) { }
        public void Call(string method, string? arg) { }
        public void Call(string method, byte[]? bytes) { }
    }

    /// <summary>A whole frame of the loop while streaming; with <see cref="ToHost"/>, the callback is formatted as a line too.</summary>
    [Benchmark]
    public void StreamedFrame() => loop.RunFrame(1 / 60.0);
}
