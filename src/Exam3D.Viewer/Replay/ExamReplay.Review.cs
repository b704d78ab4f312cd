using System.Globalization;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// Reviewing an exam: the playback rate, looping, seeking to any exam time, stepping record by record while
/// paused, the host's control of all of it and the playback state reported back. Exam time (one record per
/// 150 ms) is the unit throughout; the rate only changes how fast it passes.
/// </summary>
public sealed partial class ExamReplay
{
    public static readonly float[] Rates = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    /// <summary>Above this rate announcements are shown but not spoken: they would pile up over each other.</summary>
    public const float SpokenRateLimit = 2f;
    /// <summary>How far a click on a mark seeks before the mark, so the lead-up is seen.</summary>
    public const long MarkLeadMs = 2000;
    /// <summary>The shortest gap between two playback-state callbacks while playing.</summary>
    const double StateReportSeconds = 0.25;

    volatile float rateField = 1f;
    volatile bool loopField;
    volatile int shownIndexField = -1;
    double sleepOwedMs;

    /// <summary>Exam time per wall time.</summary>
    public float rate => rateField;
    /// <summary>At the end the exam starts again instead of showing the end overlay.</summary>
    public bool loop { get => loopField; set => loopField = value; }
    /// <summary>The record on screen: the last one played; -1 before the first.</summary>
    public int shownIndex { get => shownIndexField; private set => shownIndexField = value; }

    /// <summary>Wall milliseconds one record lasts at the current rate.</summary>
    public double RecordPeriodMs => RecordMs / (double)rate;
    public bool SpeaksAnnouncements => rate <= SpokenRateLimit;

    /// <summary>The exam at a glance, made when the tracks are parsed; null before.</summary>
    public ExamTimeline? timeline { get; private set; }
    /// <summary>Raised on the main thread when a new exam's timeline is ready.</summary>
    public event Action<ExamTimeline>? TimelineReady;

    /// <summary>Makes the timeline of <paramref name="list"/>; the track parse calls it before playback starts.</summary>
    public void BuildTimeline(List<string> list)
    {
        timeline = ExamTimeline.Build(list, subject == 20 ? k2ActionTrackRanges : null, subject);
        shownIndex = -1;
        TimelineReady?.Invoke(timeline);
    }

    /// <summary>The worker's next sleep: 150 ms ÷ rate, the fractions carried so that N records take N periods.</summary>
    int NextSleepMs()
    {
        sleepOwedMs += RecordPeriodMs;
        int ms = (int)sleepOwedMs;
        sleepOwedMs -= ms;
        return ms;
    }

    // ---------------- host commands ----------------

    [HostCommand]
    public void Play()
    {
        if (!isPlay) startTrackPlay();
        else if (isPause) continueTrackPlay();
    }

    [HostCommand]
    public void Pause()
    {
        if (isPlay && !isPause) pauseTrackPlay();
    }

