using System.Numerics;
using Exam3D.Engine.Loop;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Host;

/// <summary>
/// The live communicator: the host's commands for live viewing, the current record (lamps and tyres follow it
/// at once) and the record queue that the car controller plays at its own pace.
/// </summary>
public sealed class AndroidInterface : BaseComunicator, IRecordSource
{
    public UiText? TextMsg;
    public UiText? TextLocInfo;
    public UiToggle? toggle;

    public bool isDebug;
    public bool isUpdate;
    public bool initCarLoc = true;
    public TraceData? traceData;
    public readonly Queue<TraceData> traceDatas = new();
    public int delayCount = 1;
    /// <summary>Records the live sessions when a record folder is set; none otherwise.</summary>
    public LiveRecorder? recorder;

    bool IRecordSource.IsStreaming => isUpdate;
    Queue<TraceData> IRecordSource.Queued => traceDatas;
    TraceData? IRecordSource.Current => traceData;
    int IRecordSource.DelayCount => delayCount;
    double? IRecordSource.RecordPeriodMs => null;

    bool IRecordSource.TakeFirstPlacement()
    {
        if (!initCarLoc) return false;
        initCarLoc = false;
        return true;
    }

    [HostCommand]
    public void InitDatas(string message)
    {
        if (message.StartsWith("$H", StringComparison.Ordinal))
        {
            var bean = DataBean.Parse(message.Substring(2));
            subject = bean.subject;
            recorder?.OnSession(bean);
            LoadCarRecorded(bean.carPath, Mode.Normal);
        }
        if (TextMsg != null) TextMsg.Text = message;
    }

    [HostCommand]
    public void OnStartUpdate()
    {
        isUpdate = true;
        Log.Info("OnStartUpdate: isUpdate " + "True");
    }

    [HostCommand]
    public void OnEndUpdate()
    {
        isUpdate = false;
        traceData = null;
        Log.Info("OnEndUpdate: isUpdate " + "False");
        recorder?.End();
    }

    [HostCommand]
    public void UpdateCarStatus(string traceDataString)
    {
        if (isUpdate && traceData == null)
        {
            traceData = new TraceData { Clock = WallClock.Of(Scene) };
            initCarLoc = true;
        }
        var car = carTransform;
        if (traceData != null && SceneObject.Exists(car))
            traceData.parseTraceData(traceDataString, car!.EulerAngles.Y, null, 0);

        // Parsed a second time on purpose: the current record keeps the car's heading and the previous position
        // for the lamps and the panel, the queued copy starts from heading 0 for the car controller to play.
        var queued = new TraceData { Clock = WallClock.Of(Scene) };
        queued.parseTraceData(traceDataString, 0, null, 0);
        traceDatas.Enqueue(queued);
        recorder?.OnRecord(traceDataString);
    }

    /// <summary>Empties the record queue first, even when the load then fails.</summary>
    [HostCommand]
    public override void LoadVenue(string venueData)
    {
        traceDatas.Clear();
        var before = venueObj;
        base.LoadVenue(venueData);
        if (recorder != null && venueData != null && venueObj != before && SceneObject.Exists(venueObj)) recorder.OnVenueLoaded(venueData.Split(',')[0]);
    }

    [HostCommand]
    public new void LoadCar(string carPath) => LoadCarRecorded(carPath, defaultScene?.mode ?? Mode.Normal);

    bool LoadCarRecorded(string? carPath, Mode mode)
    {
        recorder?.OnCarLoading();
        bool loaded = base.LoadCar(carPath, mode);
        if (loaded) recorder?.OnCarLoaded(carPath!);
        return loaded;
    }

    [HostCommand]
    public void SetFreeLook(string value)
    {
        int v = CommandText.Int(value);
        if (cameraManage != null) cameraManage.openFreeLook = v != 0;
    }

    [HostCommand] public void SwitchToFrontView() => cameraManage?.SwitchToFrontView();
    [HostCommand] public void SwitchToBackView() => cameraManage?.SwitchToBackView();
    [HostCommand] public void SwitchToLeftFrontView() => cameraManage?.SwitchToLeftFrontView();
    [HostCommand] public void SwitchToRightFrontView() => cameraManage?.SwitchToRightFrontView();
    [HostCommand] public void SwitchToTopView() => cameraManage?.SwitchToTopView();

    [HostCommand]
    public void SetDebug(string value)
    {
        isDebug = CommandText.Int(value) == 1;
        TextMsg?.Owner.SetActive(isDebug);
        TextLocInfo?.Owner.SetActive(isDebug);
        toggle?.Owner.SetActive(isDebug);
    }

    [HostCommand]
    public void SetDelay(string value) => delayCount = CommandText.Int(value);

    /// <summary>Goes to the host as the callback "ShowError" and nowhere else (no log line).</summary>
    [HostCommand]
    public override void ShowError(string message) =>
        Scene.GetService<IHostActivity>()?.Call("ShowError", message);

    [HostCommand]
    public void onEnter3DView() => examReplayUI?.SetActive(false);

    public Vector3 LocXYToVector3(float x, float y) => new(x / 100f, 0, y / 100f);
}
