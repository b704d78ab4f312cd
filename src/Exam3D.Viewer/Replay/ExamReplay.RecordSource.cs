using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>The replay as its car's record source: one record, re-parsed by the playback, that the car glides to.</summary>
public sealed partial class ExamReplay : IRecordSource
{
    readonly Queue<TraceData> noQueue = new();

    bool IRecordSource.IsStreaming => false;
    Queue<TraceData> IRecordSource.Queued => noQueue;
    TraceData? IRecordSource.Current => traceData;
    int IRecordSource.DelayCount => 1;
    double? IRecordSource.RecordPeriodMs => RecordPeriodMs;
    bool IRecordSource.TakeFirstPlacement() => false;
}
