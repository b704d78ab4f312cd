using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay.Playback;

/// <summary>
/// Playing the flat record list of a replay on the main loop: the playback clock says which records are due, each
/// is parsed into the replay's one record and posted to the panels as an update; pause, continue, stop, seek,
/// step and the subject-two item tracking. The web build keeps its own step (one record per 150 ms ÷ rate of
/// the frame clock).
/// </summary>
public sealed class ReplayPlayback(ExamReplay replay)
{
    const double WebRecordSeconds = 0.15;

    readonly PlaybackClock clock = new();
    readonly List<DueRecord> due = new();

    /// <summary>The wall time each parse is stamped with: the moment its record was due, so that the car glides
    /// between records exactly one record apart however the steps fell.</summary>
    readonly ManualWallClock parseStamp = new();

    /// <summary>The main loop's fixed steps advance the playback; a video export turns this off and advances it
    /// itself, by exactly one frame's time a frame.</summary>
    public bool AdvancesOnFixedStep { get; set; } = true;

    public bool IsPlaying { get; set; }

    public bool IsPaused { get => clock.Paused; set => clock.Paused = value; }

    /// <summary>The next record to play; setting it makes that record due at once.</summary>
    public int NextIndex { get => clock.Index; set => clock.Seek(value); }

    /// <summary>The record on screen: the last one played; -1 before the first.</summary>
    public int ShownIndex { get; private set; } = -1;

    /// <summary>Counts the records put on screen at once (seeks and steps) rather than glided to; a drive shown
    /// beside the exam jumps when it changes.</summary>
    public int Jumps { get; private set; }

    /// <summary>The kind of the subject-two item announced last.</summary>
    public int LastItemKind { get; set; }

    /// <summary>Exam time per wall time.</summary>
    public float Rate { get => clock.Rate; set => clock.Rate = value; }

    /// <summary>At the end the exam starts again instead of ending.</summary>
    public bool Loop { get => clock.Loop; set => clock.Loop = value; }

    /// <summary>The list played now holds <paramref name="count"/> records.</summary>
    public void Resize(int count) => clock.Resize(count);

    /// <summary>A new exam: nothing shown yet.</summary>
    public void Reset() => ShownIndex = -1;

    /// <summary>Starts at record <paramref name="index"/>: the start of an exam, or a seek after its end.</summary>
    public void Start(int index)
    {
        Log.Info("开始播放轨迹");
        replay.presenter.Playing();
        replay.presenter.HideHint();

        clock.Start(replay.tracks?.Count ?? 0, index);
        IsPlaying = true;
        IsPaused = false;
        replay.traceData = new TraceData(replay.onStartAudio, replay.onKoufen, replay.onHuicheDistance, replay.onParkCarDistance,
            replay.onKeepLineDistance, replay.onAction, replay.onZhongfen)
        {
            Clock = parseStamp,
        };
        CarFollows(true);
    }

    /// <summary>Lets <paramref name="wallMs"/> of the view's time pass: plays the records that came due, and posts
    /// the end once the last has lasted its time (desktop build).</summary>
    public void Advance(double wallMs)
    {
        var list = replay.tracks;
        if (!IsPlaying || replay.IsWeb || list == null) return;
        clock.Advance(wallMs, due);
        foreach (var record in due) Play(record.Index, list, record.LateMs);
        if (clock.Ended) End();
    }

    void End()
    {
        CarFollows(false);
        IsPlaying = false;
        replay.handler.SendMessage(MessageType.ExamPlayEnd);
    }

    void CarFollows(bool follows)
    {
        if (replay.carController != null) replay.carController.updateCarStatus = follows;
    }

    /// <summary>Plays record <paramref name="i"/> (due <paramref name="lateMs"/> of wall time ago): parses it, then
    /// tells the panels. The update posted; none without a record to parse into.</summary>
    public Bound? Play(int i, List<string> list, double lateMs = 0)
    {
        var record = replay.traceData;
        if (record == null) return null;
        ShownIndex = i;
        parseStamp.NowMs = WallClock.Of(replay.Scene).NowMs - (long)Math.Round(lateMs);
        record.parseTraceData(list[i], record.carAngle, replay.car, replay.carPitchAng);
        if (replay.subject == 20) AnnounceItem(i);
        var bound = new Bound();
        bound.putObj("traceData", record);
        // A single record is the whole track: its progress is 1.
        bound.putObj("progress", list.Count > 1 ? (float)i / (list.Count - 1) : 1f);
        bound.putObj("passTime", (long)i * PlaybackClock.RecordMs);
        replay.handler.SendMessage(new Message(MessageType.UpdateUI, (object)bound));
        return bound;
    }

