using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>The replay communicator: fetches an exam's map, models and tracks and plays them back.</summary>
public sealed partial class ExamReplay : BaseComunicator
{
    /// <summary>The one record the playback keeps re-parsing; the car controller reads it on the main thread.</summary>
    public TraceData? traceData;
}
