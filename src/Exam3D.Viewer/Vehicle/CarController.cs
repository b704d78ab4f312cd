using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// Moves a car model from trace records: in live mode it plays the record queue at one record per
/// <see cref="gapTime"/> (a monitor car fed by name plays its own queue alike), in replay it glides to the one
/// record the playback keeps re-parsing; each frame it turns the tyres and hands the record to the lamps. It keeps
/// the car level except on a slope ramp.
/// </summary>
public sealed class CarController : Behaviour
{

    public WheelCollider[] WheelColliders = [];
    public SceneObject[] TireTransforms = [];
    public float TireRadius = 0.311f;

    public bool isEnterPodao;
    public bool isEnterPomian;
    public Mode mode = Mode.ExamReplay;
    public float camToTargetDistance = 8f;
    public float topCamH = 12f;

    public CarLightControl? lightControl;
    public bool updateCarStatus = true;
    public Vector3 lastPosition;

    public TraceData? curData;
    public int gapTime = 150;
    public bool startUpdate;
    public int sumPastTimeThisTraceData;

    /// <summary>Brake torque that holds the car on its wheels.</summary>
    const float HoldingBrakeTorque = 20000f;
    /// <summary>Height at which a car on the slope surface is held.</summary>
    const float PomianHeight = 1.4f;
    /// <summary>A backlog of this many queued records is dropped to the newest.</summary>
    const int MaxQueuedRecords = 6;

    /// <summary>Drives the car in <paramref name="mode"/>'s manner from <paramref name="source"/>, which whoever
    /// owns the mode hands in: the live host, the replay, a monitor car's stream, a ghost drive.</summary>
    public void Init(Mode mode, IRecordSource? source) => SetMode(mode, source);

    /// <summary>Where the car's records come from; none for a car that is not fed.</summary>
    public IRecordSource? Source { get; private set; }

    /// <summary>A new mode with its source: a mode comes with the records it is driven from.</summary>
    public void SetMode(Mode mode, IRecordSource? source)
    {
        Source = source;
        this.mode = mode;
        if (mode == Mode.Normal) updateCarStatus = true;
        else if (mode == Mode.ExamReplay) updateCarStatus = false;
    }

    protected override void OnCreate()
    {
        lightControl = Owner.GetBehaviour<CarLightControl>();
        // Every car sits on the ground visually, whoever authored it.
        if (Owner.GetBehaviour<ContactShadow>() == null) Owner.AddBehaviour<ContactShadow>();
    }

    protected override void OnBeforeFirstFrame()
    {
        lastPosition = Owner.Position;
        foreach (var w in WheelColliders) if (w != null) w.BrakeTorque = HoldingBrakeTorque;
    }

    protected override void OnFixedStep()
    {
        bool placed = PlaceFromRecords();
        if (isEnterPomian)
        {
            // Deliberately placed first, then pinned: on the slope surface the height is held, but the records
            // still move the car across it, or a car that drove onto the top could never leave it again. Not
            // levelled here either, so the car keeps the tilt it had when it reached the top.
            var p = Owner.Position;
            Owner.Position = new Vector3(p.X, PomianHeight, p.Z);
            return;
        }
        if (placed && !isEnterPodao) KeepCarOnPlane();
    }

    /// <summary>The placement of this mode's records; false when this mode places nothing.</summary>
    bool PlaceFromRecords()
    {
        switch (mode)
        {
            case Mode.Normal or Mode.Monitor:
                if (Source is not { IsStreaming: true } source) return false;
                UpdateCarStatus(source.Queued);
                return true;
            case Mode.ExamReplay:
                UpdateCarStatusTrack(Source?.Current);
                return true;
            default:
                return false;
        }
    }

    protected override void OnFrame()
    {
        var position = Owner.Position;
        var d = position - lastPosition;
        float a = d.LengthSquared() == 0 ? 0 : AngleBetween(Owner.Forward, d);
        int direction = a < 60 ? 1 : a > 120 ? -1 : 0;
        lastPosition = position;

        // The tyres roll as if straight; the front wheels' steering is laid over the roll afterwards.
        var steer = Steering;
        steer.Release();
        steer.Update(Clock.DeltaTime);
        TyresAndLamps(direction);
        steer.Apply();
    }

    void TyresAndLamps(int direction)
    {
        TraceData? record = Source?.Current;
        if (record == null || !updateCarStatus) return;
        RotateTires(record.carSpeed, direction);
        lightControl?.UpdateLights(record);
    }

    FrontWheelSteering? steering;
    SceneObject[]? steeringTyres;

    /// <summary>The front wheels' steering, made from the tyres' places the first time they are needed.</summary>
    public FrontWheelSteering Steering
    {
        get
        {
            if (steering == null || !ReferenceEquals(steeringTyres, TireTransforms))
            {
                steering?.Release();
                steering = new FrontWheelSteering(Owner, TireTransforms);
                steeringTyres = TireTransforms;
            }
            return steering;
        }
    }

    // ---- slope hooks ----

    public void OnEnterPodao() => isEnterPodao = true;

