/*
 * Checks that a FrameWriter passes raw frames to a VideoEncoder complete and in order, and that an
 * encoder failure comes back to the caller. The first test encodes frames of rising brightness,
 * decodes the file with ffmpeg and compares the mean grey of each frame. The second gives the
 * encoder an output path that cannot be opened. Both return early, and so pass, when
 * VideoEncoder.Missing reports something.
 */
using Exam3D.Raylib.Video;

namespace Exam3D.Raylib.Tests;

public class FrameWriterTests
{
    const int W = 64, H = 36, Bytes = W * H * 4;

    static byte[] Frame(byte shade) => Enumerable.Repeat(shade, Bytes).ToArray();

    [Fact]
    public void Frames_written_beside_the_drawing_reach_the_file_in_their_order()
    {
        if (VideoEncoder.Missing() != null) return;
        string dir = Directory.CreateTempSubdirectory("exam3d-writer").FullName;
        try
        {
            string video = Path.Combine(dir, "v.mp4");
            using (var encoder = new VideoEncoder(video, W, H, 10, "rgba"))
            using (var writer = new FrameWriter(encoder, Bytes))
            {
                // One buffer reused by the caller, as the export's read-back does.
                var frame = new byte[Bytes];
                for (int i = 0; i < 20; i++)
                {
                    // The shade rises by 12 a frame up to 19 × 12 = 228, which still fits a byte.
                    Frame((byte)(i * 12)).CopyTo(frame, 0);
                    writer.Write(frame);
                }
                // The writer finishes before the encoder, so that frames still waiting are handed
                // over before the video is closed.
                writer.Finish();
                encoder.Finish();
            }
            var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg", ["-v", "error", "-i", video, "-f", "rawvideo", "-pix_fmt", "gray", "-"])
            { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = System.Diagnostics.Process.Start(psi)!;
            using var gray = new MemoryStream();
            // The output is read to its end before waiting for the exit; the other way round,
            // ffmpeg could block on a full pipe and never end.
            p.StandardOutput.BaseStream.CopyTo(gray);
            p.WaitForExit();
            var pixels = gray.ToArray();
            Assert.Equal(20 * W * H, pixels.Length);
            // Each frame brighter than the one before: none lost, none swapped, none a copy of the buffer's last state.
            var means = Enumerable.Range(0, 20).Select(i => pixels.Skip(i * W * H).Take(W * H).Average(b => b)).ToArray();
            // The step of 12 is checked with a margin of 5, as encoding may shift the levels a
            // little.
            for (int i = 1; i < 20; i++) Assert.True(means[i] > means[i - 1] + 5, $"frame {i}: {means[i]:F1} after {means[i - 1]:F1}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void An_encoder_that_stops_taking_frames_fails_the_next_write_or_the_finish_with_its_cause()
    {
        if (VideoEncoder.Missing() != null) return;
        string dir = Directory.CreateTempSubdirectory("exam3d-writer").FullName;
        try
        {
            // ffmpeg cannot open its output, so it ends once it has the first frames and takes no more.
            using var encoder = new VideoEncoder(Path.Combine(dir, "no such folder", "v.mp4"), W, H, 10, "rgba");
            using var writer = new FrameWriter(encoder, Bytes);
            var e = Assert.Throws<IOException>(() =>
            {
                // The failure shows only some time after a write, so the loop offers far more
                // frames than a pipe can hold.
                for (int i = 0; i < 10_000; i++) writer.Write(Frame(1));
                writer.Finish();
            });
            Assert.Contains("ffmpeg stopped taking frames", e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
