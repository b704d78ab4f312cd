using System.Globalization;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Storage;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Monitor;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Host;

/// <summary>
/// The scene root: tells the host the view is up, switches exactly one communicator on for the mode, and keeps
/// the frame-rate text current.
/// </summary>
public sealed class DefaultScene : Behaviour
{
    public UiText? TextFps;
    public Mode mode = Mode.Normal;
    public AndroidInterface? androidInterface;
    public ExamReplay? examReplay;
    public MonitorComunicator? monitorComunicator;

    /// <summary>Where the host activity comes from (the scene's host service).</summary>
    public Scene? androidJavaClass;
    /// <summary>The host activity; every host callback goes through it.</summary>
    public IHostActivity? androidJavaObject;

    public float updateInterval = 0.5f;
    public float frames;
    public float timeLeft;

    protected override void OnCreate()
    {
        TipUtilty.InitToast(Scene);
        androidJavaClass = Scene;
        androidJavaObject = androidJavaClass.GetService<IHostActivity>();
        androidJavaObject?.Call("OnRuvioLoaded");
    }

    [HostCommand]
    public void SetMode(string modeS)
    {
        int value = CommandText.Int(modeS);
        switch (value)
        {
            case 0:
                mode = Mode.Normal;
                Switch(androidOn: true, replayOn: false, monitorOn: false);
                break;
            case 1:
                mode = Mode.ExamReplay;
                Switch(androidOn: false, replayOn: true, monitorOn: false);
                break;
            case 2:
                mode = Mode.Monitor;
                Switch(androidOn: false, replayOn: false, monitorOn: true);
                break;
        }
    }

    /// <summary>Where a car driven in <paramref name="mode"/> takes its records: the communicator of that mode
    /// (a monitor car is handed its own stream by the monitor).</summary>
    public IRecordSource? RecordSourceFor(Mode mode) => mode switch
    {
        Mode.Normal => androidInterface,
        Mode.ExamReplay => examReplay,
        _ => null,
    };

    void Switch(bool androidOn, bool replayOn, bool monitorOn)
    {
        if (androidInterface != null) androidInterface.Enabled = androidOn;
        if (examReplay != null) examReplay.Enabled = replayOn;
        if (monitorComunicator != null) monitorComunicator.Enabled = monitorOn;
    }

    protected override void OnFrame()
    {
        frames += 1;
        timeLeft -= Clock.DeltaTime;
        if (timeLeft <= 0)
        {
            // Frames per nominal interval, not per measured time.
            if (TextFps != null) TextFps.Text = (frames / updateInterval).ToString(CultureInfo.InvariantCulture);
            frames = 0;
            timeLeft = updateInterval;
        }
    }

    /// <summary>The platform profile in force (desktop counts as every other platform).</summary>
    public PlatformProfile getApplicationPlatform() =>
        Scene.GetService<AppSettings>()?.Platform ?? PlatformProfile.Desktop;
}
