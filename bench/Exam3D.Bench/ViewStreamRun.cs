/*
 * Runs the viewer inside the benchmark process and pumps its frames by hand on the calling thread.
 * Meanwhile DriveAsync feeds car records from a pool thread, and CountingHost counts the arriving
 * bytes and images on a reader thread of its own. Run goes through fixed phases: loading, plain
 * frames, streaming, plain frames again. Figures for the streaming phase are differences between
 * counters read at its start and its end, and the two plain phases are averaged into the baseline.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Exam3D.Cli.View;
using Exam3D.Content;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Host;

namespace Exam3D.Bench;

/// <summary>
/// Screenshot streaming of the real view at 1280×720: the view (window, sample venue and car, the live drive)
/// with a host on loopback TCP that reads every line as it comes and counts the images. The view's frame rate
/// without streaming, before and after the stream, is the baseline of its frame rate while streaming.
/// </summary>
public static class ViewStreamRun
{
    const string Bounds = "-100000,100000,-100000,100000";

    public static void Run(double plainSeconds, double streamSeconds) => Run(null, plainSeconds, streamSeconds);

    /// <summary>As <see cref="Run(double, double)"/>, adding the figures to <paramref name="table"/> when given.</summary>
    internal static void Run(Baseline.ResultsTable? table, double plainSeconds, double streamSeconds)
    {
        // Taken before the work starts; a second reading at the end goes into the table beside it.
        string loadAtStart = Baseline.Tools.Load();
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}, {Environment.ProcessorCount} cores");
        string dir = Directory.CreateTempSubdirectory("exam3d-stream-").FullName;
        try
        {
            SampleContent.Generate(Path.Combine(dir, "content"),
                (name, models) => ModelArchiveWriter.Pack(models, AssetBundleUtil.getKey(name)));
            var settings = AppSettings.Parse("""{"windowWidth":1280,"windowHeight":720}""");
            using var app = ViewerApp.Create(new ViewOptions { DataDir = Path.Combine(dir, "data") }, settings, ExamSettings.Default);
            TcpHostTransport? transport = null;
            // The callback stores the transport in the outer variable because its port, chosen by
            // the system, is needed below. StartTransport therefore has to run the callback before
            // it returns.
            app.StartTransport(hub =>
            {
                transport = new TcpHostTransport(hub, app.Loop.Commands, new IPEndPoint(IPAddress.Loopback, 0));
                transport.Start();
                return transport;
            });
            using var host = new CountingHost(transport!.Port);
            using var stop = new CancellationTokenSource();
            // Runs on the pool because the calling thread is busy with frames until the end.
            var drive = Task.Run(() => DriveAsync(host, Path.Combine(dir, "content"), stop.Token));

            var loop = app.Loop;
            var watch = Stopwatch.StartNew();
            double last = 0;
            // Runs frames for the given time and returns how many there were. The last frame may
            // finish after the end. Since last is shared between calls, time spent between two
            // calls becomes part of the next frame's step.
            int Frames(double seconds)
            {
                int n = 0;
                var end = watch.Elapsed.TotalSeconds + seconds;
                while (watch.Elapsed.TotalSeconds < end)
                {
                    loop.Backend.BeginFrame(loop.Clock);
                    double now = watch.Elapsed.TotalSeconds;
                    loop.RunFrame(now - last);
                    last = now;
                    n++;
                }
                return n;
            }

            Frames(5); // the venue and the car load, the first records arrive
            double plainFps = Frames(plainSeconds) / plainSeconds;

            host.Send("ScreenshotControl", "StartScreenshot");
            // Two seconds for the stream to get going before the counters are read, so its start
            // does not count.
            Frames(2);
            long images0 = host.Images, bytes0 = host.Bytes;
            // These counters cover the whole process, including what the drive task allocates for
            // its records.
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long allocated0 = GC.GetTotalAllocatedBytes(precise: true);
            var streamWatch = Stopwatch.StartNew();
            int streamed = Frames(streamSeconds);
            // Measured rather than taken from the argument, since the last frame can overrun the
            // requested time.
            double seconds = streamWatch.Elapsed.TotalSeconds;
            long images = host.Images - images0;
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated0;
            int gens0 = GC.CollectionCount(0) - gen0, gens1 = GC.CollectionCount(1) - gen1, gens2 = GC.CollectionCount(2) - gen2;
            host.Send("ScreenshotControl", "StopScreenshot");
            // Lets the stream run out before the second plain measurement begins.
            Frames(2);
            // Before and after the stream, so that a change of the machine's load during the run shows.
            double plainAfterFps = Frames(plainSeconds) / plainSeconds;
            stop.Cancel();
            // A plain rate of 100 before and 90 after gives a baseline of 95.
            double streamFps = streamed / seconds, imagesPerSecond = images / seconds, baseline = (plainFps + plainAfterFps) / 2;

            Console.WriteLine($"screenshot streaming of the view at {app.Parts.Root.Scene.GetService<Exam3D.Engine.Rendering.IScreen>()!.Width}×720, {seconds:F0} s:");
            Console.WriteLine($"  images received {imagesPerSecond:F1}/s (goal ≥ 60: ratio {imagesPerSecond / 60:F2}), {(host.Bytes - bytes0) / Math.Max(1, images) / 1024.0:F0} KiB a line");
            Console.WriteLine($"  view {streamFps:F1} fps while streaming, without {baseline:F1} fps ({plainFps:F1} before, {plainAfterFps:F1} after); ratio {streamFps / baseline:F2} (goal ≥ 0.9)");
            Console.WriteLine($"  collections gen0 {gens0}, gen1 {gens1}, gen2 {gens2} (goal: no gen2); allocated {allocated / (double)streamed / 1024:F0} KiB a frame");
            if (table != null)
            {
                string load = loadAtStart + " · " + Baseline.Tools.Load();
                table.Add("screenshot stream 1280×720, view unpaced: frames a second while streaming", streamFps, baseline, "fps",
                    "the same view without streaming, before and after", "≥ 0.9", load,
                    note: string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{plainFps:F1} fps before, {plainAfterFps:F1} after"));
                // The expected rate follows the view: at 45 frames a second the images are held
                // against 45, at 200 against 60.
                table.Add("  images received a second", imagesPerSecond, Math.Min(streamFps, 60), "images/s", "one a frame, up to 60 a second", "≥ 0.99", load,
                    note: "images and frames counted over the same seconds, each by its own side");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Sends mode, venue, car and start in that order, then one record every 150 ms, beginning
    /// again at the first when the trace runs out. The trace needs at least one non-empty line,
    /// because the index is taken modulo the count. Cancelling ends the loop quietly.
    /// </summary>
    static async Task DriveAsync(CountingHost host, string content, CancellationToken cancel)
    {
        string venue = Path.Combine(content, "venues", "K2Venue.cd"), car = Path.Combine(content, "cars", "桑塔纳.cm");
        host.Send("DefaultScene", "SetMode", "0");
        host.Send("AndroidInterface", "LoadVenue", $"{venue},{Bounds}");
        host.Send("AndroidInterface", "InitDatas", "$H" + JsonSerializer.Serialize(new { subject = 20, carPath = car }));
        host.Send("AndroidInterface", "OnStartUpdate");
        var records = File.ReadAllLines(Path.Combine(content, "traces", "k2.txt")).Where(l => l.Length > 0).ToArray();
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(150));
        try
        {
            for (int i = 0; !cancel.IsCancellationRequested; i++)
            {
                host.Send("AndroidInterface", "UpdateCarStatus", records[i % records.Length]);
                await timer.WaitForNextTickAsync(cancel);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>A host that sends command lines and counts the view's lines as they arrive, through one reused
    /// buffer: reading allocates nothing, so the collections counted are the view's.</summary>
    sealed class CountingHost : IDisposable
    {
        /// <summary>
        /// Matched byte for byte, so the count depends on the view writing callback first, bytes
        /// second and no spaces between them.
        /// </summary>
        static readonly byte[] ImageStart = Encoding.UTF8.GetBytes("{\"callback\":\"" + ScreenshotControl.Callback + "\",\"bytes\":\"");
        readonly TcpClient client = new();
        readonly NetworkStream stream;
        /// <summary>
        /// Lines come from both the drive task and the frame thread; the lock keeps one from being
        /// written into the middle of another.
        /// </summary>
        readonly object sending = new();
        readonly Thread reader;
        /// <summary>
        /// Written by the reader thread and read from the frame thread, hence the Interlocked
        /// access on both sides.
        /// </summary>
        long images, bytes;

        /// <summary>
        /// The stream is assigned before the thread starts, because Read uses it at once.
        /// </summary>
        public CountingHost(int port)
        {
            client.Connect(IPAddress.Loopback, port);
            stream = client.GetStream();
            reader = new Thread(Read) { IsBackground = true, Name = "host reader" };
            reader.Start();
        }

        public long Images => Interlocked.Read(ref images);
        public long Bytes => Interlocked.Read(ref bytes);

        public void Send(string target, string method, string? arg = null)
        {
            var line = Encoding.UTF8.GetBytes(HostLineCodec.FormatCommand(new HostCommand(target, method, arg)) + "\n");
            lock (sending) stream.Write(line);
        }

        /// <summary>
        /// Counts an image as soon as the start of its line matches, without waiting for the rest.
        /// The match position outlives a single read, so a start split over two reads, say 10 bytes
        /// and then the remainder, is still counted once. The loop ends when the connection closes.
        /// </summary>
        void Read()
        {
            var buffer = new byte[1 << 20];
            int atLineStart = 0; // bytes of the line's start matched so far; -1 once it cannot be an image
            try
            {
                int n;
                while ((n = stream.Read(buffer)) > 0)
                {
                    // Counts whole reads, so line ends and lines that are not images are included.
                    Interlocked.Add(ref bytes, n);
                    for (int i = 0; i < n; i++)
                    {
                        byte b = buffer[i];
                        if (b == (byte)'\n') { atLineStart = 0; continue; }
                        if (atLineStart < 0) continue;
                        if (b != ImageStart[atLineStart]) { atLineStart = -1; continue; }
                        if (++atLineStart == ImageStart.Length)
                        {
                            Interlocked.Increment(ref images);
                            // Ignores the rest of the line, and keeps the index from running past
                            // the end of ImageStart.
                            atLineStart = -1;
                        }
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }

        /// <summary>
        /// Closing the client also ends a read in progress; Read catches the resulting exception
        /// and its thread finishes.
        /// </summary>
        public void Dispose() => client.Close();
    }
}
