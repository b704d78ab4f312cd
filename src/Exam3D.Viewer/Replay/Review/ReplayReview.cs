using System.Globalization;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay.Playback;

namespace Exam3D.Viewer.Replay.Review;

/// <summary>
/// Reviewing an exam: the playback rate, looping, seeking to any exam time, stepping record by record while
/// paused, the host's control of all of it and the playback state reported back. Exam time (one record per
/// 150 ms) is the unit throughout; the rate only changes how fast it passes.
/// </summary>
public sealed class ReplayReview(ExamReplay replay, ReplayPlayback playback)
{
    public static readonly float[] Rates = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    /// <summary>Above this rate announcements are shown but not spoken: they would pile up over each other.</summary>
    public const float SpokenRateLimit = 2f;
    /// <summary>How far a click on a mark seeks before the mark, so the lead-up is seen.</summary>
    public const long MarkLeadMs = 2000;
    /// <summary>The shortest gap between two playback-state callbacks while playing.</summary>
    const double StateReportSeconds = 0.25;

    /// <summary>The exam at a glance, made when the tracks are parsed; null before.</summary>
    public ExamTimeline? Timeline { get; private set; }
    /// <summary>Raised when a new exam's timeline is ready.</summary>
    public event Action<ExamTimeline>? TimelineReady;

    /// <summary>Makes the timeline of <paramref name="list"/>; the track parse calls it before playback starts.</summary>
    public void BuildTimeline(List<string> list)
    {
        Timeline = ExamTimeline.Build(list, replay.subject == 20 ? replay.k2ActionTrackRanges : null, replay.subject);
        playback.Reset();
        TimelineReady?.Invoke(Timeline);
    }

    // ---------------- host commands, their arguments checked ----------------

    public void Play()
    {
        if (!playback.IsPlaying) playback.Start(0);
        else if (playback.IsPaused) playback.Continue();
    }

    public void Pause()
    {
        if (playback.IsPlaying && !playback.IsPaused) playback.Pause();
    }

    /// <summary>Exam time in milliseconds.</summary>
    public void Seek(string? arg)
    {
        if (!long.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ms))
        {
            Log.Warn("Seek: not an exam time in milliseconds: " + arg);
            return;
        }
        SeekTo(ms);
    }

    public void SetRate(string? arg)
    {
        if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float r) || Array.IndexOf(Rates, r) < 0)
        {
            Log.Warn("SetRate: not one of 0.25, 0.5, 1, 2, 4, 8: " + arg);
            return;
        }
        playback.Rate = r;
    }

    /// <summary>+1 or −1 records, while paused.</summary>
    public void Step(string? arg)
    {
        if (arg is not ("1" or "+1" or "-1"))
        {
            Log.Warn("Step: not +1 or -1: " + arg);
            return;
        }
        StepBy(arg == "-1" ? -1 : 1);
    }

    public void SetLoop(string? arg)
    {
        if (arg is not ("0" or "1"))
        {
            Log.Warn("SetLoop: not 0 or 1: " + arg);
            return;
        }
        playback.Loop = arg == "1";
    }

    // ---------------- the operations behind keys, buttons and host commands ----------------

    /// <summary>The next rate up (<paramref name="direction"/> +1) or down (−1), staying at the ends.</summary>
    public void ShiftRate(int direction) =>
        playback.Rate = Rates[Math.Clamp(Array.IndexOf(Rates, playback.Rate) + direction, 0, Rates.Length - 1)];

    /// <summary>The rate button: the next rate, from the fastest back to the slowest.</summary>
    public void CycleRate() => playback.Rate = Rates[(Array.IndexOf(Rates, playback.Rate) + 1) % Rates.Length];

    public void ToggleLoop() => playback.Loop = !playback.Loop;

    public void SeekTo(long examMs) =>
        SeekToIndex((int)Math.Clamp(Math.Round(examMs / (double)PlaybackClock.RecordMs), 0, int.MaxValue));

    /// <summary>A click on a mark or a list row: at least <see cref="MarkLeadMs"/> before the record.</summary>
    public void SeekBefore(int index) => SeekToIndex(index - (int)Math.Ceiling(MarkLeadMs / (double)PlaybackClock.RecordMs));

    readonly QuietSeek quiet = new(replay, playback);

    /// <summary>A seek of the reviewer's own: it lands quietly (<see cref="QuietSeek"/>).</summary>
    public void SeekToIndex(int index)
    {
        quiet.Before(index);
        if (playback.SeekTo(index)) stateReportDue = true;
    }

    public void StepBy(int direction)
    {
        if (playback.StepBy(direction)) stateReportDue = true;
    }

    // ---------------- playback state for the host ----------------

    bool stateReportDue;
    string? lastState;
    float lastRate;
    bool lastLoop;
    double lastReportTime = double.NegativeInfinity;
    int lastReportedIndex = int.MinValue;

    public string PlaybackState => !playback.IsPlaying ? "ended" : playback.IsPaused ? "paused" : "playing";

    /// <summary>The callback's object: {"state","positionMs","durationMs","rate","loop"}.</summary>
    public string PlaybackStateJson()
    {
        var list = replay.tracks;
        long duration = list == null ? 0 : Math.Max(0, list.Count - 1) * (long)PlaybackClock.RecordMs;
        long position = Math.Max(0, playback.ShownIndex) * (long)PlaybackClock.RecordMs;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"state\":\"{PlaybackState}\",\"positionMs\":{position},\"durationMs\":{duration},\"rate\":{playback.Rate},\"loop\":{(playback.Loop ? "true" : "false")}}}");
    }

    /// <summary>Each frame: on a change of state, rate or loop and after a seek or step at once, else at most
    /// four times a second while playing.</summary>
    public void ReportPlaybackState()
    {
        if (replay.tracks == null) return;
        string state = PlaybackState;
        double now = replay.Clock.Time;
        bool changed = stateReportDue || state != lastState || playback.Rate != lastRate || playback.Loop != lastLoop;
        bool tick = state == "playing" && now - lastReportTime >= StateReportSeconds && playback.ShownIndex != lastReportedIndex;
        if (!changed && !tick) return;
        stateReportDue = false;
        lastState = state;
        lastRate = playback.Rate;
        lastLoop = playback.Loop;
        lastReportTime = now;
        lastReportedIndex = playback.ShownIndex;
        replay.Scene.GetService<IHostActivity>()?.Call("OnPlaybackState", PlaybackStateJson());
    }
}
