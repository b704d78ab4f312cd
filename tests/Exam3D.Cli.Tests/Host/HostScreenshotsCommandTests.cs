/*
 * Runs `host screenshots` against a view on loopback, with AnswerAsync playing the part of the
 * renderer. The command's StartScreenshot and StopScreenshot arrive in `queue`; the answering loop
 * takes them, notes them in `taken`, and sends PNGs or nulls back through `hub`, which the command
 * saves under `dir`. The PNGs are also kept in `sent`, so that the saved files can be compared
 * byte for byte.
 */
using System.CommandLine;
using System.Net;
using Exam3D.Cli.Commands;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using StbImageSharp;

namespace Exam3D.Cli.Tests.Host;

public sealed class HostScreenshotsCommandTests : IDisposable
{
    readonly LogCapture log = Log.Capture();
    readonly HostHub hub = new();
    readonly HostCommandQueue queue = new();
    readonly TcpHostTransport view;
    /// <summary>
    /// A fresh name for each test instance. The folder is not created here, so Dispose has to check
    /// that it exists.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "exam3d-shots-" + Guid.NewGuid().ToString("N"));
    readonly List<HostCommand> taken = new();
    readonly List<byte[]> sent = new();

    public HostScreenshotsCommandTests()
    {
        view = new TcpHostTransport(hub, queue, new IPEndPoint(IPAddress.Loopback, 0));
        view.Start();
    }

    /// <summary>
    /// Each frame is filled with its own grey value, so neighbouring frames encode to different
    /// bytes and a swapped or repeated image shows up in the comparison. The buffer is 8 × 4 pixels
    /// of 3 bytes, 96 in all.
    /// </summary>
    static byte[] Png(int frame)
    {
        var rgb = new byte[8 * 4 * 3];
        Array.Fill(rgb, (byte)frame);
        return new PngEncoder().Encode(rgb, 8, 4);
    }

    /// <summary>Stands in for the view's frames: while streaming, one PNG a "frame" (the third a null, as after a
    /// stop and start); after the stop, the one capture that was pending, which finds no buffer.</summary>
    async Task AnswerAsync(CancellationToken stop)
    {
        bool streaming = false;
        int frame = 0;
        while (!stop.IsCancellationRequested)
        {
            // The queue is emptied before a frame is made, so a stop that has arrived ends the
            // stream before another image goes out.
            while (queue.TryTake(out var c))
            {
                lock (taken) taken.Add(c);
                if (c.Method == "StartScreenshot") streaming = true;
                if (c.Method == "StopScreenshot") { streaming = false; hub.Call(HostClientCommand.ScreenshotCallback, (byte[]?)null); }
            }
            if (streaming)
            {
                frame++;
                // Frame 3 uses up a number but is not added to `sent`, so the first four entries
                // there are frames 1, 2, 4 and 5, matching shot-0001 to shot-0004.
                byte[]? png = frame == 3 ? null : Png(frame);
                if (png != null) sent.Add(png);
                hub.Call(HostClientCommand.ScreenshotCallback, png);
            }
            // The cancellation is swallowed so that the loop ends by its own condition and
            // awaiting the task does not throw.
            try { await Task.Delay(5, stop); } catch (OperationCanceledException) { }
        }
    }

    [Fact]
    public async Task Saves_count_images_as_numbered_pngs_skips_nulls_then_stops()
    {
        using var stop = new CancellationTokenSource();
        var answering = AnswerAsync(stop.Token);

        // Until the null that answers the stop has come too.
        var (code, lines) = await HostCommandRun.RunUntil(l => l == "null image, skipped", 2,
            "host", "screenshots", "--connect", $"127.0.0.1:{view.Port}", "--out", dir, "--count", "4");
        stop.Cancel();
        // After this the loop no longer writes to `sent`, which has no lock. The list may hold
        // more frames than were saved, so only its first four are compared.
        await answering;

        Assert.Equal(0, code);
        // GetFiles promises no order; the zero-padded names sort as text in number order.
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "shot-0001.png", "shot-0002.png", "shot-0003.png", "shot-0004.png" }, files);
        for (int i = 0; i < 4; i++)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, files[i]!));
            Assert.Equal(sent[i], bytes);
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
            Assert.Equal((8, 4), (image.Width, image.Height));
        }
        Assert.Equal(2, lines.Count(l => l == "null image, skipped"));
        Assert.StartsWith("saved 4 of 4 images to " + dir, lines[^1]);
        Assert.Contains("2 null skipped", lines[^1]);
        lock (taken)
            Assert.Equal(new[] { "StartScreenshot", "StopScreenshot" }, taken.Where(c => c.Target == "ScreenshotControl").Select(c => c.Method));
    }

    [Fact]
    public async Task A_view_that_sends_no_images_ends_with_a_failure_after_the_timeout()
    {
        // AnswerAsync is not started here, so StartScreenshot stays unanswered and the 300 ms run
        // out. Without --count the summary speaks of 10 images.
        var (code, lines) = await HostCommandRun.Run("host", "screenshots", "--connect", $"127.0.0.1:{view.Port}", "--out", dir, "--timeout", "300");

        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.StartsWith("no image from ScreenshotControl within 300 ms"));
        Assert.StartsWith("saved 0 of 10 images", lines[^1]);
    }

    public void Dispose()
    {
        view.Dispose();
        log.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
