using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Capture;
using StbImageSharp;
using Color = Raylib_cs.Color;

namespace Exam3D.Raylib.Tests;

/// <summary>Screenshot streaming through the main loop in the real window: what the PNGs show.</summary>
public class ScreenshotStreamingTests
{
    const int W = SharedWindow.Width, H = SharedWindow.Height;
    const string Target = "ScreenshotControl";

    /// <summary>A clear colour that tells the frames apart.</summary>
    static Vector4 ClearOf(int frame) => new(frame * 60 / 255f, 40 / 255f, 200 / 255f, 1);

    sealed class Run
    {
        public required MainLoop Loop;
        public required RaylibBackend Backend;
        public required Camera Camera;
        public required ScreenshotControl Control;
        public readonly RecordingHostActivity Host = new();
        public int Frames;

        public void Frame()
        {
            Camera.ClearColor = ClearOf(++Frames);
            Backend.BeginFrame(Loop.Clock);
            Loop.RunFrame(1 / 60.0);
            // Frames are encoded and sent on the encoder's thread: wait until this one has reached the host.
            Assert.True(Control.Flush(TimeSpan.FromSeconds(10)));
        }

        public HostCallback[] Shots => Host.Named(ScreenshotControl.Callback).ToArray();
    }

    /// <summary>A camera that only clears, a UI painter that draws a magenta bar near the top left, and the control.</summary>
    static T InWindow<T>(Func<Run, T> test) => SharedWindow.Run(backend =>
    {
        var scene = new Scene();
        scene.Clock.TargetFrameRate = 0;
        var cam = scene.CreateObject("MainCamera").AddBehaviour<Camera>();
        var run = new Run
        {
            Loop = new MainLoop(scene, backend),
            Backend = backend,
            Camera = cam,
            Control = scene.CreateObject(Target).AddBehaviour<ScreenshotControl>(),
        };
        scene.SetService<IScreen>(backend.Screen);
        scene.SetService<IHostActivity>(run.Host);
        backend.OverlayPainters.Add(_ => Raylib_cs.Raylib.DrawRectangle(10, 10, 40, 20, new Color(255, 0, 255, 255)));
        return test(run);
    });

    static ImageResult Decode(byte[]? png)
    {
        Assert.NotNull(png);
        return ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
    }

    static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>The frame's clear colour away from the bar, and the bar at the top left: the UI is in and the picture is upright.</summary>
    static void AssertShows(ImageResult image, int frame)
    {
        var clear = ClearOf(frame);
        foreach (var (x, y) in new[] { (W / 2, H / 2), (W - 2, 1), (1, H - 2), (W - 2, H - 2) })
            Assert.True(TestScenes.Near(At(image, x, y), clear), $"frame {frame} at ({x}, {y}) should be its clear colour {clear * 255}, was {At(image, x, y)}");
        Assert.Equal((255, 0, 255), At(image, 20, 15));
        Assert.Equal((255, 0, 255), At(image, 48, 28));
        Assert.True(TestScenes.Near(At(image, 20, 35), clear), "below the bar should be clear colour");
    }

    [DisplayFact]
    public void Three_frames_after_a_start_give_three_pngs_of_what_was_drawn()
    {
        var images = InWindow(run =>
        {
            run.Loop.Commands.Post(Target, "StartScreenshot");
            run.Frame(); run.Frame(); run.Frame();
            return run.Shots.Select(s => Decode(s.Bytes)).ToArray();
        });

        Assert.Equal(3, images.Length);
        for (int n = 0; n < 3; n++)
        {
            Assert.Equal((W, H), (images[n].Width, images[n].Height));
            AssertShows(images[n], n + 1);
        }
    }

    sealed class StopAfterUpdate : Behaviour
    {
        public ScreenshotControl? Control { get; set; }
        protected override void OnAfterUpdate()
        {
            Control?.StopScreenshot();
            Control = null;
        }
    }

