using System.Buffers.Binary;

namespace Exam3D.Engine.Audio;

/// <summary>
/// A mono 16-bit WAV file on disk into which clips are mixed at given times: each clip is resampled to the
/// file's rate and added to what is already there (clipped to 16 bits), and the rest stays silent. Only the
/// samples of one clip are ever held in memory, so an hour-long track costs no more than a short one.
/// </summary>
public sealed class AudioMixFile : IDisposable
{
    const int HeaderBytes = 44;
    readonly FileStream file;
    long samples;

    public AudioMixFile(string path, int sampleRate = 48000)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Path = path;
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        file.Write(new byte[HeaderBytes]);
    }

    public string Path { get; }
    public int SampleRate { get; }

    /// <summary>The track's length in samples (what <see cref="Finish"/> was given, or the last clip's end).</summary>
    public long Length => samples;

    /// <summary>Adds <paramref name="clip"/> (its channels averaged) starting at <paramref name="atSeconds"/>;
    /// only what sounds from <paramref name="fromSeconds"/> (at least 0) to <paramref name="untilSeconds"/> is mixed,
    /// so a clip that begins before the track or before its window has its beginning cut off.</summary>
    public void Mix(AudioClip clip, double atSeconds, double fromSeconds = 0, double untilSeconds = double.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(clip);
        double step = (double)clip.SampleRate / SampleRate;
        long start = (long)Math.Round(atSeconds * SampleRate);
        if (clip.FrameCount == 0) return;
        long count = (long)Math.Floor((clip.FrameCount - 1) / step) + 1;
        if (untilSeconds < double.PositiveInfinity) count = Math.Min(count, (long)Math.Round(untilSeconds * SampleRate) - start);
        long first = Math.Max(0, (long)Math.Round(Math.Max(0, fromSeconds) * SampleRate) - start);
        if (first >= count) return;
        long from = start + first, n = count - first;
        Grow(from + n);

        var buffer = new byte[n * 2];
        file.Position = HeaderBytes + from * 2;
        file.ReadExactly(buffer);
        for (long i = 0; i < n; i++)
        {
            double at = (first + i) * step;
            int a = (int)at;
            double frac = at - a;
            double v = Sample(clip, a) * (1 - frac) + (frac > 0 ? Sample(clip, Math.Min(a + 1, clip.FrameCount - 1)) * frac : 0);
            var span = buffer.AsSpan((int)(i * 2), 2);
            int sum = BinaryPrimitives.ReadInt16LittleEndian(span) + (int)Math.Round(v);
            BinaryPrimitives.WriteInt16LittleEndian(span, (short)Math.Clamp(sum, short.MinValue, short.MaxValue));
        }
        file.Position = HeaderBytes + from * 2;
        file.Write(buffer);
    }

    static double Sample(AudioClip clip, int frame)
    {
        if (clip.Channels == 1) return clip.Samples[frame];
        return (clip.Samples[frame * 2] + clip.Samples[frame * 2 + 1]) / 2.0;
    }

    void Grow(long toSamples)
    {
        if (toSamples <= samples) return;
        // The file system fills the new length with zeros: silence.
        file.SetLength(HeaderBytes + toSamples * 2);
        samples = toSamples;
    }

    /// <summary>Makes the track exactly <paramref name="lengthSeconds"/> long (cutting or padding with silence)
    /// and writes the WAV header.</summary>
    public void Finish(double lengthSeconds)
    {
        long n = (long)Math.Round(lengthSeconds * SampleRate);
        file.SetLength(HeaderBytes + n * 2);
        samples = n;
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(uint.MaxValue, 36 + n * 2));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)Math.Min(uint.MaxValue, n * 2));
        file.Position = 0;
        file.Write(h);
        file.Flush();
    }

    public void Dispose() => file.Dispose();
}
