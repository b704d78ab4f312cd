/*
 * Checks WavDecoder against files from WavBuilder, and against real speech output where the tool
 * for it is present. The tests cover widening of 8-bit samples, data sizes that don't match the
 * file, and error messages that name what is wrong.
 */
using System.Diagnostics;
using Exam3D.Engine.Audio;

namespace Exam3D.Engine.Tests.Audio;

public class WavDecoderTests
{
    [Fact]
    public void Eight_bit_mono_is_widened_to_signed_sixteen_bit()
    {
        // The LIST chunk before fmt makes the decoder step over an unknown chunk and its padding
        // byte.
        var wav = WavBuilder.Build(1, 1, 8000, 8, [0, 128, 255], listChunkFirst: true);

        var clip = WavDecoder.Decode(wav, "beep");

        Assert.Equal(("beep", 1, 8000), (clip.Name, clip.Channels, clip.SampleRate));
        // Eight-bit samples are unsigned around 128, so the result is (v − 128) × 256: 0 gives
        // −32768 and 255 gives 127 × 256 = 32512.
        Assert.Equal(new short[] { -32768, 0, 32512 }, clip.Samples);
    }

    [Theory]
    [InlineData(null)]          // size as written
    [InlineData(0xFFFFFFFFu)]   // streaming writer that never came back to fix the size
    [InlineData(1_000_000u)]    // size larger than the file
    public void Sixteen_bit_stereo_reads_whole_frames_whatever_the_declared_data_size(uint? declared)
    {
        // Two frames (L, R) = (1, -2), (300, -32768), and one stray byte a cut writer left behind.
        byte[] data = [1, 0, 0xFE, 0xFF, 0x2C, 0x01, 0x00, 0x80, 0x7F];
        var wav = WavBuilder.Build(1, 2, 44100, 16, data, declared);

        var clip = WavDecoder.Decode(wav);

        // Nine bytes at four per frame make two frames; the ninth byte is dropped.
        Assert.Equal((2, 44100, 2), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(new short[] { 1, -2, 300, -32768 }, clip.Samples);
    }

    [Theory]
    [InlineData(3, 1, 32, "format 3")]       // float samples
    [InlineData(1, 1, 24, "24 bits")]
    [InlineData(1, 6, 16, "6 channels")]
    public void Unsupported_formats_fail_with_a_clear_error(int format, int channels, int bits, string expected)
    {
        // 48 bytes is a whole number of frames in each case (4, 3 and 12 bytes a frame), so the
        // data's length can't be the cause of the error.
        var wav = WavBuilder.Build((ushort)format, channels, 22050, bits, new byte[48]);

        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(wav));

        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The second case is a correct 12-byte header with no chunks after it, which must get past the
    /// first check and fail on the missing fmt.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "no RIFF/WAVE header")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no fmt chunk")]
    public void Data_that_is_not_a_wav_file_fails_with_a_clear_error(byte[] bytes, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(bytes));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>Runs only where the speech tool is installed, and says so when it is not.</summary>
    public sealed class EspeakFactAttribute : FactAttribute
    {
        public EspeakFactAttribute()
        {
            var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':');
            // Setting Skip in the constructor makes xunit report the test as skipped with this
            // reason.
            if (!dirs.Any(d => File.Exists(Path.Combine(d, "espeak-ng")))) Skip = "espeak-ng is not installed";
        }
    }

    [EspeakFact]
    public void Speech_written_by_espeak_ng_decodes()
    {
        string path = Path.Combine(Path.GetTempPath(), $"exam3d-speech-{Guid.NewGuid():N}.wav");
        // The file is deleted even when an assertion fails.
        try
        {
            var psi = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true };
            foreach (var a in new[] { "-v", "cmn", "-w", path, "倒车入库" }) psi.ArgumentList.Add(a);
            // Stderr is drained before waiting, because a full pipe would block the process and
            // WaitForExit would not return.
            using (var p = Process.Start(psi)!) { p.StandardError.ReadToEnd(); p.WaitForExit(); Assert.Equal(0, p.ExitCode); }

            var clip = WavDecoder.Decode(File.ReadAllBytes(path));

            Assert.Equal((1, 22050), (clip.Channels, clip.SampleRate));
            Assert.InRange(clip.LengthSeconds, 0.3, 10);
            // Shows that the clip isn't silence. The cast matters: Math.Abs on a short throws for
            // −32768.
            Assert.Contains(clip.Samples, s => Math.Abs((int)s) > 1000);
        }
        finally { File.Delete(path); }
    }
}