    [DisplayFact]
    public void A_stop_in_the_frame_of_a_pending_capture_sends_one_null()
    {
        var (shots, info) = InWindow(run =>
        {
            // The capture runs on the window's thread, where the log must be caught.
            using var log = Log.Capture();
            run.Loop.Commands.Post(Target, "StartScreenshot");
            run.Frame();
            run.Loop.Scene.CreateObject("Stopper").AddBehaviour<StopAfterUpdate>().Control = run.Control;
            run.Frame(); run.Frame();
            return (run.Shots, log.Lines(LogLevel.Info).ToArray());
        });

        Assert.Equal(2, shots.Length);
        AssertShows(Decode(shots[0].Bytes), 1);
        Assert.True(shots[1].HasBytes);
        Assert.Null(shots[1].Bytes);
        Assert.Equal(new[] { ScreenshotControl.NotInitialised }, info);
    }

    [DisplayFact]
    public void Frames_read_back_through_pixel_buffers_arrive_one_each_in_frame_order_by_the_stop()
    {
        var (inFlight, images) = InWindow(run =>
        {
            using (var probe = run.Backend.Screen.StartReadBack(W, H)) Assert.NotNull(probe);
            run.Loop.Commands.Post(Target, "StartScreenshot");
            // No waiting between frames: each frame's pixels are collected at the next frame's end.
            for (int i = 0; i < 4; i++)
            {
                run.Camera.ClearColor = ClearOf(++run.Frames);
                run.Backend.BeginFrame(run.Loop.Clock);
                run.Loop.RunFrame(1 / 60.0);
            }
            Assert.True(run.Control.Flush(TimeSpan.FromSeconds(10)));
            int afterFourFrames = run.Shots.Length;
            run.Loop.Commands.Post(Target, "StopScreenshot");
            run.Frame();
            return (afterFourFrames, run.Shots.Select(s => Decode(s.Bytes)).ToArray());
        });

        Assert.Equal(4, inFlight);
        Assert.Equal(4, images.Length);
        for (int n = 0; n < 4; n++) AssertShows(images[n], n + 1);
    }

    /// <summary>Both the window's size and its framebuffer's have caught up with a resize.</summary>
    static bool Settled(int w, int h) =>
        Raylib_cs.Raylib.GetScreenWidth() == w && Raylib_cs.Raylib.GetScreenHeight() == h
        && Raylib_cs.Raylib.GetRenderWidth() == w && Raylib_cs.Raylib.GetRenderHeight() == h;

    [DisplayFact]
    public void A_larger_window_after_the_start_keeps_the_size_taken_at_the_start()
    {
        var (sizes, last) = InWindow(run =>
        {
            run.Loop.Commands.Post(Target, "StartScreenshot");
            run.Frame();
            try
            {
                Raylib_cs.Raylib.SetWindowSize(W + 160, H + 90);
                for (int i = 0; i < 120 && !Settled(W + 160, H + 90); i++) run.Frame();
                Assert.True(Settled(W + 160, H + 90), $"the window should have grown, is {run.Backend.Screen.Width}×{run.Backend.Screen.Height}");
                run.Frame();
            }
            finally
            {
                // The window is shared: the tests after this one expect its first size.
                Raylib_cs.Raylib.SetWindowSize(W, H);
                for (int i = 0; i < 120 && !Settled(W, H); i++) { run.Backend.BeginFrame(run.Loop.Clock); run.Backend.Present(run.Loop.Clock); }
            }
            var images = run.Shots.Select(s => Decode(s.Bytes)).ToArray();
            return (images.Select(i => (i.Width, i.Height)).Distinct().ToArray(), (images[^1], run.Frames));
        });

        Assert.Equal(new[] { (W, H) }, sizes);
        // The read area is the top left of the larger screen; the bar stays where it was drawn.
        Assert.Equal((255, 0, 255), At(last.Item1, 20, 15));
        Assert.True(TestScenes.Near(At(last.Item1, W - 2, H - 2), ClearOf(last.Item2)));
    }
}
