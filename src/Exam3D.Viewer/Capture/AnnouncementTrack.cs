using Exam3D.Engine.Audio;

namespace Exam3D.Viewer.Capture;

/// <summary>One announcement as the replay played it: the clip and the exam time it started at.</summary>
public readonly record struct AnnouncementCue(AudioClip Clip, long ExamMs);

/// <summary>
/// The replay's audio players during an export: nothing reaches a sound device; every clip the replay plays
/// (start announcements and deductions, when and as it plays them) is kept with the exam time of the moment,
/// to be mixed into the video's sound track afterwards. A player counts as playing for its clip's length of
/// exam time.
/// </summary>
public sealed class AnnouncementTrack
{
    readonly List<AnnouncementCue> cues = new();
    long now = -1;

    /// <summary>The exam time of the frame being run (ms); null while the exam is loading.</summary>
    public long? ExamMs
    {
        get { long v = Interlocked.Read(ref now); return v < 0 ? null : v; }
        set => Interlocked.Exchange(ref now, value ?? -1);
    }

    public IReadOnlyList<AnnouncementCue> Cues { get { lock (cues) return cues.ToArray(); } }

    public AudioOutput Output => new(() => new Player(this));

    sealed class Player(AnnouncementTrack track) : IAudioPlayer
    {
        long startedAt;
        bool playing;
        AudioClip? clip;

        public AudioClip? Clip { get => clip; set { playing = false; clip = value; } }

        public void Play()
        {
            if (clip == null) return;
            // Before the exam's first record (while loading) there is nothing to be heard in the video.
            if (track.ExamMs is not { } now) return;
            lock (track.cues) track.cues.Add(new AnnouncementCue(clip, now));
            startedAt = now;
            playing = true;
        }

        public void Stop() => playing = false;

        public bool IsPlaying => playing && clip != null && track.ExamMs is { } now && now - startedAt < clip.LengthSeconds * 1000;
    }
}
