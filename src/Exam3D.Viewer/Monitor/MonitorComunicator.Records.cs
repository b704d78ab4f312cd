using Exam3D.Engine.Loop;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Ui;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// Per-car record streams: the host addresses a car by its name, and each car keeps its own current record and
/// queue, played by its controller as the live car's are. A host that never sends these commands sees the cars
/// stand where they were placed.
/// </summary>
public partial class MonitorComunicator
{
    /// <summary>The car name and the record in an <c>UpdateCarStatus</c> argument are split at the last of these.</summary>
    public const char NameSeparator = '|';

    /// <summary>Monitor toasts wait behind at most this many others; beyond that they are dropped (the label still shows the item).</summary>
    const int MaxWaitingToasts = 4;

    /// <summary>
    /// "CAR_NAME|RECORD": the record goes to that car alone, as a live record goes to the live car. It is parsed
    /// once, into a record the car's controller has played before: the queue plays it, the lamps and tyres follow
    /// it while the car updates, and its events are raised once, whether or not the car is updating.
    /// </summary>
    [HostCommand]
    public void UpdateCarStatus(string carRecord)
    {
        if (RefusedOutsideMonitorMode(nameof(UpdateCarStatus))) return;
        int bar = carRecord.LastIndexOf(NameSeparator);
        if (bar < 0)
        {
            Log.Warn("UpdateCarStatus takes \"CAR_NAME|RECORD\"; no \"|\" in \"" + carRecord + "\", ignored");
            return;
        }
        var name = carRecord.AsSpan(0, bar);
        var car = FindCar(name);
        if (car == null)
        {
            Log.Warn("UpdateCarStatus for \"" + name.ToString() + "\": no car of that name is loaded, record ignored");
            return;
        }

        // Started before the venue was there: it drives physically from the first record after.
        if (car.isUpdate) car.BecomeDriven();
        var record = car.SpareRecord() ?? car.InPlay(EventsFor(car));
        record.parseTraceData(carRecord.AsSpan(bar + 1), car.Car.EulerAngles.Y, null, 0);
        car.traceDatas.Enqueue(record);
        car.LatestRecord = record;
        if (car.isUpdate)
        {
            if (car.traceData == null) car.initCarLoc = true;
            car.traceData = record;
        }
    }

    /// <summary>Starts one car's stream, or every car's with an empty argument.</summary>
    [HostCommand]
    public void OnStartUpdate(string carName)
    {
        foreach (var car in Addressed(carName, nameof(OnStartUpdate)))
        {
            car.isUpdate = true;
            car.BecomeDriven();
            Log.Info("OnStartUpdate " + car.Name + ": isUpdate True");
        }
    }

    /// <summary>Ends one car's stream, or every car's with an empty argument; its queue is kept, as the live car's.</summary>
    [HostCommand]
    public void OnEndUpdate(string carName)
    {
        foreach (var car in Addressed(carName, nameof(OnEndUpdate)))
        {
            car.isUpdate = false;
            car.traceData = null;
            Log.Info("OnEndUpdate " + car.Name + ": isUpdate False");
        }
    }

    /// <summary>
    /// Outside monitor mode the monitor cars are not on show, and feeding or following one would take the shared
    /// camera rig from the live car: such a command gets one warning and changes nothing.
    /// </summary>
    bool RefusedOutsideMonitorMode(string command)
    {
        if (Enabled) return false;
        Log.Warn(command + " of MonitorComunicator needs monitor mode (SetMode \"2\"), ignored");
        return true;
    }

    IEnumerable<MonitorCar> Addressed(string carName, string command)
    {
        if (string.IsNullOrEmpty(carName)) return cars.Where(c => SceneObject.Exists(c.Car)).ToArray();
        var car = FindCar(carName);
        if (car != null) return [car];
        Log.Warn(command + " for \"" + carName + "\": no car of that name is loaded, ignored");
        return [];
    }

    // ---- record events ----

    readonly Dictionary<MonitorCar, TraceDataEvents> events = new();

    /// <summary>A new record whose events name the car: a toast each (no audio: several cars would talk at once).</summary>
    TraceData EventsFor(MonitorCar car)
    {
        if (!events.TryGetValue(car, out var e)) events[car] = e = new TraceDataEvents(car, Toast);
        return new TraceData(e.StartAudio, e.Koufen, null, null, null, e.Action, e.Zhongfen) { Clock = WallClock.Of(Scene) };
    }

    void Toast(string text)
    {
        var tip = TipUtilty.Of(Scene).tipGo?.GetBehaviour<Tip>();
        if (tip == null || tip.QueuedCount >= MaxWaitingToasts) return;
        tip.ShowText(text, Tip.DURATION_2_SECENDS);
    }

    /// <summary>The callbacks of one car's records, made once per car.</summary>
    sealed class TraceDataEvents(MonitorCar car, Action<string> toast)
    {
        public readonly TraceData.StartAudio StartAudio = content => toast(car.Name + "：" + content);
        public readonly TraceData.Koufen Koufen = koufen => toast(car.Name + "：" + koufen);
        public readonly TraceData.Zhongfen Zhongfen = score => toast(car.Name + "：考试成绩" + score + "分");
        public readonly TraceData.Action Action = (_, name) =>
        {
            car.ItemName = name;
            toast(car.Name + "：" + name);
        };
    }
}
