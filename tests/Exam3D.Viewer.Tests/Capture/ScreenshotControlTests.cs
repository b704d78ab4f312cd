using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Capture;
using StbImageSharp;

namespace Exam3D.Viewer.Tests.Capture;

public sealed class ScreenshotControlTests : IDisposable
{
    const string Target = "ScreenshotControl";

    readonly LogCapture log = Log.Capture();
    readonly MainLoop loop = new();
    readonly RecordingHostActivity host = new();
    readonly PatternScreen screen = new(64, 48);
    readonly ScreenshotControl control;

    public ScreenshotControlTests()
    {
        loop.Scene.SetService<IHostActivity>(host);
        loop.Scene.SetService<IScreen>(screen);
        control = loop.Scene.CreateObject(Target).AddBehaviour<ScreenshotControl>();
    }

    /// <summary>A screen whose every read-back shows a pattern of the pixel's place and a frame number; with
    /// <see cref="ReadsBehind"/>, it also reads frames back a frame behind, as the window's pixel buffers do.</summary>
    sealed class PatternScreen(int width, int height) : IScreen
    {
        public int Width { get; set; } = width;
        public int Height { get; set; } = height;
        public byte Frame { get; set; }
        public bool ReadsBehind { get; set; }

        public IFrameReadBack? StartReadBack(int width, int height) => ReadsBehind ? new PatternReadBack(this, width, height) : null;

        public bool ReadPixels(byte[] rgb, int width, int height)
        {
            for (int y = 0; y < Math.Min(height, Height); y++)
                for (int x = 0; x < Math.Min(width, Width); x++)
                {
                    int i = (y * width + x) * 3;
                    (rgb[i], rgb[i + 1], rgb[i + 2]) = Pattern(x, y, Frame);
                }
            return true;
        }
    }

    static (byte, byte, byte) Pattern(int x, int y, byte frame) => ((byte)(x * 3), (byte)(y * 5), frame);

    /// <summary>Remembers the frame number at each begin and gives its pattern at the end, BGRA bottom row first.</summary>
    sealed class PatternReadBack(PatternScreen screen, int width, int height) : IFrameReadBack
    {
        readonly Queue<byte> frames = new();
        public int Width => width;
        public int Height => height;
        public int InFlight => frames.Count;

        public bool Begin()
        {
            if (screen.Width != width || screen.Height != height) return false;
            frames.Enqueue(screen.Frame);
            return true;
        }

        public void End(byte[] bgra)
        {
            byte frame = frames.Dequeue();
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = ((height - 1 - y) * width + x) * 4;
                    (bgra[i + 2], bgra[i + 1], bgra[i]) = Pattern(x, y, frame);
                    bgra[i + 3] = 255;
                }
        }