    public void OnExitPodao()
    {
        isEnterPodao = false;
        KeepCarOnPlane();
    }

    public void OnEnterPomian() => isEnterPomian = true;
    public void OnExitPomian() => isEnterPomian = false;

    // ---- placement ----

    /// <summary>Turns the tyres by the distance <paramref name="carSpeed"/> km/h covers in this frame.</summary>
    public void RotateTires(float carSpeed, int carStatus)
    {
        float angle = Clock.DeltaTime * carSpeed * 50f / (TireRadius * MathF.PI);
        if (carStatus < 0) angle = -angle;
        tireRoll = (tireRoll + angle) % 360f;
        if (tireRest?.Length != TireTransforms.Length) tireRest = TireTransforms.Select(RestPose).ToArray();
        for (int i = 0; i < TireTransforms.Length; i++)
        {
            var tire = TireTransforms[i];
            if (!SceneObject.Exists(tire) || tireRest[i] is not var (rest, axle)) continue;
            tire.LocalRotation = Quaternion.CreateFromAxisAngle(axle, tireRoll * MathF.PI / 180f) * rest;
        }
    }

    /// <summary>The tyres' roll about the axle, in degrees, shared by every tyre.</summary>
    float tireRoll;
    (Quaternion Pose, Vector3 Axle)?[]? tireRest;

