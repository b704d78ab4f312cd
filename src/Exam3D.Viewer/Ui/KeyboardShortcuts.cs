using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The view's keys: Space plays and pauses a loaded replay as its play button does, 1–5 choose the five preset
/// views in the order of the view buttons, F11 switches full screen on and off, Esc leaves it. In monitor mode
/// Esc (once out of full screen) and 5 go back to the whole venue.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    public CameraManage? cameraManage;
    public ExamReplay? examReplay;
    public Monitor.MonitorComunicator? monitor;

    static readonly (Key Key, Key Keypad, PresetView View)[] ViewKeys =
    [
        (Key.D1, Key.Keypad1, PresetView.Front), (Key.D2, Key.Keypad2, PresetView.Back),
        (Key.D3, Key.Keypad3, PresetView.LeftFront), (Key.D4, Key.Keypad4, PresetView.RightFront),
        (Key.D5, Key.Keypad5, PresetView.Top),
    ];

    protected override void OnFrame()
    {
        var keys = InputState.Of(Scene).KeysPressed;
        for (int i = 0; i < keys.Count; i++) Press(keys[i]);
    }

    void Press(Key key)
    {
        switch (key)
        {
            case Key.Space:
                // Only a replay that has its records can play; in the other modes Space does nothing.
                if (examReplay != null && examReplay.IsLive && examReplay.tracks != null) examReplay.OnClickPlayPause();
                return;
            case Key.F11:
                if (Scene.GetService<IWindowMode>() is { } toggle) toggle.FullScreen = !toggle.FullScreen;
                return;
            case Key.Escape:
                if (Scene.GetService<IWindowMode>() is { FullScreen: true } window) window.FullScreen = false;
                else if (monitor is { IsLive: true }) monitor.FollowCar("");
                return;
        }
        foreach (var (digit, keypad, view) in ViewKeys)
            if (key == digit || key == keypad)
            {
                // The monitor's view from above is the whole venue's.
                if (view == PresetView.Top && monitor is { IsLive: true }) monitor.FollowCar("");
                else cameraManage?.SwitchTo(view);
            }
    }
}
