using Exam3D.Engine.Loop;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay.Playback;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>Playback of the flat record list on the main loop: the playback clock says which records are due
/// in each fixed step (the web build keeps its own step); pause, continue, stop, seek and the subject-two item
/// tracking.</summary>
public sealed partial class ExamReplay
{
    public const int RecordMs = PlaybackClock.RecordMs;
    const double WebRecordSeconds = 0.15;

    /// <summary>Exam time: which record is next and when it is due.</summary>
    readonly PlaybackClock playback = new();
    readonly List<DueRecord> due = new();

    /// <summary>The wall time each parse is stamped with: the moment its record was due, so that the car glides
    /// between records exactly one record apart however the steps fell.</summary>
    readonly ManualWallClock parseStamp = new();

    /// <summary>The main loop's fixed steps advance the playback; a video export turns this off and advances it
    /// itself, by exactly one frame's time a frame.</summary>
    public bool advancesOnFixedStep = true;

    /// <summary>Never started: the desktop build plays on the main loop too.</summary>
    public Thread? trackThread;
    public double lastPaseTraceDataTime;

    public bool isPlay;
    public bool isPause { get => playback.Paused; set => playback.Paused = value; }
    /// <summary>The next record to play.</summary>
    public int trackIndex { get => playback.Index; set => playback.Seek(value); }
    public int lastK2ActionId;

    public void startTrackPlay() => StartTrackPlayAt(0);

    /// <summary>Starts playback at record <paramref name="index"/>: the start of an exam, or a seek after its end.</summary>
    void StartTrackPlayAt(int index)
    {
        Log.Info("开始播放轨迹");
        curExamReplayUI?.onPlay();
        hideHintMsg();

        playback.Start(tracks?.Count ?? 0, index);
        isPlay = true;
        isPause = false;
        traceData = new TraceData(onStartAudio, onKoufen, onHuicheDistance, onParkCarDistance, onKeepLineDistance, onAction, onZhongfen)
        {
            Clock = parseStamp,
        };
        var controller = carController;
        if (controller != null) controller.updateCarStatus = true;
    }

    /// <summary>Lets <paramref name="wallMs"/> of the view's time pass: plays the records that came due, and posts
    /// the end once the last has lasted its time (desktop build; the web build has its own step).</summary>
    public void AdvancePlayback(double wallMs)
    {
        var list = tracks;
        if (!isPlay || IsWeb || list == null) return;
        playback.Advance(wallMs, due);
        foreach (var record in due) PlayStep(record.Index, list, record.LateMs);
        if (playback.Ended) EndPlayback();
    }

    void EndPlayback()
    {
        if (carController != null) carController.updateCarStatus = false;
        isPlay = false;
        handler.SendMessage(MessageType.ExamPlayEnd);
    }

    /// <summary>Plays record <paramref name="i"/> (due <paramref name="lateMs"/> of wall time ago): parses it,
    /// then tells the panels. The update posted, none without a record to parse into.</summary>
    Bound? PlayStep(int i, List<string> list, double lateMs = 0)
    {
        var record = traceData;
        if (record == null) return null;
        shownIndex = i;
        parseStamp.NowMs = WallClock.Of(Scene).NowMs - (long)Math.Round(lateMs);
        record.parseTraceData(list[i], record.carAngle, car, carPitchAng);
        if (subject == 20) updateK2Actions(i);
        var bound = new Bound();
        bound.putObj("traceData", record);
        // A single record is the whole track: its progress is 1.
        bound.putObj("progress", list.Count > 1 ? (float)i / (list.Count - 1) : 1f);
        bound.putObj("passTime", (long)i * RecordMs);
        handler.SendMessage(new Message(MessageType.UpdateUI, (object)bound));
        return bound;
    }

    public void onTrackPlayWeb()
    {
        var list = tracks;
        if (list == null) return;
        if (trackIndex >= list.Count && loop && list.Count > 0) trackIndex = 0;
        if (trackIndex >= list.Count)
        {
            if (carController != null) carController.updateCarStatus = false;
            isPlay = false;
            handler.SendMessage(MessageType.ExamPlayEnd);
            return;
        }
        if (!isPlay || isPause || traceData == null) return;
        double now = Clock.Time;
        if (now - lastPaseTraceDataTime <= WebRecordSeconds / rate) return;
        lastPaseTraceDataTime = now;
        PlayStep(trackIndex, list);
        trackIndex += 1;
    }

    public void pauseTrackPlay()
    {
        curExamReplayUI?.onPause();
        isPause = true;
        if (carController != null) carController.updateCarStatus = false;
    }

    public void continueTrackPlay()
    {
        curExamReplayUI?.onPlay();
        isPause = false;
        if (carController != null) carController.updateCarStatus = true;
    }

    public void stopTrackPlay()
    {
        if (!isPlay) return;
        if (audioSource is { IsPlaying: true }) audioSource.Stop();
        traceData = null;
        // The desktop build says a stopped replay has ended, as it says of one played to its end.
        if (IsWeb) isPlay = false;
        else EndPlayback();
        if (carController != null) carController.updateCarStatus = false;
    }

    /// <summary>The play/pause button (hosts may press it too).</summary>
    [HostCommand]
    public void OnClickPlayPause()
    {
        if (!isPlay) startTrackPlay();
        else if (isPause) continueTrackPlay();
        else pauseTrackPlay();
    }

    /// <summary>The progress bar's listener: only the user's dragging seeks.</summary>
    public void onProgressChanged(float value)
    {
        if (!(curExamReplayUI?.proHandlerBarStatus?.isPressed ?? false)) return;
        var list = tracks;
        trackIndex = list == null ? 0 : Math.Max(0, (int)((list.Count - 1) * value));
        if (isPlay && isPause && list != null && trackIndex < list.Count) PlayStep(trackIndex, list);
    }

    /// <summary>The subject-two item list's selection: plays the item's records from the start.</summary>
    public void onK2ActionSelected(List<string> tracks)
    {
        this.tracks = tracks;
        if (!isPlay) startTrackPlay();
        else
        {
            playback.Start(tracks.Count);
            if (isPause) continueTrackPlay();
        }
    }

    /// <summary>Announces the subject-two item that record <paramref name="trackIdx"/> belongs to, once per change of kind.</summary>
    public void updateK2Actions(int trackIdx)
    {
        foreach (var range in k2ActionTrackRanges)
        {
            if (!range.Contains(trackIdx)) continue;
            if (lastK2ActionId != range.actType)
            {
                lastK2ActionId = range.actType;
                onAction(range.actId, K2ActionType.toString(range.actType));
            }
            return;
        }
    }
}
