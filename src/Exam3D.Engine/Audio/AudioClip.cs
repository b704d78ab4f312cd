namespace Exam3D.Engine.Audio;

/// <summary>Decoded sound: interleaved signed 16-bit samples (8-bit sources are widened).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int channels, int sampleRate, short[] samples)
    {
        if (channels is < 1 or > 2) throw new ArgumentException("an audio clip has one or two channels");
        if (sampleRate <= 0) throw new ArgumentException("sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("samples do not fill whole frames");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; set; }
    public int Channels { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public int FrameCount => Samples.Length / Channels;
    public double LengthSeconds => (double)FrameCount / SampleRate;

    /// <summary>Set by the audio backend that loaded it onto the device.</summary>
    public object? BackendHandle { get; set; }
}
