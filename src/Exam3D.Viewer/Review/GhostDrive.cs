using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Review;

/// <summary>
/// Feeds the ghost car from the second drive on the replay's own clock: whenever the exam shows a record, the
/// ghost's record beside it (<see cref="GhostAlignment"/>) is parsed, stamped with the exam record's time, so the
/// ghost glides exactly as the exam car does; a seek or step puts it there at once. It raises no announcement.
/// </summary>
public sealed class GhostDrive : Behaviour, IRecordSource
{
    readonly Queue<TraceData> noQueue = new();
    readonly ManualWallClock stamp = new(0);
    ExamReplay? replay;
    CarController? controller;
    IReadOnlyList<string> tracks = [];
    TraceData record = null!;
    int examShown = -1;
    long examStamp;
    int examJumps;

    public GhostAlignment? Alignment { get; private set; }

    /// <summary>Item by item (the default) or by plain exam time.</summary>
    public GhostAlign Align
    {
        get => align;
        set
        {
            if (align == value) return;
            align = value;
            examShown = -1; // the ghost jumps to its new place at once
        }
    }
    GhostAlign align = GhostAlign.ByItem;

    /// <summary>The ghost's record shown now; -1 before the exam shows one.</summary>
    public int GhostIndex { get; private set; } = -1;

    public void Drive(ExamReplay exam, CarController car, IReadOnlyList<string> ghostTracks, GhostAlignment alignment)
    {
        replay = exam;
        controller = car;
        tracks = ghostTracks;
        Alignment = alignment;
        record = new TraceData(null, null, null, null, null, null, null) { Clock = stamp, LogsFailures = false };
        examShown = -1;
        GhostIndex = -1;
        car.Init(Mode.ExamReplay, this);
    }

    /// <summary>Follows the exam now: the car asks for its record in its fixed step and its frame.</summary>
    void Sync()
    {
        if (replay == null || controller == null || Alignment == null || tracks.Count == 0) return;
        controller.updateCarStatus = replay.carController?.updateCarStatus ?? false;
        int shown = replay.playback.ShownIndex;
        if (shown < 0 || replay.traceData is not { } exam) return;
        int jumps = replay.playback.Jumps;
        if (shown == examShown && exam.parseTime == examStamp && jumps == examJumps) return;
        bool jump = examShown < 0 || shown != examShown + 1 || jumps != examJumps;
        (examShown, examStamp, examJumps) = (shown, exam.parseTime, jumps);
        GhostIndex = Alignment.GhostIndex(shown, align);
        if (GhostIndex < 0) return;
        stamp.NowMs = exam.parseTime;
        record.parseTraceData(tracks[GhostIndex], record.carAngle, null, 0);
        if (!jump) return;
        (record.lastX, record.lastY, record.lastCarAngle) = (record.x, record.y, record.carAngle);
        controller.ShowRecord(record);
    }

    bool IRecordSource.IsStreaming => false;
    Queue<TraceData> IRecordSource.Queued => noQueue;
    TraceData? IRecordSource.Current
    {
        get
        {
            Sync();
            return GhostIndex < 0 ? null : record;
        }
    }
    int IRecordSource.DelayCount => 1;
    double? IRecordSource.RecordPeriodMs => replay?.RecordPeriodMs;
    bool IRecordSource.TakeFirstPlacement() => false;
    bool IRecordSource.IsOutsideVenue(TraceData r) => replay?.IsOutsideVenue(r) == true;
}
