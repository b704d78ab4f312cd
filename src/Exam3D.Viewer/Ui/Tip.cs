using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The toast widget: shows one text at a time in a box sized to it, queues texts that arrive meanwhile and
/// shows them one after the other. The box's object being active is the toast being visible. The view has one
/// scene for its whole run, so the toast lives as long as the view.
/// </summary>
public sealed class Tip : Behaviour
{
    public const float DURATION_1_SECEND = 1.0f;
    public const float DURATION_2_SECENDS = 2.0f;

    public SceneObject? tipObject;
    public UiRect? backGround;
    public int textMaxWidth = 600;
    public int textMinWidth = 100;
    public int marginHeight = 10;
    public int marginWidth = 20;
    public int textHeight1Line = 29;
    readonly Queue<TipBean> queueTipBean = new();
    UiText? tipText;

    internal int QueuedCount => queueTipBean.Count;
    internal string? ShownText => tipText?.Text;
    bool Visible => backGround!.Owner.ActiveSelf;

    public void ShowText(string? str, float duration)
    {
        if (string.IsNullOrEmpty(str)) return;
        var bean = new TipBean(str, duration);
        if (Visible)
        {
            queueTipBean.Enqueue(bean);
            return;
        }
        backGround!.Owner.SetActive(true);
        SetText(str);
        Show(duration);
    }

    public void Close() => backGround!.Owner.SetActive(false);

    /// <summary>With true, drops the queued texts and lets the current one run out its time.</summary>
    public void Close(bool closeAfterThis)
    {
        if (closeAfterThis) queueTipBean.Clear();
        else Close();
    }

    void SetText(string str)
    {
        tipText = tipObject!.GetBehaviour<UiText>();
        tipText!.Text = str;
        float w = tipText.PreferredWidth;
        var fitter = tipObject.GetBehaviour<UiContentSizeFitter>();
        if (w > textMaxWidth)
        {
            if (fitter != null) fitter.Enabled = false;
            int h = textHeight1Line * ((int)(w / textMaxWidth) + 2);
            tipObject.GetBehaviour<UiRect>()!.Size = new(textMaxWidth, h);
            backGround!.Size = new(textMaxWidth + marginWidth, h + marginHeight);
        }
        else
        {
            if (fitter != null) fitter.Enabled = true;
            backGround!.Size = new(Math.Max(w + marginWidth, textMinWidth), textHeight1Line + marginHeight);
        }
    }

    void Show(float duration) => Invoke(ShowNextText, duration);

    void ShowNextText()
    {
        if (queueTipBean.Count == 0)
        {
            Close();
            return;
        }
        var bean = queueTipBean.Dequeue();
        SetText(bean.content);
        Invoke(ShowNextText, bean.durationTime);
    }
}