    /// <summary>Exam time in milliseconds.</summary>
    [HostCommand]
    public void Seek(string? arg)
    {
        if (!long.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ms))
        {
            Log.Warn("Seek: not an exam time in milliseconds: " + arg);
            return;
        }
        SeekTo(ms);
    }

    [HostCommand]
    public void SetRate(string? arg)
    {
        if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float r) || Array.IndexOf(Rates, r) < 0)
        {
            Log.Warn("SetRate: not one of 0.25, 0.5, 1, 2, 4, 8: " + arg);
            return;
        }
        ChangeRate(r);
    }

    /// <summary>+1 or −1 records, while paused.</summary>
    [HostCommand]
    public void Step(string? arg)
    {
        if (arg is not ("1" or "+1" or "-1"))
        {
            Log.Warn("Step: not +1 or -1: " + arg);
            return;
        }
        StepBy(arg == "-1" ? -1 : 1);
    }

    [HostCommand]
    public void SetLoop(string? arg)
    {
        if (arg is not ("0" or "1"))
        {
            Log.Warn("SetLoop: not 0 or 1: " + arg);
            return;
        }
        loop = arg == "1";
    }

    // ---------------- the operations behind keys, buttons and host commands ----------------

    /// <summary>The next rate up (<paramref name="direction"/> +1) or down (−1), staying at the ends.</summary>
    public void ShiftRate(int direction)
    {
        int i = Math.Clamp(Array.IndexOf(Rates, rate) + direction, 0, Rates.Length - 1);
        ChangeRate(Rates[i]);
    }

    /// <summary>The rate button: the next rate, from the fastest back to the slowest.</summary>
    public void CycleRate() => ChangeRate(Rates[(Array.IndexOf(Rates, rate) + 1) % Rates.Length]);

    void ChangeRate(float r)
    {
        rateField = r;
        sleepOwedMs = 0;
    }

    public void ToggleLoop() => loop = !loop;

    public void SeekTo(long examMs) =>
        SeekToIndex((int)Math.Clamp(Math.Round(examMs / (double)RecordMs), 0, int.MaxValue));

    /// <summary>A click on a mark or a list row: at least <see cref="MarkLeadMs"/> before the record.</summary>
    public void SeekBefore(int index) => SeekToIndex(index - (int)Math.Ceiling(MarkLeadMs / (double)RecordMs));

    /// <summary>Goes to record <paramref name="index"/>: paused, it is shown at once and continuing plays the one
    /// after it; playing, the worker plays from it; after the end, playback starts there again.</summary>
    public void SeekToIndex(int index)
    {
        var list = tracks;
        if (list == null || list.Count == 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        ShowItemAt(index);
        if (!isPlay) StartTrackPlayAt(index);
        else if (isPause) ShowPaused(index, list);
        else trackIndex = index;
        lock (pauseGate) System.Threading.Monitor.PulseAll(pauseGate);
        stateReportDue = true;
    }

    /// <summary>The item label follows a seek at once: the item records between the two places are not played.</summary>
    void ShowItemAt(int index)
    {
        if (k3ExamReplayUI?.textAction is not { } label || timeline == null) return;
        label.Text = "项目:" + (timeline.ItemAt(index)?.Name ?? "--");
    }

    /// <summary>One record back or forward while paused: that record is played once and the lamps follow it.</summary>
    public void StepBy(int direction)
    {
        var list = tracks;
        if (!isPlay || !isPause || list == null || list.Count == 0) return;
        ShowPaused(Math.Clamp(shownIndex + Math.Sign(direction), 0, list.Count - 1), list);
        stateReportDue = true;
    }

    void ShowPaused(int index, List<string> list)
    {
        PlayStep(index, list);
        // Continuing plays on from the next record; at the last one it plays that again, since an index past the
        // end would end the paused playback at once.
        trackIndex = Math.Min(index + 1, list.Count - 1);
        var record = traceData;
        if (record != null) carController?.ShowRecord(record);
    }

    // ---------------- playback state for the host ----------------

    bool stateReportDue;
    string? lastState;
    float lastRate;
    bool lastLoop;
    double lastReportTime = double.NegativeInfinity;
    int lastReportedIndex = int.MinValue;

    public string PlaybackState => !isPlay ? "ended" : isPause ? "paused" : "playing";

    /// <summary>The callback's object: {"state","positionMs","durationMs","rate","loop"}.</summary>
    public string PlaybackStateJson()
    {
        var list = tracks;
        long duration = list == null ? 0 : Math.Max(0, list.Count - 1) * (long)RecordMs;
        long position = Math.Max(0, shownIndex) * (long)RecordMs;
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"state\":\"{PlaybackState}\",\"positionMs\":{position},\"durationMs\":{duration},\"rate\":{rate},\"loop\":{(loop ? "true" : "false")}}}");
    }

    /// <summary>Each frame: on a change of state, rate or loop and after a seek or step at once, else at most
    /// four times a second while playing.</summary>
    void ReportPlaybackState()
    {
        if (tracks == null) return;
        string state = PlaybackState;
        bool changed = stateReportDue || state != lastState || rate != lastRate || loop != lastLoop;
        bool tick = state == "playing" && Clock.Time - lastReportTime >= StateReportSeconds && shownIndex != lastReportedIndex;
        if (!changed && !tick) return;
        stateReportDue = false;
        lastState = state;
        lastRate = rate;
        lastLoop = loop;
        lastReportTime = Clock.Time;
        lastReportedIndex = shownIndex;
        Scene.GetService<IHostActivity>()?.Call("OnPlaybackState", PlaybackStateJson());
    }
}
