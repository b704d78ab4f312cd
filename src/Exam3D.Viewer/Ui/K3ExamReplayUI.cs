using System.Globalization;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The replay panel used for both subjects: besides the common controls it reads out the replayed car's speed,
/// engine speed, gear and hand brake, the elapsed exam time, the candidate's picture and score, and the exam
/// item being driven, in the corner and for a few seconds as a banner mid-screen.
/// </summary>
public sealed class K3ExamReplayUI : ExamReplayUI
{
    /// <summary>How long the mid-screen item banner stays, seconds of main-loop time.</summary>
    const float MidActionSeconds = 3.0f;
    /// <summary>The item name the records carry when no item is being driven.</summary>
    const string NoAction = "空项目";

    public UiRawImage? userPic;
    /// <summary>The text the picture frame shows while it has no picture.</summary>
    public UiText? picHint;
    public UiText? textScore;
    public UiText? textExamTime;
    public UiText? textSpeed;
    public UiText? textEngineSpeed;
    public UiText? textDw;
    public UiText? textHandlock;
    public UiText? textAction;
    public SceneObject? actionObj;
    public UiText? textActionMid;
    double showMidActionStartTime;
    /// <summary>The one arrangement of the review screen.</summary>
    public ReviewLayout? layout;

    public override void onInit(Action<float> onProgressChanged) => progressSlider!.OnValueChanged.AddListener(onProgressChanged);

    public override void updateProgress(float progress) => progressSlider!.Value = progress;

    public override void onPlay()
    {
        Show(playObj, false);
        Show(repalyTextObj, false);
        Show(playEndBgObj, false);
    }

    public override void onPause() => Show(playObj, true);

    public override void onFinish()
    {
        Show(playObj, true);
        Show(repalyTextObj, true);
        Show(playEndBgObj, true);
    }

    /// <summary>Refreshes the read-outs from one playback step: "traceData" and "passTime" (ms into the exam).</summary>
    public void updateUI(Bound bound)
    {
        if (bound.getObj("traceData") is TraceData t)
        {
            textSpeed!.Text = t.carSpeed.ToString(CultureInfo.InvariantCulture);
            textEngineSpeed!.Text = t.engieSpeed.ToString(CultureInfo.InvariantCulture);
            textDw!.Text = t.daoDang ? ReverseGear : GearText(t.dangWei);
            textHandlock!.Text = t.handLock ? "拉起" : "放下";
        }
        if (bound.getObj("passTime") is { } pass)
            textExamTime!.Text = MyTime.FormatMilliseconds(Convert.ToInt64(pass, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The gear read-out while the record's reverse flag is set. The gear byte has no code for reverse (a reversing
    /// car's byte says 1, the position of the lever's gate): the read-out follows the flag, as the signals strip
    /// does, and never says "1挡" while the car backs.
    /// </summary>
    const string ReverseGear = "倒挡";

    internal static string GearText(byte dangWei) => dangWei switch
    {
        0 => "空挡",
        255 => "未知",
        _ => dangWei.ToString(CultureInfo.InvariantCulture) + "挡",
    };

    public void onAction(string actionName)
    {
        if (actionName == NoAction) return;
        textAction!.Text = "项目:" + actionName;
        showMidAction(actionName);
    }

    void showMidAction(string actionName)
    {
        showMidActionStartTime = Clock.Time;
        if (!actionObj!.ActiveSelf) actionObj.SetActive(true);
        textActionMid!.Text = actionName;
    }

    void hideMideAction() => actionObj!.SetActive(false);

    protected override void OnFrame()
    {
        if (actionObj != null && actionObj.ActiveSelf && Clock.Passed(showMidActionStartTime, MidActionSeconds))
            hideMideAction();
    }
}
