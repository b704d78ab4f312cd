/*
 * Links a replay panel's progress slider with the replay in both directions: onInit hands the
 * slider's changes to a callback, and updateProgress writes the replay's position back. The fields
 * common to both panels sit in the base class, so ReplayPanels can fill either panel through the
 * same helpers. The subject-three panel adds its read-outs and the caption of the current item.
 */
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

// Stand-ins for the replay panels until the panel files arrive; this file goes when they do.

public abstract partial class ExamReplayUI
{
    /// <summary>
    /// Null until ReplayPanels has built the bottom bar; the panels check for that and then skip
    /// the slider.
    /// </summary>
    public UiSlider? progressSlider;
    public UIStatus? proHandlerBarStatus;
    public SceneObject? playObj;
    public SceneObject? repalyTextObj;
    public SceneObject? playEndBgObj;
    public SceneObject? hintUI;
    public UiText? hintContent;
    public UiText? textKaochangLine;
    public UiText? textKoufen;
}

public class UIStatus : Behaviour
{
    public bool isPressed { get; set; }
}

public class K2ExamReplayUI : ExamReplayUI
{
    /// <summary>
    /// The slider has to be assigned before this call, as without one the callback is not
    /// registered and is not kept for later.
    /// </summary>
    public override void onInit(Action<float> onProgressChanged) => progressSlider?.OnValueChanged.AddListener(onProgressChanged);
    public override void updateProgress(float progress) { if (progressSlider != null) progressSlider.Value = progress; }
    public override void onPlay() { }
    public override void onPause() { }
    public override void onFinish() { }
}

public class K3ExamReplayUI : ExamReplayUI
{
    public UiRawImage? userPic;
    public UiText? textScore;
    public UiText? textAction;
    public UiText? textExamTime;
    public UiText? textSpeed;
    public UiText? textEngineSpeed;
    public UiText? textDw;
    public UiText? textHandlock;
    public SceneObject? actionObj;
    public UiText? textActionMid;

    public override void onInit(Action<float> onProgressChanged) => progressSlider?.OnValueChanged.AddListener(onProgressChanged);
    public override void updateProgress(float progress) { if (progressSlider != null) progressSlider.Value = progress; }
    public override void onPlay() { }
    public override void onPause() { }
    public override void onFinish() { }
    public void updateUI(Bound bound) { }
    /// <summary>
    /// The name "空项目" leaves the previous caption standing; another name, such as "直线行驶", shows as
    /// "项目:直线行驶".
    /// </summary>
    public void onAction(string actionName) { if (textAction != null && actionName != "空项目") textAction.Text = "项目:" + actionName; }
}