    /// <summary>
    /// A tyre's rotation as authored and the car's axle (its own x axis) in the tyre's parent axes: a wheel node
    /// that carries a rest rotation still rolls about the axle, not about its own turned x axis.
    /// </summary>
    (Quaternion, Vector3)? RestPose(SceneObject? tire)
    {
        if (!SceneObject.Exists(tire)) return null;
        var parentToCar = tire!.Parent == null ? Quaternion.Identity
            : Quaternion.Inverse(Owner.Rotation) * tire.Parent.Rotation;
        return (tire.LocalRotation, Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(parentToCar))));
    }

    /// <summary>Clears pitch and roll; keeps the heading.</summary>
    public void KeepCarOnPlane()
    {
        var e = Owner.EulerAngles;
        Owner.EulerAngles = new Vector3(0, e.Y, 0);
    }

    /// <summary>Live playback, one fixed step.</summary>
    public void UpdateCarStatus(Queue<TraceData> traceDatas)
    {
        if (!startUpdate)
        {
            int delayCount = Source?.DelayCount ?? 1;
            if (traceDatas.Count <= delayCount) return;
            startUpdate = true;
            LogPlayback("startUpdate  ", traceDatas.Count);
        }

        // Whole milliseconds from the step's ticks, so any whole-millisecond step paces exactly.
        sumPastTimeThisTraceData += (int)(Clock.FixedStepTicks / TimeSpan.TicksPerMillisecond);

        if (curData == null || sumPastTimeThisTraceData >= gapTime)
        {
            if (traceDatas.Count == 0)
            {
                // The last record is due: put the car on it before waiting, or it would stop short of it.
                if (curData != null)
                {
                    UpdateCarStatusLerp(curData, 1f);
                    Source?.Played(curData);
                }
                startUpdate = false;
                curData = null;
                sumPastTimeThisTraceData = 0;
                LogPlayback("endUpdate  ", traceDatas.Count);
            }
            else
            {
                float startX, startY, startAngle;
                // A record held back outside the venue never moved the car: the next glide starts where it stands.
                if (curData != null && !OutsideVenue(curData))
                {
                    startX = curData.x;
                    startY = curData.y;
                    startAngle = curData.carAngle;
                }
                else
                {
                    var p = Owner.Position;
                    startX = (int)(p.X * 100);
                    startY = (int)(p.Z * 100);
                    startAngle = Owner.EulerAngles.Y;
                }
                if (curData != null) Source?.Played(curData);
                curData = traceDatas.Dequeue();
                curData.lastX = startX;
                curData.lastY = startY;
                curData.lastCarAngle = startAngle;
                sumPastTimeThisTraceData -= gapTime;
                LogPlayback("updateTraceData  ", traceDatas.Count);
                if (traceDatas.Count > MaxQueuedRecords)
                {
                    if (mode == Mode.Monitor) Log.Info(Owner.Name + "：延迟过高  " + traceDatas.Count);
                    else Log.Info("延迟过高  " + traceDatas.Count);
                    while (traceDatas.Count > 1) Source?.Played(traceDatas.Dequeue());
                }
            }
        }

        if (curData != null) UpdateCarStatusLerp(curData, sumPastTimeThisTraceData / (float)gapTime);
    }

    /// <summary>
    /// The live car's playback lines. A monitor car keeps quiet about them: a hundred cars would write nearly
    /// seven hundred lines a second; only its backlog drop is logged, with its name. The line is made only when
    /// written, so a quiet car makes no text per record.
    /// </summary>
    void LogPlayback(string what, int queued)
    {
        if (mode != Mode.Monitor) Log.Info(what + queued);
    }

    /// <summary>Places the car between the record's last and present values.</summary>
    public void UpdateCarStatusLerp(TraceData traceData, float t)
    {
        if (OutsideVenue(traceData)) return;
        Place(lerp(traceData.lastX, traceData.x, t), lerp(traceData.lastY, traceData.y, t),
            lerpAngle(traceData.lastCarAngle, traceData.carAngle, t));
    }

    /// <summary>Replay placement: glides over as long as the last gap between parses took.</summary>
    public void UpdateCarStatusTrack(TraceData? traceData)
    {
        if (traceData == null || OutsideVenue(traceData)) return;
        if (traceData.parseTimeGap > 0)
        {
            // The glide lasts as long as the gap between the last two parses, but never longer than one
            // record at the replay's rate: after a pause or a change to a faster rate the car keeps up.
            float gap = MathF.Min(traceData.parseTimeGap, (float)(Source?.RecordPeriodMs ?? traceData.parseTimeGap));
            float t = (WallClock.Of(Scene).NowMs - traceData.parseTime) / gap;
            Place(lerp(traceData.lastX, traceData.x, t), lerp(traceData.lastY, traceData.y, t),
                lerpAngle(traceData.lastCarAngle, traceData.carAngle, t));
        }
        else
        {
            Place(traceData.x, traceData.y, traceData.carAngle);
        }
    }

    /// <summary>Puts the car on the record at once and shows its lamps: a paused replay's step or seek, which the
    /// car does not otherwise follow.</summary>
    public void ShowRecord(TraceData record)
    {
        if (!OutsideVenue(record)) Place(record.x, record.y, record.carAngle);
        lightControl?.UpdateLights(record);
    }

    /// <summary>Direct placement from one record with speed-based smoothing (kept for hosts that place single records).</summary>
    public void UpdateCarStatus(TraceData? traceData)
    {
        if (traceData == null || OutsideVenue(traceData)) return;
        if (Source?.TakeFirstPlacement() == true)
        {
            Place(traceData.x, traceData.y, traceData.carAngle);
            return;
        }
        float tx = traceData.x, ty = traceData.y;
        if (getDistance(traceData.lastX, traceData.lastY, traceData.x, traceData.y) > 1.5f && traceData.carSpeed != 0)
        {
            var p = Owner.Position * 100f;
            if (getDistanceP2Line(traceData.lastX, traceData.lastY, traceData.x, traceData.y, p.X, p.Z) > 2)
            {
                tx = traceData.lastX;
                ty = traceData.lastY;
            }
            else
            {
                var dir = Vector2.Normalize(new Vector2(traceData.x - traceData.lastX, traceData.y - traceData.lastY));
                float s = traceData.carSpeed * 100f / 3.6f * Clock.FixedDeltaTime;
                tx = p.X + s * dir.X;
                ty = p.Z + s * dir.Y;
            }
        }
        float heading = traceData.parseTimeGap > 10
            ? lerpAngle(traceData.lastCarAngle, traceData.carAngle,
                (WallClock.Of(Scene).NowMs - traceData.parseTime) / (float)traceData.parseTimeGap)
            : traceData.carAngle;
        Place(tx, ty, heading);
    }

    /// <summary>In subject two, records outside the venue bounds are not applied.</summary>
    bool OutsideVenue(TraceData record) => Source?.IsOutsideVenue(record) == true;

    void Place(float x, float y, float heading)
    {
        var p = Owner.Position;
        var e = Owner.EulerAngles;
        Owner.Position = new Vector3(x / 100f, p.Y, y / 100f);
        Owner.EulerAngles = new Vector3(e.X, heading, e.Z);
    }

    // ---- geometry helpers ----

    public static float lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Turns the shorter way; the result is not reduced (350 → 10 passes through 360).</summary>
    public static float lerpAngle(float a, float b, float t)
    {
        float d = (b - a) - 360f * MathF.Floor((b - a) / 360f);
        if (d > 180f) d -= 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }

    public Vector3 LocXYToVector3(float x, float y) => new(x / 100f, 0, y / 100f);

    public static float getDistance(float x1, float y1, float x2, float y2) =>
        MathF.Sqrt((x1 - x2) * (x1 - x2) + (y1 - y2) * (y1 - y2));

    public static float getDistanceP2Line(float sx, float sy, float es, float ey, float px, float py)
    {
        if ((sx == es && sy == ey) || getDistance(sx, sy, es, ey) < 3) return getDistance(sx, sy, px, py);
        return MathF.Abs(sy * es - sx * ey + (ey - sy) * px + (sx - es) * py) /
               MathF.Sqrt((sx - es) * (sx - es) + (ey - sy) * (ey - sy));
    }

    public static Vector2 getLineExtendPoint(float sx, float sy, float ex, float ey, float len) =>
        new Vector2(ex, ey) + getLineExtendPy(sx, sy, ex, ey, len);

    public static Vector2 getLineExtendPy(float sx, float sy, float ex, float ey, float len)
    {
        var d = new Vector2(ex - sx, ey - sy);
        return d.LengthSquared() == 0 ? Vector2.Zero : Vector2.Normalize(d) * len;
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        float cos = Vector3.Dot(a, b) / (a.Length() * b.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }
}
