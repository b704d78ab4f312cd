namespace Exam3D.Engine.Audio;

/// <summary>One voice: holds a clip and plays it from the start.</summary>
public interface IAudioPlayer
{
    /// <summary>The clip that <see cref="Play"/> plays; setting it stops what was playing.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>Plays the clip from its start (restarts it if it was playing).</summary>
    void Play();

    void Stop();

    bool IsPlaying { get; }
}
