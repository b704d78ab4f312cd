/*
 * Drives a demo scene through the main loop and times it in three stages: plain frames, streamed
 * frames, then an optional paced stretch for memory. Timing wrappers around the screen and the
 * host are registered as the scene's services, and marker behaviours take timestamps at the end of
 * each frame. Run resets their running sums after the warm-up frames and divides them by the frame
 * count afterwards. Behaviour order matters: the GL wait comes first, then one mark, the capture
 * and the second mark.
 */
using System.Diagnostics;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib;
using Exam3D.Raylib.Demo;
using Exam3D.Viewer.Capture;

namespace Exam3D.Bench;

/// <summary>
/// Screenshot streaming in a real window, through the main loop: the end-of-frame capture cost split into
/// read-back, PNG encoding and the host callback (base64 line), then memory over a paced streaming run.
/// A window is needed for the read-back, which BenchmarkDotNet's child processes do not get easily.
/// </summary>
public static class ScreenshotStreamRun
{
    /// <summary>
    /// Needs at least one frame, since the statistics index into the capture list. A paceSeconds of
    /// zero or less skips the memory stage, the only one that uses fps.
    /// </summary>
    public static void Run(int frames, double paceSeconds, int fps, int width = 1280, int height = 720)
    {
        using var backend = new RaylibBackend(width, height, "Exam3D screenshot streaming");
        var scene = RenderDemo.BuildScene();
        // Turns pacing off, so the frame times hold work and not waiting for a target rate.
        scene.Clock.TargetFrameRate = 0;
        var screen = new TimedScreen(backend.Screen);
        var sink = new CountingSink();
        var hub = new HostHub();
        hub.TryAttach(sink);
        var host = new TimedHost(hub);
        scene.SetService<IScreen>(screen);
        scene.SetService<IHostActivity>(host);
        // Registration order is end-of-frame order: the two timers bracket the capture.
        var timer = scene.CreateObject("Timer");
        // Added ahead of the first mark, so the wait for the GL falls outside the bracketed
        // capture time.
        var finish = timer.AddBehaviour<FinishDrawing>();
        var before = timer.AddBehaviour<EndOfFrameMark>();
        var control = scene.CreateObject("ScreenshotControl").AddBehaviour<ScreenshotControl>();
        var after = timer.AddBehaviour<EndOfFrameMark>();
        var loop = new MainLoop(scene, backend);
        var car = scene.Find("Car")!;
        int frame = 0;
        void Frame()
        {
            // Turns the car 0.2° a frame so the pictures differ: -20° at frame 0, 0° at frame 100.
            // The counter runs on through all stages.
            car.LocalEulerAngles = new Vector3(0, -20 + frame++ * 0.2f, 0);
            backend.BeginFrame(loop.Clock);
            loop.RunFrame(1 / 60.0);
        }

        for (int i = 0; i < 20; i++) Frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        // The plain frames also pay for FinishDrawing, so the two frame means differ by the
        // streaming and not by that wait.
        double plainMs = watch.Elapsed.TotalMilliseconds / frames;

        // The command goes through the loop's queue, and the 20 untimed frames after it give
        // streaming time to start before the counters are reset.
        loop.Commands.Post("ScreenshotControl", "StartScreenshot");
        for (int i = 0; i < 20; i++) Frame();
        screen.Reset(); host.Reset(); sink.Reset(); finish.Reset();
        var captures = new List<double>(frames);
        watch.Restart();
        for (int i = 0; i < frames; i++)
        {
            Frame();
            // Both marks hold the stamps of the frame just run, so they are read before the next
            // one overwrites them. At a frequency of 1,000,000,000, a gap of 2,500,000 ticks is
            // 2.5 ms.
            captures.Add((after.At - before.At) * 1000.0 / Stopwatch.Frequency);
        }
        double streamMs = watch.Elapsed.TotalMilliseconds / frames;
        // Flushed after the frame mean is taken, which keeps the wait out of it, and before the
        // host and sink totals are read, so images still being encoded can be counted.
        control.Flush(TimeSpan.FromSeconds(30));
        captures.Sort();
        double read = screen.Ms / frames, total = captures.Average();
        Console.WriteLine($"screenshot streaming {control.CaptureSize.Width}×{control.CaptureSize.Height}, {frames} frames:");
        Console.WriteLine($"  frame without streaming {plainMs:F2} ms, with streaming {streamMs:F2} ms");
        // The list is sorted and holds one entry a frame: for 200 frames the median is index 100,
        // the 95th percentile index 190 and the maximum index 199.
        Console.WriteLine($"  main thread per captured frame (read-back, hand-off to the encoder): mean {total:F2} ms, median {captures[frames / 2]:F2}, 95th {captures[frames * 95 / 100]:F2}, max {captures[^1]:F2}");
        Console.WriteLine($"    read-back {read:F2} ms; PNG encode and host callback on the encoder's thread {host.Ms / frames:F2} ms (callback part)");
        Console.WriteLine($"    (before it: waiting for the GL to finish drawing the frame {finish.Ms / frames:F2} ms, paid when showing it otherwise)");
        Console.WriteLine($"  PNG {sink.Bytes / Math.Max(1, sink.Lines) / 1024.0:F0} KiB a frame as a line of text, {sink.Lines} lines");

        if (paceSeconds <= 0) return;
        scene.Clock.TargetFrameRate = fps;
        // Lets the loop settle at the new rate before the memory baseline is taken.
        for (int i = 0; i < 60; i++) Frame();
        var process = Process.GetCurrentProcess();
        long heap0 = GC.GetTotalMemory(forceFullCollection: true);
        process.Refresh();
        long ws0 = process.WorkingSet64;
        // Counts allocations of the whole process, so those on the encoder's thread are included.
        long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        sink.Reset();
        int paced = 0;
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < paceSeconds) { Frame(); paced++; }
        control.Flush(TimeSpan.FromSeconds(30));
        // Read after the flush, so the time that takes is part of the seconds the rate is divided
        // by.
        double seconds = watch.Elapsed.TotalSeconds;
        long alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
        long heap1 = GC.GetTotalMemory(forceFullCollection: true);
        process.Refresh();
        long ws1 = process.WorkingSet64;
        Console.WriteLine($"streaming for {seconds:F0} s at a target of {fps} fps: {paced / seconds:F0} fps, {sink.Lines} images");
        Console.WriteLine($"  managed heap {heap0 / 1048576.0:F1} → {heap1 / 1048576.0:F1} MiB, working set {ws0 / 1048576.0:F1} → {ws1 / 1048576.0:F1} MiB");
        Console.WriteLine($"  allocated {alloc / (double)paced / 1024:F0} KiB a frame (PNG array, base64 line); collections gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2}");
    }

    /// <summary>Waits for the GL to finish drawing the frame, so that the read-back's time is its own: without
    /// streaming that wait is paid when the frame is shown. Linux GL library only; elsewhere it is left out.</summary>
    sealed class FinishDrawing : Behaviour
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glFinish();
        /// <summary>
        /// Set when the library cannot be loaded, so later frames return at once. The failed
        /// attempt falls in the warm-up, and its time is dropped by the reset.
        /// </summary>
        static bool unavailable;
        public long Ticks;
        public void Reset() => Ticks = 0;
        public double Ms => Ticks * 1000.0 / Stopwatch.Frequency;
        protected override void OnEndOfFrame()
        {
            if (unavailable) return;
            long t = Stopwatch.GetTimestamp();
            // Raylib's batched geometry is submitted first, because glFinish waits only for
            // commands the GL has already been given.
            try { Raylib_cs.Rlgl.DrawRenderBatchActive(); glFinish(); }
            catch (DllNotFoundException) { unavailable = true; }
            Ticks += Stopwatch.GetTimestamp() - t;
        }
    }

    sealed class EndOfFrameMark : Behaviour
    {
        public long At;
        protected override void OnEndOfFrame() => At = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Passes reads through unchanged and sums their duration, so Ms is a total since the last
    /// reset and not a per-frame figure.
    /// </summary>
    sealed class TimedScreen(IScreen inner) : IScreen
    {
        long ticks;
        public double Ms => ticks * 1000.0 / Stopwatch.Frequency;
        public void Reset() => ticks = 0;
        public int Width => inner.Width;
        public int Height => inner.Height;
        public bool ReadPixels(byte[] rgb, int width, int height)
        {
            long t = Stopwatch.GetTimestamp();
            bool ok = inner.ReadPixels(rgb, width, height);
            ticks += Stopwatch.GetTimestamp() - t;
            return ok;
        }
    }

    /// <summary>
    /// Times only the overload that takes bytes; the other calls are forwarded without being
    /// measured.
    /// </summary>
    sealed class TimedHost(IHostActivity inner) : IHostActivity
    {
        long ticks;
        public double Ms => ticks * 1000.0 / Stopwatch.Frequency;
        public void Reset() => ticks = 0;
        public void Call(string method) => inner.Call(method);
        public void Call(string method, string? arg) => inner.Call(method, arg);
        public void Call(string method, byte[]? bytes)
        {
            long t = Stopwatch.GetTimestamp();
            inner.Call(method, bytes);
            ticks += Stopwatch.GetTimestamp() - t;
        }
    }

    /// <summary>
    /// Keeps only the line's length and not the line, so the sink itself adds nothing to the heap
    /// growth being measured.
    /// </summary>
    sealed class CountingSink : IHostLineSink
    {
        public long Bytes, Lines;
        public void Reset() => Bytes = Lines = 0;
        public void Send(ReadOnlyMemory<byte> line) { Bytes += line.Length; Lines++; }
    }
}
