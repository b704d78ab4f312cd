using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Camera;

/// <summary>Connects the on-screen view toggles, one per preset view, to the camera rig by the toggles' names.</summary>
public sealed class SwitchCamView : Behaviour
{
    public UiToggleGroup? toggleGroup;
    public CameraManage? cameraManage;

    protected override void OnCreate()
    {
        if (toggleGroup == null) return;
        var kids = toggleGroup.Owner.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var tg = kids[i].GetBehaviour<UiToggle>();
            if (tg != null) tg.OnValueChanged.AddListener(isOn => onSwitchView(tg, isOn));
        }
    }

    public void onSwitchView(UiToggle tg, bool isOn)
    {
        if (!isOn || string.IsNullOrEmpty(tg.Owner.Name)) return;
        switch (tg.Owner.Name)
        {
            case "ToggleTop": cameraManage!.SwitchToTopView(); break;
            case "ToggleFront": cameraManage!.SwitchToFrontView(); break;
            case "ToggleBack": cameraManage!.SwitchToBackView(); break;
            case "ToggleLeftFront": cameraManage!.SwitchToLeftFrontView(); break;
            case "ToggleRightFront": cameraManage!.SwitchToRightFrontView(); break;
        }
    }

    /// <summary>Switches the "ToggleBack" toggle on; if it was off, its change event turns the rig to the back view.</summary>
    public void onSwitchToBackView()
    {
        if (toggleGroup == null) return;
        foreach (var c in toggleGroup.Owner.Children.ToArray())
            if (c.Name == "ToggleBack" && c.GetBehaviour<UiToggle>() is { } t) t.IsOn = true;
    }
}
