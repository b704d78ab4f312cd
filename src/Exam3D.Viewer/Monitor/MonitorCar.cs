using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// One car of the monitor and its own record stream: what the live communicator keeps for its one car (updating,
/// the current record, the record queue, the start-up delay), kept per car, plus what its label shows.
/// The car's controller plays <see cref="traceDatas"/> exactly as it plays the live queue.
/// </summary>
public sealed class MonitorCar : IRecordSource
{
    readonly MonitorComunicator monitor;

    public MonitorCar(MonitorComunicator monitor, string name, SceneObject car, CarController controller)
    {
        this.monitor = monitor;
        Name = name;
        Car = car;
        Controller = controller;
    }

    /// <summary>The name the host addresses the car by: the model's, or the model's with "#2", "#3", ….</summary>
    public string Name { get; }
    public SceneObject Car { get; }
    public CarController Controller { get; }

    public bool isUpdate;
    public bool initCarLoc = true;
    /// <summary>The current record: the latest one, parsed at once; lamps and tyres follow it.</summary>
    public TraceData? traceData;
    public readonly Queue<TraceData> traceDatas = new();
    public int delayCount = 1;

    bool IRecordSource.IsStreaming => isUpdate;
    Queue<TraceData> IRecordSource.Queued => traceDatas;
    TraceData? IRecordSource.Current => traceData;
    int IRecordSource.DelayCount => delayCount;
    double? IRecordSource.RecordPeriodMs => null;
    // A monitor car is placed by its queue only.
    bool IRecordSource.TakeFirstPlacement() => false;

    /// <summary>The exam item the records last named, for the label; none until one is named.</summary>
    public string? ItemName { get; set; }

    /// <summary>The latest record to arrive, whether or not the car is updating.</summary>
    public TraceData? LatestRecord { get; internal set; }

    // Records the controller has played, kept to parse the next ones into: a hundred cars streaming
    // seven records a second each then make no garbage. Only records handed out and not yet played come back,
    // once each. A played record may still be the one on show (the lamps and the label read it): it is
    // refilled only for the next record, which takes its place on show at once.
    readonly Stack<TraceData> spare = new();
    readonly HashSet<TraceData> inPlay = new();

    /// <summary>A played record to parse the next one into, its fields as a new record's; none while all are in play.</summary>
    internal TraceData? SpareRecord()
    {
        if (!spare.TryPop(out var record)) return null;
        record.ClearRecordFields();
        inPlay.Add(record);
        return record;
    }

    /// <summary>A new record for the next one, to come back here once played.</summary>
    internal TraceData InPlay(TraceData record)
    {
        inPlay.Add(record);
        return record;
    }

    void IRecordSource.Played(TraceData record)
    {
        if (inPlay.Remove(record)) spare.Push(record);
    }

    /// <summary>The speed of the record the car is driving toward, else of the latest record; none before any.</summary>
    public int? Speed => (Controller.curData ?? traceData ?? LatestRecord)?.carSpeed;

    /// <summary>In subject two, records outside the monitor venue's bounds are not applied, as for the live car.</summary>
    public bool IsOutsideVenue(TraceData record) =>
        VenueBounds.HoldsBack(monitor.subject, monitor.venueMinX, monitor.venueMaxX, monitor.venueMinY, monitor.venueMaxY, record);

    /// <summary>
    /// A car that is fed records drives like the live car: on a subject-two venue its body becomes physical once
    /// bound, so it tilts on the ramp, on the venue's ground only. A car that is never fed stays as it was placed.
    /// </summary>
    internal void BecomeDriven()
    {
        if (driven || monitor.subject != 20 || !SceneObject.Exists(monitor.venueObj) || !SceneObject.Exists(Car)) return;
        driven = true;
        var body = Car.GetBehaviour<Rigidbody>();
        if (body == null) return;
        body.IsKinematic = false;
        // Each car is an exam of its own: it drives through the others and settles on the venue alone, so cars
        // that meet (a hundred queued at the start) neither climb onto one another nor cost each other's ground rays.
        body.GroundOnly = true;
    }

    bool driven;

    /// <summary>A box about a saloon's size, for a car model without meshes.</summary>
    static readonly (Vector3 Min, Vector3 Max) DefaultBox = (new Vector3(-0.9f, 0, -2.25f), new Vector3(0.9f, 1.5f, 2.25f));
    (Vector3 Min, Vector3 Max)? localBounds;

    /// <summary>The box round the car's meshes in the car's own space, measured once (the tyres turn inside it).</summary>
    public (Vector3 Min, Vector3 Max) LocalBounds => localBounds ??= MeasureBounds();

    (Vector3 Min, Vector3 Max) MeasureBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in Car.GetBehavioursInSubtree<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null || r.Mesh.Positions.Length == 0) continue;
            var (lo, hi) = r.Mesh.Bounds();
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Car.InverseTransformPoint(r.Owner.TransformPoint(corner));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X ? (min, max) : DefaultBox;
    }

    /// <summary>Distance along the ray to the car's box, or none when the ray misses it.</summary>
    public float? HitDistance(Vector3 origin, Vector3 direction)
    {
        var o = Car.InverseTransformPoint(origin);
        var d = Vector3.Transform(direction, Quaternion.Inverse(Car.Rotation));
        var (lo, hi) = LocalBounds;
        float near = 0, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], a = lo[axis], b = hi[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < a || oa > b) return null;
                continue;
            }
            float t1 = (a - oa) / da, t2 = (b - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return null;
        }
        return near;
    }
}
