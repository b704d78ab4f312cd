/*
 * Checks AudioMixFile by mixing constant-valued clips into a temporary WAV and decoding it again.
 * With constant samples, position and length can be checked by comparing or counting values. Each
 * test disposes the mix before reading back, and Dispose removes the file.
 */
using Exam3D.Engine.Audio;

namespace Exam3D.Engine.Tests.Audio;

public sealed class AudioMixFileTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so tests running side by side don't share a file.
    /// </summary>
    readonly string path = Path.Combine(Path.GetTempPath(), "mix-" + Guid.NewGuid().ToString("N") + ".wav");

    public void Dispose() => File.Delete(path);

    /// <summary>
    /// Samples are interleaved, so the array holds frames × channels values.
    /// </summary>
    static AudioClip Constant(short value, int frames, int rate = 8000, int channels = 1) =>
        new("c", channels, rate, Enumerable.Repeat(value, frames * channels).ToArray());

    AudioClip ReadBack() => WavDecoder.Decode(File.ReadAllBytes(path));

    [Fact]
    public void Clips_land_at_their_times_over_silence_and_overlaps_add_up_clipped()
    {
        using (var mix = new AudioMixFile(path, 8000))
        {
            mix.Mix(Constant(1000, 800), 1.0);        // 1.0–1.1 s
            // 1.05 s × 8000 is frame 8400. From there 1000 + 32000 = 33000, which is over 32767
            // and must be held there, not wrap round.
            mix.Mix(Constant(32000, 400), 1.05);      // overlaps the second half, clipped
            mix.Finish(2.0);
        }
        var s = ReadBack();
        Assert.Equal(8000, s.SampleRate);
        Assert.Equal(16000, s.FrameCount);
        Assert.All(s.Samples[..8000], v => Assert.Equal(0, v));
        Assert.All(s.Samples[8000..8400], v => Assert.Equal(1000, v));
        Assert.All(s.Samples[8400..8800], v => Assert.Equal(short.MaxValue, v));
        Assert.All(s.Samples[8800..], v => Assert.Equal(0, v));
    }

    [Theory]
    // clip rate, clip frames → frames at the file's 48 kHz
    [InlineData(22050, 22050, 48000)]
    [InlineData(48000, 4800, 4800)]
    [InlineData(96000, 9600, 4800)]
    public void Clips_of_any_rate_keep_their_length_in_time(int rate, int frames, int expected)
    {
        using (var mix = new AudioMixFile(path))
        {
            mix.Mix(Constant(500, frames, rate, channels: 2), 0);
            mix.Finish(3);
        }
        var s = ReadBack();
        // Samples can be compared with frames because the stereo clip ends up in a single channel.
        // The two either way allow for rounding at the clip's end.
        int sounding = s.Samples.Count(v => v != 0);
        Assert.InRange(sounding, expected - 2, expected + 2);
        Assert.Equal(500, s.Samples[0]);
    }

    [Fact]
    public void A_clip_before_the_start_loses_its_beginning_and_the_end_is_cut_to_the_length()
    {
        using (var mix = new AudioMixFile(path, 8000))
        {
            mix.Mix(Constant(700, 8000), -0.5);
            // This 1 s clip would end at 2.5 s, so half of its 8000 frames fall past the 2 s
            // length. The clip above loses its first 4000 in the same way.
            mix.Mix(Constant(700, 8000), 1.5);
            mix.Finish(2.0);
        }
        var s = ReadBack();
        Assert.Equal(16000, s.FrameCount);
        Assert.Equal(4000, s.Samples[..8000].Count(v => v == 700));
        Assert.Equal(4000, s.Samples[8000..].Count(v => v == 700));
    }

    [Fact]
    public void A_clip_mixed_into_a_window_sounds_only_inside_it()
    {
        using (var mix = new AudioMixFile(path, 8000))
        {
            // 0.5 s to 1.5 s of sound, heard only from 1.0 s to 1.25 s.
            mix.Mix(Constant(700, 8000), 0.5, 1.0, 1.25);
            mix.Finish(2.0);
        }
        var s = ReadBack();
        // The window is 0.25 s, or 2000 frames at 8000 Hz.
        Assert.Equal(2000, s.Samples.Count(v => v == 700));
        Assert.All(s.Samples[8000..10000], v => Assert.Equal(700, v));
    }
}