    /// <summary>The web build's fixed step: one record once 150 ms ÷ rate of frame time has passed.</summary>
    public void WebStep()
    {
        var list = replay.tracks;
        if (list == null) return;
        if (NextIndex >= list.Count && Loop && list.Count > 0) NextIndex = 0;
        if (NextIndex >= list.Count)
        {
            CarFollows(false);
            IsPlaying = false;
            replay.handler.SendMessage(MessageType.ExamPlayEnd);
            return;
        }
        if (!IsPlaying || IsPaused || replay.traceData == null) return;
        double now = replay.Clock.Time;
        if (now - replay.lastPaseTraceDataTime <= WebRecordSeconds / Rate) return;
        replay.lastPaseTraceDataTime = now;
        Play(NextIndex, list);
        NextIndex += 1;
    }

    public void Pause()
    {
        replay.presenter.Paused();
        IsPaused = true;
        CarFollows(false);
    }

    public void Continue()
    {
        replay.presenter.Playing();
        IsPaused = false;
        CarFollows(true);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        if (replay.audioSource is { IsPlaying: true }) replay.audioSource.Stop();
        replay.traceData = null;
        // The desktop build says a stopped replay has ended, as it says of one played to its end.
        if (replay.IsWeb) IsPlaying = false;
        else End();
        CarFollows(false);
    }

    /// <summary>The play/pause button.</summary>
    public void PlayOrPause()
    {
        if (!IsPlaying) Start(0);
        else if (IsPaused) Continue();
        else Pause();
    }

    /// <summary>The progress bar dragged to <paramref name="value"/>: the record (records − 1) × value, cut toward
    /// zero, plays next; paused, it is shown at once and plays again on continuing.</summary>
    public void DragTo(float value)
    {
        var list = replay.tracks;
        NextIndex = list == null ? 0 : Math.Max(0, (int)((list.Count - 1) * value));
        if (IsPlaying && IsPaused && list != null && NextIndex < list.Count) Play(NextIndex, list);
    }

    /// <summary>Plays a new list from its start (a subject-two item picked from the list).</summary>
    public void PlayList(List<string> tracks)
    {
        replay.tracks = tracks;
        if (!IsPlaying) Start(0);
        else
        {
            clock.Start(tracks.Count);
            if (IsPaused) Continue();
        }
    }

    /// <summary>Goes to record <paramref name="index"/>: it is shown at once, playing or paused, and the one after
    /// it follows one record later (paused: once continued); after the end, playback starts there again.</summary>
    /// <returns>false when there is nothing to go to</returns>
    public bool SeekTo(int index)
    {
        var list = replay.tracks;
        if (list == null || list.Count == 0) return false;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (!IsPlaying) Start(index);
        else ShowAt(index, list);
        return true;
    }

    /// <summary>One record back or forward while paused: that record is played once and the lamps follow it.</summary>
    /// <returns>false when not paused</returns>
    public bool StepBy(int direction)
    {
        var list = replay.tracks;
        if (!IsPlaying || !IsPaused || list == null || list.Count == 0) return false;
        ShowAt(Math.Clamp(ShownIndex + Math.Sign(direction), 0, list.Count - 1), list);
        return true;
    }

    /// <summary>Record <paramref name="index"/> on screen in this frame: the car put there rather than gliding
    /// from where it was, the read-outs shown at once (its update message still follows in order, the same
    /// values again). The next record follows one record later.</summary>
    void ShowAt(int index, List<string> list)
    {
        Jumps++;
        var bound = Play(index, list);
        clock.Shown(index);
        var record = replay.traceData;
        if (record == null || bound == null) return;
        (record.lastX, record.lastY, record.lastCarAngle) = (record.x, record.y, record.carAngle);
        replay.carController?.ShowRecord(record);
        replay.presenter.Update(bound);
    }

    /// <summary>Announces the subject-two item that record <paramref name="index"/> belongs to, once per change of kind.</summary>
    public void AnnounceItem(int index)
    {
        foreach (var range in replay.k2ActionTrackRanges)
        {
            if (!range.Contains(index)) continue;
            if (LastItemKind != range.actType)
            {
                LastItemKind = range.actType;
                replay.onAction(range.actId, K2ActionType.toString(range.actType));
            }
            return;
        }
    }
}
