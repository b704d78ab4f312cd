namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// What feeds a car controller its records: the live host, the replay, a monitor car, and anything else that
/// drives a car from records (a recording played back, an offscreen render). The controller reads its source
/// through this and nothing else, so it needs to know none of them.
/// </summary>
public interface IRecordSource
{
    /// <summary>True while records stream into <see cref="Queued"/> (between the host's start and end of update).</summary>
    bool IsStreaming { get; }

    /// <summary>The records waiting to be played one after the other; a replay keeps none.</summary>
    Queue<TraceData> Queued { get; }

    /// <summary>The record the lamps and tyres follow, and which the replay's glide heads for; none before any.</summary>
    TraceData? Current { get; }

    /// <summary>How many records must wait in <see cref="Queued"/> before the playback starts.</summary>
    int DelayCount { get; }

    /// <summary>The time one record lasts at the replay's rate; none where records come as they are sent.</summary>
    double? RecordPeriodMs { get; }

    /// <summary>True once after the source started: the next record placed on its own puts the car there at once.</summary>
    bool TakeFirstPlacement();

    /// <summary>Whether <paramref name="record"/> lies outside the venue's bounds, where it is not applied.</summary>
    bool IsOutsideVenue(TraceData record);

    /// <summary>The controller is done with a record taken from <see cref="Queued"/> (played or dropped): a source
    /// that keeps its records for reuse may parse the next one into it.</summary>
    void Played(TraceData record) { }
}