        public void Dispose() { }
    }

    /// <summary>Stops the capture from within a frame, after the capture of that frame has begun.</summary>
    sealed class StopAfterUpdate : Behaviour
    {
        public ScreenshotControl? Control { get; set; }
        protected override void OnAfterUpdate()
        {
            Control?.StopScreenshot();
            Control = null;
        }
    }

    void Frame()
    {
        screen.Frame++;
        loop.RunFrame(1 / 60.0);
        // Frames are encoded and sent on the encoder's thread: wait until this one has reached the host.
        Assert.True(control.Flush(TimeSpan.FromSeconds(10)));
    }

    static ImageResult Decode(byte[]? png)
    {
        Assert.NotNull(png);
        return ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
    }

    static (byte, byte, byte) At(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_frames_after_a_start_give_three_pngs_of_the_screen_in_frame_order(bool readsBehind)
    {
        screen.ReadsBehind = readsBehind;
        loop.Commands.Post(Target, "StartScreenshot");
        Frame(); Frame(); Frame();

        var shots = host.Named(ScreenshotControl.Callback).ToArray();
        Assert.Equal(3, shots.Length);
        Assert.Equal(new ScreenRect(0, 0, 64, 48), control.ScreenRect);
        for (int n = 0; n < shots.Length; n++)
        {
            Assert.True(shots[n].HasBytes);
            var image = Decode(shots[n].Bytes);
            Assert.Equal((64, 48), (image.Width, image.Height));
            Assert.Equal(ColorComponents.RedGreenBlue, image.SourceComp);
            byte frame = (byte)(n + 1);
            foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 47), (63, 47), (20, 30) })
                Assert.Equal(Pattern(x, y, frame), At(image, x, y));
        }
    }

    [Theory]
    // Up to 60 frames a second, one image each; faster, 60 images a second, evenly spread.
    [InlineData(1 / 30.0, 30)]
    [InlineData(1 / 60.0, 60)]
    [InlineData(1 / 120.0, 60)]
    [InlineData(1 / 144.0, 60)]
    public void A_second_of_frames_gives_one_image_a_frame_up_to_sixty(double frameTime, int images)
    {
        screen.ReadsBehind = true;
        loop.Commands.Post(Target, "StartScreenshot");
        int frames = (int)Math.Round(1 / frameTime);
        for (int n = 0; n < frames; n++)
        {
            screen.Frame++;
            loop.RunFrame(frameTime);
        }
        Assert.True(control.Flush(TimeSpan.FromSeconds(10)));
        var shots = host.Named(ScreenshotControl.Callback).ToArray();
        Assert.InRange(shots.Length, images - 1, images);
        // Evenly: the frames between two images are as many as the rates make them, never a long gap.
        var sent = shots.Select(s => At(Decode(s.Bytes), 0, 0).Item3).ToArray();
        int widest = (int)Math.Ceiling(frames / (double)images);
        Assert.All(sent.Zip(sent.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, widest));
    }

    [Fact]
    public void Frames_after_a_slow_one_make_up_its_images()
    {
        screen.ReadsBehind = true;
        loop.Commands.Post(Target, "StartScreenshot");
        // A second: a hitch of 0.1 s, then 108 frames at 120 a second.
        foreach (double frameTime in new[] { 0.1 }.Concat(Enumerable.Repeat(1 / 120.0, 108)))
        {
            screen.Frame++;
            loop.RunFrame(frameTime);
        }
        Assert.True(control.Flush(TimeSpan.FromSeconds(10)));
        Assert.InRange(host.Named(ScreenshotControl.Callback).Count(), 59, 60);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_in_the_frame_of_a_pending_capture_sends_one_null_and_then_nothing(bool readsBehind)
    {
        screen.ReadsBehind = readsBehind;
        loop.Commands.Post(Target, "StartScreenshot");
        Frame();
        loop.Scene.CreateObject("Stopper").AddBehaviour<StopAfterUpdate>().Control = control;
        Frame();
        Frame(); Frame();

        var shots = host.Named(ScreenshotControl.Callback).ToArray();
        Assert.Equal(2, shots.Length);
        Assert.NotNull(shots[0].Bytes);
        Assert.True(shots[1].HasBytes);
        Assert.Null(shots[1].Bytes);
        Assert.Equal(new[] { ScreenshotControl.NotInitialised }, log.Lines(LogLevel.Info));
        Assert.False(control.IsScreenShot);
        Assert.False(control.HasCaptureBuffer);

        // A stop while off changes nothing.
        loop.Commands.Post(Target, "StopScreenshot");
        Frame();
        Assert.Equal(2, host.Named(ScreenshotControl.Callback).Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Images_keep_the_size_taken_at_the_start_until_the_next_start(bool readsBehind)
    {
        screen.ReadsBehind = readsBehind;
        screen.Width = 36; screen.Height = 64; // portrait
        loop.Commands.Post(Target, "StartScreenshot");
        Frame();
        screen.Width = 64; screen.Height = 36; // turned to landscape
        Frame();
        loop.Commands.Post(Target, "StartScreenshot");
        Frame();

        var images = host.Named(ScreenshotControl.Callback).Select(c => Decode(c.Bytes)).ToArray();
        Assert.Equal(new[] { (36, 64), (36, 64), (64, 36) }, images.Select(i => (i.Width, i.Height)));
        // The turned screen covers the top 36 rows only; the rest is black, not the portrait frame.
        Assert.Equal(Pattern(35, 35, 2), At(images[1], 35, 35));
        Assert.Equal(((byte)0, (byte)0, (byte)0), At(images[1], 10, 50));
        Assert.Equal(Pattern(63, 35, 3), At(images[2], 63, 35));
    }

    public void Dispose() => log.Dispose();

    /// <summary>A host that takes a while over each image, so the encoder is still behind when the stop comes.</summary>
    sealed class SlowHost(RecordingHostActivity inner) : IHostActivity
    {
        public void Call(string method) => inner.Call(method);
        public void Call(string method, string? arg) => inner.Call(method, arg);
        public void Call(string method, byte[]? bytes)
        {
            Thread.Sleep(15);
            inner.Call(method, bytes);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Every_frame_captured_before_a_stop_reaches_the_host_before_anything_made_after_it(bool pendingCapture, bool readsBehind)
    {
        screen.ReadsBehind = readsBehind;
        loop.Scene.SetService<IHostActivity>(new SlowHost(host));
        loop.Commands.Post(Target, "StartScreenshot");
        for (int i = 0; i < 6; i++)
        {
            screen.Frame++;
            loop.RunFrame(1 / 60.0); // no waiting: frames queue up behind the slow host
        }
        if (pendingCapture)
        {
            loop.Scene.CreateObject("Stopper").AddBehaviour<StopAfterUpdate>().Control = control;
            screen.Frame++;
            loop.RunFrame(1 / 60.0);
        }
        else control.StopScreenshot();
        host.Call("AfterStop");
        Assert.True(control.Flush(TimeSpan.FromSeconds(10)));
        Frame(); Frame();

        var calls = host.Calls;
        int after = calls.ToList().FindIndex(c => c.Name == "AfterStop");
        var before = calls.Take(after).Where(c => c.Name == ScreenshotControl.Callback)
            .Select(c => At(Decode(c.Bytes), 0, 0).Item3).ToArray();
        Assert.Equal(Enumerable.Range(1, 6).Select(f => (byte)f), before);
        var later = calls.Skip(after + 1).Where(c => c.Name == ScreenshotControl.Callback).ToArray();
        // Only the capture that was waiting for the stop's frame to end follows, and it is the null.
        Assert.Equal(pendingCapture ? 1 : 0, later.Length);
        Assert.All(later, c => Assert.Null(c.Bytes));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_captured_faster_than_they_are_encoded_still_reach_the_host_one_each_in_frame_order(bool readsBehind)
    {
        screen.ReadsBehind = readsBehind;
        loop.Commands.Post(Target, "StartScreenshot");
        for (int i = 0; i < 12; i++)
        {
            screen.Frame++;
            loop.RunFrame(1 / 60.0); // no waiting: the encoder falls behind and the capture buffers are reused
        }
        Assert.True(control.Flush(TimeSpan.FromSeconds(10)));
        var frames = host.Named(ScreenshotControl.Callback).Select(c => At(Decode(c.Bytes), 0, 0).Item3).ToArray();
        Assert.Equal(Enumerable.Range(1, 12).Select(f => (byte)f), frames);
    }
}
