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
        if (cameraManage != null) cameraManage.ViewChanged += ShowCurrentView;
    }

    protected override void OnDestroyed()
    {
        if (cameraManage != null) cameraManage.ViewChanged -= ShowCurrentView;
    }

    /// <summary>The toggle of each preset view, by the toggles' names.</summary>
    public static string ToggleName(PresetView view) => view switch
    {
        PresetView.Front => "ToggleFront",
        PresetView.Back => "ToggleBack",
        PresetView.LeftFront => "ToggleLeftFront",
        PresetView.RightFront => "ToggleRightFront",
        _ => "ToggleTop",
    };

    /// <summary>Highlights the toggle of the view being shown, whichever way it was chosen (a toggle, a host
    /// command, a key), and none once free look has turned away; no change event, since the view is already on its way.</summary>
    void ShowCurrentView(PresetView? view)
    {
        if (toggleGroup == null) return;
        string? name = view is { } v ? ToggleName(v) : null;
        foreach (var c in toggleGroup.Owner.Children)
            if (c.GetBehaviour<UiToggle>() is { } t) t.SetIsOnWithoutNotify(c.Name == name);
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
    public void onSwitchToBackView() => SwitchOn(PresetView.Back);

    /// <summary>Switches the toggle of <paramref name="view"/> on; if it was off, its change event turns the rig there.</summary>
    public void SwitchOn(PresetView view)
    {
        if (toggleGroup == null) return;
        string name = ToggleName(view);
        foreach (var c in toggleGroup.Owner.Children.ToArray())
            if (c.Name == name && c.GetBehaviour<UiToggle>() is { } t) t.IsOn = true;
    }
}
