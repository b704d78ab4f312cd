using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>The front end through which the system raises the toasts of one view; <see cref="InitToast"/> makes
/// the view's one toast widget. Each view has its own (<see cref="Of"/>), kept by its context.</summary>
public sealed class TipUtilty
{
    public SceneObject? tipGo { get; private set; }

    internal TipUtilty() { }

    /// <summary>The toasts of <paramref name="scene"/>'s view.</summary>
    public static TipUtilty Of(Scene scene) => ViewContext.Of(scene).Toasts;

    /// <summary>Instances the "Tip" template under the scene's UI root and keeps it in the view's <see cref="tipGo"/>.</summary>
    public static void InitToast(Scene scene)
    {
        var o = ViewerUiTemplates.Of(scene).Instantiate("Tip", scene, UiCanvas.Root(scene).Owner);
        Of(scene).tipGo = o != null && o.GetBehaviour<Tip>() != null ? o : null;
    }

    public void ShowToast(string str) => tipGo!.GetBehaviour<Tip>()!.ShowText(str, Tip.DURATION_2_SECENDS);
    public void ShowToastShort(string str) => tipGo!.GetBehaviour<Tip>()!.ShowText(str, Tip.DURATION_1_SECEND);
    public void ShowToast(string str, float duration) => tipGo!.GetBehaviour<Tip>()!.ShowText(str, duration);

    public void CloseToast()
    {
        if (SceneObject.Exists(tipGo)) tipGo!.GetBehaviour<Tip>()?.Close();
    }

    public void CloseToastAfterThis()
    {
        if (SceneObject.Exists(tipGo)) tipGo!.GetBehaviour<Tip>()?.Close(true);
    }
}
