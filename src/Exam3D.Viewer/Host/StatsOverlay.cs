using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Host;

/// <summary>
/// The debug toggle's overlay: while the toggle is shown and on, the frame figures that <c>Diagnostics</c>
/// <c>Stats</c> answers are on screen too, refreshed a few times a second (text is laid out anew each time).
/// </summary>
public sealed class StatsOverlay : Behaviour
{
    public UiToggle? toggle;
    public UiText? text;
    public float refreshSeconds = 0.5f;
    float untilRefresh;

    protected override void OnFrame()
    {
        if (text == null) return;
        bool show = toggle != null && toggle.Owner.ActiveInHierarchy && toggle.IsOn;
        if (text.Owner.ActiveSelf != show) text.Owner.SetActive(show);
        if (!show) { untilRefresh = 0; return; }
        untilRefresh -= Clock.UnscaledDeltaTime;
        if (untilRefresh > 0) return;
        untilRefresh = refreshSeconds;
        var stats = Scene.GetService<FrameStats>();
        if (stats != null) text.Text = FrameStatsReport.Read(stats).ToText();
    }
}
