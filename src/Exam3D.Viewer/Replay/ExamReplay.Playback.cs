using Exam3D.Engine.Host;
using Exam3D.Viewer.Replay.Playback;

namespace Exam3D.Viewer.Replay;

/// <summary>The playback's fields and methods as the replay shows them; the playing itself is
/// <see cref="ReplayPlayback"/>.</summary>
public sealed partial class ExamReplay
{
    public const int RecordMs = PlaybackClock.RecordMs;

    /// <summary>The main loop's fixed steps advance the playback; a video export turns this off and advances it
    /// itself (<see cref="AdvancePlayback"/>), by exactly one frame's time a frame.</summary>
    public bool advancesOnFixedStep { get => playback.AdvancesOnFixedStep; set => playback.AdvancesOnFixedStep = value; }

    /// <summary>Never started: the desktop build plays on the main loop too.</summary>
    public Thread? trackThread;
    public double lastPaseTraceDataTime;

    public bool isPlay { get => playback.IsPlaying; set => playback.IsPlaying = value; }
    public bool isPause { get => playback.IsPaused; set => playback.IsPaused = value; }
    /// <summary>The next record to play.</summary>
    public int trackIndex { get => playback.NextIndex; set => playback.NextIndex = value; }
    public int lastK2ActionId { get => playback.LastItemKind; set => playback.LastItemKind = value; }

    public void startTrackPlay() => playback.Start(0);

    /// <summary>Lets <paramref name="wallMs"/> of the view's time pass for the playback.</summary>
    public void AdvancePlayback(double wallMs) => playback.Advance(wallMs);

    public void onTrackPlayWeb() => playback.WebStep();

    public void pauseTrackPlay() => playback.Pause();

    public void continueTrackPlay() => playback.Continue();

    public void stopTrackPlay() => playback.Stop();

    /// <summary>The play/pause button (hosts may press it too).</summary>
    [HostCommand]
    public void OnClickPlayPause() => playback.PlayOrPause();

    /// <summary>The progress bar's listener: only the user's dragging seeks.</summary>
    public void onProgressChanged(float value)
    {
        if (curExamReplayUI?.proHandlerBarStatus?.isPressed ?? false) playback.DragTo(value);
    }

    /// <summary>The subject-two item list's selection: plays the item's records from the start.</summary>
    public void onK2ActionSelected(List<string> tracks) => playback.PlayList(tracks);

    /// <summary>Announces the subject-two item that record <paramref name="trackIdx"/> belongs to, once per change of kind.</summary>
    public void updateK2Actions(int trackIdx) => playback.AnnounceItem(trackIdx);
}
