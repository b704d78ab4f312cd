using System.Globalization;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>The playback-rate button: a press goes to the next rate; its label says the rate, and "循环" while looping.</summary>
public sealed class RateButton : Behaviour
{
    public ExamReplay? replay;
    public UiText? label;
    float shownRate = float.NaN;
    bool shownLoop;

    public static string Caption(float rate, bool loop) =>
        rate.ToString(CultureInfo.InvariantCulture) + "×" + (loop ? " 循环" : "");

    protected override void OnAfterUpdate()
    {
        if (replay == null || label == null) return;
        if (replay.rate == shownRate && replay.loop == shownLoop) return;
        shownRate = replay.rate;
        shownLoop = replay.loop;
        label.Text = Caption(shownRate, shownLoop);
    }
}
