using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The failed rule findings on the timeline: painted into the timeline's picture by <see cref="FindingMarksImage"/>,
/// and in a layer of their own over the progress bar an invisible element per mark that the timeline's tooltip
/// reads ("路口车速 40 km/h / 限 30 km/h") and that seeks to a little before the finding when pressed. Marks closer
/// than a diamond's width share the first one's element, so an hour of findings is a few dozen elements.
/// </summary>
public sealed class FindingMarks : Behaviour
{
    public ExamReplay? replay;
    public TimelineBar? bar;
    public SceneObject? layer;

    ExamTimeline? timeline;
    CheckReport report = CheckReport.Empty;
    bool dirty;
    Texture2D? painted;
    readonly List<TimelineMarkButton> marks = new();
    public IReadOnlyList<TimelineMarkButton> Marks => marks;

    /// <summary>Puts the layer over <paramref name="bar"/>'s progress bar, just above the timeline's own.</summary>
    public static FindingMarks Attach(TimelineBar bar, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(bar);
        var s = bar.Scene;
        var slider = bar.layer!.Parent!;
        var layer = Stretch(s, slider, "FindingMarks");
        layer.SiblingIndex = bar.layer.SiblingIndex + 1;
        // After the bar on its object: the bar makes its picture, then the marks are painted into it.
        var m = bar.Owner.AddBehaviour<FindingMarks>();
        (m.replay, m.bar, m.layer) = (replay, bar, layer);
        bar.Zoom.Changed += () => m.dirty = true;
        replay.TimelineReady += m.Show;
        if (replay.timeline != null) m.Show(replay.timeline);
        return m;
    }

    public void Show(ExamTimeline t)
    {
        timeline = t;
        report = ReplayFindings.Of(replay, t);
        Rebuild();
    }

    /// <summary>The marks' elements for the part of the exam the bar shows.</summary>
    void Rebuild()
    {
        dirty = false;
        var s = Owner.Scene;
        var zoom = bar!.Zoom;
        foreach (var kid in layer!.Children.ToArray()) kid.Destroy();
        marks.Clear();
        float width = bar.area?.Size.X ?? 0, lastAt = float.NegativeInfinity;
        foreach (var f in report.Findings)
        {
            float x = zoom.Fraction(f.Index);
            if (!f.Failed || x < 0 || x > 1 || (x * width - lastAt) < 2 * FindingMarksImage.Reach + 2) continue;
            lastAt = x * width;
            var hit = Node(s, layer, "Finding" + marks.Count, new Vector2(x, 0.5f), new Vector2(x, 0.5f),
                new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * FindingMarksImage.Reach + 2, 2 * FindingMarksImage.Reach + 2));
            Fill(hit, 0x00000000, 0, raycast: true);
            var button = hit.AddBehaviour<TimelineMarkButton>();
            button.mark = new TimelineMark(TimelineMarkKind.Finding, f.Index, "信号核对 " + f.Caption, 0);
            button.onPressed = pressed => replay?.SeekBefore(pressed.Index);
            marks.Add(button);
        }
    }

    /// <summary>Each new picture of the bar gets the marks before it is first drawn.</summary>
    protected override void OnAfterUpdate()
    {
        if (timeline == null || bar == null) return;
        if (dirty) Rebuild();
        if (bar.image?.Texture is not Texture2D picture || ReferenceEquals(picture, painted) || picture.BackendHandle != null) return;
        painted = picture;
        FindingMarksImage.PaintOnto(picture, bar.Zoom, report);
    }
}
