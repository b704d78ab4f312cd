/*
 * Times two routes for raw RGB frames into an x264 encode and prints their speeds side by side.
 * Run owns one frame buffer and a temporary folder, and in each round passes the buffer first to
 * Plain, then to WithFFMpegCore. Both change that buffer in place before each frame, so they must
 * run one after the other. Count then reads the finished files back, so that a run which lost
 * frames shows in the printed line.
 */
using System.Diagnostics;
using System.Globalization;
using Exam3D.Raylib.Video;
using FFMpegCore;
using FFMpegCore.Pipes;

namespace Exam3D.Bench;

/// <summary>
/// The two ways of feeding raw frames to ffmpeg, back to back on the same frames and the same encoder
/// settings: our plain pipe to its standard input (<see cref="VideoEncoder"/>), and FFMpegCore's raw-video
/// pipe source. Frames per second of each, whole encode included.
/// </summary>
public static class EncoderPipeRun
{
    public static void Run(int frames, int width = 1280, int height = 720)
    {
        // Three bytes a pixel, 2,764,800 at 1280×720; only the first eighth is noise, the rest
        // stays zero. The fixed seed repeats the picture between runs.
        var frame = new byte[width * height * 3];
        new Random(7).NextBytes(frame.AsSpan(0, frame.Length / 8));
        string dir = Directory.CreateTempSubdirectory("exam3d-pipe").FullName;
        try
        {
            for (int round = 0; round < 2; round++)
            {
                double plain = Plain(Path.Combine(dir, "plain.mp4"), frame, frames, width, height);
                double core = WithFFMpegCore(Path.Combine(dir, "core.mp4"), frame, frames, width, height);
                // The ratio divides seconds, not rates: 2 s plain against 3 s gives 1.50, so above
                // 1 the plain pipe is faster.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{width}x{height}, {frames} frames, x264 {VideoEncoder.DefaultPreset}: plain pipe {frames / plain:F0} fps, FFMpegCore {frames / core:F0} fps (plain/FFMpegCore {core / plain:F2}); frames encoded {Count(Path.Combine(dir, "plain.mp4"))} and {Count(Path.Combine(dir, "core.mp4"))}"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    static string Count(string file)
    {
        var psi = new ProcessStartInfo("ffprobe", ["-v", "error", "-count_packets", "-select_streams", "v:0", "-show_entries", "stream=nb_read_packets,width,height", "-of", "csv=p=0", file]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since ffprobe could block on a full pipe. The text holds
        // width and height besides the packet count.
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return text;
    }

    static double Plain(string output, byte[] frame, int frames, int width, int height)
    {
        var watch = Stopwatch.StartNew();
        using var encoder = new VideoEncoder(output, width, height, 30);
        for (int i = 0; i < frames; i++)
        {
            // Flips one byte a frame, so successive frames differ. WithFFMpegCore repeats the same
            // flips, which returns the buffer to its starting state after each round.
            frame[i % frame.Length] ^= 0xFF;
            encoder.Write(frame, frame.Length);
        }
        // Finish comes before the clock is read, so that closing the encode counts in the time.
        encoder.Finish();
        return watch.Elapsed.TotalSeconds;
    }

    static double WithFFMpegCore(string output, byte[] frame, int frames, int width, int height)
    {
        var watch = Stopwatch.StartNew();
        var source = new RawVideoPipeSource(Frames(frame, frames, width, height)) { FrameRate = 30 };
        var processor = FFMpegArguments.FromPipeInput(source)
            .OutputToFile(output, true, o => o
                .WithVideoCodec("libx264")
                .WithCustomArgument($"-preset {VideoEncoder.DefaultPreset} -crf 23 -pix_fmt yuv420p -an"));
        processor.ProcessSynchronously();
        return watch.Elapsed.TotalSeconds;
    }

    static IEnumerable<IVideoFrame> Frames(byte[] frame, int frames, int width, int height)
    {
        for (int i = 0; i < frames; i++)
        {
            frame[i % frame.Length] ^= 0xFF;
            // Every frame wraps the same array, so each must be written out before the next is
            // requested; collecting them first would repeat the last picture.
            yield return new RgbFrame(frame, width, height);
        }
    }

    sealed class RgbFrame(byte[] data, int width, int height) : IVideoFrame
    {
        public int Width => width;
        public int Height => height;
        public string Format => "rgb24";
        public string PixelFormat => "rgb24";
        public void Serialize(Stream pipe) => pipe.Write(data, 0, data.Length);
        public Task SerializeAsync(Stream pipe, CancellationToken token) => pipe.WriteAsync(data, 0, data.Length, token);
    }
}
