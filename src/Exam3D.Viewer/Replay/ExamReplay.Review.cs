using Exam3D.Engine.Host;
using Exam3D.Viewer.Replay.Review;

namespace Exam3D.Viewer.Replay;

/// <summary>The review's host commands and read-outs as the replay shows them; the reviewing itself is
/// <see cref="ReplayReview"/>.</summary>
public sealed partial class ExamReplay
{
    /// <summary>How far a click on a mark seeks before the mark, so the lead-up is seen.</summary>
    public const long MarkLeadMs = ReplayReview.MarkLeadMs;

    /// <summary>Exam time per wall time.</summary>
    public float rate => playback.Rate;
    /// <summary>At the end the exam starts again instead of showing the end overlay.</summary>
    public bool loop { get => playback.Loop; set => playback.Loop = value; }
    /// <summary>The record on screen: the last one played; -1 before the first.</summary>
    public int shownIndex => playback.ShownIndex;

    /// <summary>Wall milliseconds one record lasts at the current rate.</summary>
    public double RecordPeriodMs => RecordMs / (double)rate;
    public bool SpeaksAnnouncements => rate <= ReplayReview.SpokenRateLimit;

    /// <summary>The exam at a glance, made when the tracks are parsed; null before.</summary>
    public ExamTimeline? timeline => review.Timeline;

    /// <summary>Raised when a new exam's timeline is ready.</summary>
    public event Action<ExamTimeline>? TimelineReady
    {
        add => review.TimelineReady += value;
        remove => review.TimelineReady -= value;
    }

    public void BuildTimeline(List<string> list) => review.BuildTimeline(list);

    [HostCommand]
    public void Play() => review.Play();

    [HostCommand]
    public void Pause() => review.Pause();

    /// <summary>Exam time in milliseconds.</summary>
    [HostCommand]
    public void Seek(string? arg) => review.Seek(arg);

    [HostCommand]
    public void SetRate(string? arg) => review.SetRate(arg);

    /// <summary>+1 or −1 records, while paused.</summary>
    [HostCommand]
    public void Step(string? arg) => review.Step(arg);

    [HostCommand]
    public void SetLoop(string? arg) => review.SetLoop(arg);

    public void ShiftRate(int direction) => review.ShiftRate(direction);
    public void CycleRate() => review.CycleRate();
    public void ToggleLoop() => review.ToggleLoop();
    public void SeekTo(long examMs) => review.SeekTo(examMs);
    public void SeekBefore(int index) => review.SeekBefore(index);
    public void SeekToIndex(int index) => review.SeekToIndex(index);
    public void StepBy(int direction) => review.StepBy(direction);

    public string PlaybackState => review.PlaybackState;
    public string PlaybackStateJson() => review.PlaybackStateJson();
}
