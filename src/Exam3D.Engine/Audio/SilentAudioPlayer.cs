using System.Diagnostics;

namespace Exam3D.Engine.Audio;

/// <summary>
/// Plays nothing but keeps what it was asked to play; it counts as playing for the clip's length, measured
/// on the given time source (seconds), so that headless runs and tests see the same "is playing" as a device.
/// </summary>
public sealed class SilentAudioPlayer(Func<double>? now = null) : IAudioPlayer
{
    static readonly Stopwatch since = Stopwatch.StartNew();
    readonly Func<double> now = now ?? (() => since.Elapsed.TotalSeconds);
    readonly List<AudioClip> played = new();
    AudioClip? clip;
    double startedAt;
    bool playing;

    /// <summary>Every clip that <see cref="Play"/> started, in order.</summary>
    public IReadOnlyList<AudioClip> Played => played;

    public AudioClip? Clip
    {
        get => clip;
        set { playing = false; clip = value; }
    }

    public void Play()
    {
        if (clip == null) return;
        played.Add(clip);
        startedAt = now();
        playing = true;
    }

    public void Stop() => playing = false;

    public bool IsPlaying => playing && clip != null && now() - startedAt < clip.LengthSeconds;
}
