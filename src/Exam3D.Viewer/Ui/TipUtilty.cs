using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>The front end through which the system raises toasts; <see cref="InitToast"/> makes the one toast widget.</summary>
public static class TipUtilty
{
    // One per flow of execution: the view has one, and tests that run views side by side keep theirs apart.
    static readonly AsyncLocal<SceneObject?> current = new();

    public static SceneObject? tipGo { get => current.Value; set => current.Value = value; }

    /// <summary>Instances the "Tip" template under the scene's UI root and keeps it in <see cref="tipGo"/>.</summary>
    public static void InitToast(Scene scene)
    {
        var o = ViewerUiTemplates.Of(scene).Instantiate("Tip", scene, UiCanvas.Root(scene).Owner);
        tipGo = o != null && o.GetBehaviour<Tip>() != null ? o : null;
    }

    public static void ShowToast(string str) => tipGo!.GetBehaviour<Tip>()!.ShowText(str, Tip.DURATION_2_SECENDS);
    public static void ShowToastShort(string str) => tipGo!.GetBehaviour<Tip>()!.ShowText(str, Tip.DURATION_1_SECEND);
    public static void ShowToast(string str, float duration) => tipGo!.GetBehaviour<Tip>()!.ShowText(str, duration);

    public static void CloseToast()
    {
        if (SceneObject.Exists(tipGo)) tipGo!.GetBehaviour<Tip>()?.Close();
    }

    public static void CloseToastAfterThis()
    {
        if (SceneObject.Exists(tipGo)) tipGo!.GetBehaviour<Tip>()?.Close(true);
    }
}
