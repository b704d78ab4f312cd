using Exam3D.Engine.Loop;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>Playback of the flat record list: one record per 150 ms on a worker thread (on the main thread in
/// the web build), pause, continue, stop, seek and the subject-two item tracking.</summary>
public sealed partial class ExamReplay
{
    public const int RecordMs = 150;
    const int StopWaitMs = 500;
    const double WebRecordSeconds = 0.15;

    /// <summary>How the worker waits; real time unless a test sets its own.</summary>
    public IPlaybackPacer pacer = ThreadPacer.Instance;

    public Thread? trackThread;
    public double lastPaseTraceDataTime;

    // isPlay is the stop signal between the threads: every read acquires, every write releases.
    volatile bool isPlayField;
    volatile bool isPauseField;
    int trackIndexField;
    int lastK2ActionIdField;

    public bool isPlay { get => isPlayField; set => isPlayField = value; }
    public bool isPause { get => isPauseField; set => isPauseField = value; }
    public int trackIndex { get => Volatile.Read(ref trackIndexField); set => Volatile.Write(ref trackIndexField, value); }
    public int lastK2ActionId { get => Volatile.Read(ref lastK2ActionIdField); set => Volatile.Write(ref lastK2ActionIdField, value); }

    /// <summary>Pulsed when a paused worker should look at the flags again.</summary>
    readonly object pauseGate = new();

    /// <summary>One started worker. A later start cancels it, so that two workers never advance the same index.</summary>
    sealed class PlaybackRun(CarController? controller)
    {
        public readonly CarController? Controller = controller;
        public volatile bool Superseded;
    }

    PlaybackRun? currentRun;

    public void startTrackPlay() => StartTrackPlayAt(0);

    /// <summary>Starts playback at record <paramref name="index"/>: the start of an exam, or a seek after its end.</summary>
    void StartTrackPlayAt(int index)
    {
        Log.Info("开始播放轨迹");
        curExamReplayUI?.onPlay();
        hideHintMsg();

        StopEarlierWorker();

        trackIndex = index;
        isPlay = true;
        isPause = false;
        sleepOwedMs = 0;
        traceData = new TraceData(onStartAudio, onKoufen, onHuicheDistance, onParkCarDistance, onKeepLineDistance, onAction, onZhongfen)
        {
            Clock = WallClock.Of(Scene),
        };
        var controller = carController;
        if (controller != null) controller.updateCarStatus = true;
        if (!IsWeb)
        {
            var run = new PlaybackRun(controller);
            currentRun = run;
            trackThread = new Thread(onTrackPlay) { IsBackground = true, Name = "track-play" };
            trackThread.Start();
        }
    }

    /// <summary>Ends a worker of an earlier playback that still runs; it then leaves the shared state alone.</summary>
    void StopEarlierWorker()
    {
        var old = trackThread;
        if (old == null || !old.IsAlive) return;
        if (currentRun != null) currentRun.Superseded = true;
        old.Interrupt();
        if (!old.Join(StopWaitMs)) Log.Info("ThreadState:" + old.ThreadState);
    }

    /// <summary>The worker's body: it plays the run in force when it starts (an earlier worker has ended by then).</summary>
    public void onTrackPlay() => RunWorker(currentRun ?? new PlaybackRun(carController));

    void RunWorker(PlaybackRun run)
    {
        if (tracks == null) return;
        try
        {
            pacer.BeforeFirstRecord();
            while (true)
            {
                var list = tracks;
                int i = trackIndex;
                if (!isPlay || run.Superseded) break;
                if (list == null) break;
                if (i >= list.Count)
                {
                    // Looping: the exam starts again instead of ending; a seek made meanwhile wins.
                    if (!loop || list.Count == 0) break;
                    Interlocked.CompareExchange(ref trackIndexField, 0, i);
                    continue;
                }
                if (isPause || traceData == null)
                {
                    pacer.Idle(pauseGate);
                    continue;
                }
                PlayStep(i, list);
                try { pacer.Sleep(NextSleepMs()); }
                catch (ThreadInterruptedException e)
                {
                    if (!run.Superseded) isPlay = false;
                    Log.Info("播放线程中断：" + e.Message);
                }
                if (run.Superseded) break;
                // A seek made while this record played wins over the step to the next one.
                Interlocked.CompareExchange(ref trackIndexField, i + 1, i);
            }
        }
        catch (ThreadInterruptedException e)
        {
            if (!run.Superseded) isPlay = false;
            Log.Info("播放线程中断：" + e.Message);
        }
        catch (Exception e)
        {
            // Nothing may escape a worker thread.
            Log.Error("播放线程失败：" + e);
        }
        if (run.Superseded) return;
        if (run.Controller != null) run.Controller.updateCarStatus = false;
        isPlay = false;
        handler.SendMessage(MessageType.ExamPlayEnd);
    }

    /// <summary>Plays record <paramref name="i"/>: parses it under the record's lock, then tells the main thread.</summary>
    void PlayStep(int i, List<string> list)
    {
        var record = traceData;
        if (record == null) return;
        shownIndex = i;
        lock (record)
        {
            record.parseTraceData(list[i], record.carAngle, car, carPitchAng);
            // A seek while paused plays a record on the main thread: under the same lock the item tracking
            // never sees the worker half way through its own step.
            if (subject == 20) updateK2Actions(i);
        }
        var bound = new Bound();
        bound.putObj("traceData", record);
        // A single record is the whole track: its progress is 1.
        bound.putObj("progress", list.Count > 1 ? (float)i / (list.Count - 1) : 1f);
        bound.putObj("passTime", (long)i * RecordMs);
        handler.SendMessage(new Message(MessageType.UpdateUI, (object)bound));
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
        lock (pauseGate) System.Threading.Monitor.PulseAll(pauseGate);
    }

    public void stopTrackPlay()
    {
        if (!isPlay) return;
        if (audioSource is { IsPlaying: true }) audioSource.Stop();
        isPlay = false;
        traceData = null;
        var thread = trackThread;
        if (thread != null)
        {
            thread.Interrupt();
            if (!thread.Join(StopWaitMs)) Log.Info("ThreadState:" + thread.ThreadState);
        }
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
        lock (pauseGate) System.Threading.Monitor.PulseAll(pauseGate);
    }

    /// <summary>The subject-two item list's selection: plays the item's records from the start.</summary>
    public void onK2ActionSelected(List<string> tracks)
    {
        this.tracks = tracks;
        if (!isPlay) startTrackPlay();
        else
        {
            trackIndex = 0;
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
