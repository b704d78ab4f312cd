using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The failed rule findings on the timeline, in a layer of their own over the progress bar: the picture of
/// <see cref="FindingMarksImage"/> and, per finding, an invisible element that the timeline's tooltip reads
/// ("路口车速 40 km/h / 限 30 km/h") and that seeks to a little before the finding when pressed.
/// </summary>
public sealed class FindingMarks : Behaviour
{
    public ExamReplay? replay;
    public TimelineBar? bar;
    public SceneObject? layer;
    public UiRawImage? image;

    ExamTimeline? timeline;
    CheckReport report = CheckReport.Empty;
    bool dirty;
    double paintedFrom = -1, paintedTo = -1;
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
        var picture = Stretch(s, layer, "Picture").AddBehaviour<UiRawImage>();
        picture.RaycastTarget = false;
        var m = bar.Owner.AddBehaviour<FindingMarks>();
        (m.replay, m.bar, m.layer, m.image) = (replay, bar, layer, picture);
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
        foreach (var kid in layer!.Children.ToArray())
            if (kid != image?.Owner) kid.Destroy();
        marks.Clear();
        if (image != null) image.Texture = null;
        foreach (var f in report.Findings)
        {
            float x = zoom.Fraction(f.Index);
            if (!f.Failed || x < 0 || x > 1) continue;
            var hit = Node(s, layer, "Finding" + marks.Count, new Vector2(x, 0.5f), new Vector2(x, 0.5f),
                new Vector2(0.5f, 1), new Vector2(0, -FindingMarksImage.TipBelow + 2), new Vector2(16, FindingMarksImage.Depth + 4));
            Fill(hit, 0x00000000, 0, raycast: true);
            var button = hit.AddBehaviour<TimelineMarkButton>();
            button.mark = new TimelineMark(TimelineMarkKind.Finding, f.Index, "信号核对 " + f.Caption, 0);
            button.onPressed = pressed => replay?.SeekBefore(pressed.Index);
            marks.Add(button);
        }
    }

    /// <summary>The picture at the bar's width and window, made again when either changes.</summary>
    protected override void OnAfterUpdate()
    {
        if (timeline == null || image == null || bar?.area is not { } area) return;
        if (dirty) Rebuild();
        var zoom = bar.Zoom;
        int w = ReviewPanels.PixelWidth(area), h = Math.Max(1, (int)area.Size.Y);
        if (image.Texture is { } tex && tex.Width == w && tex.Height == h && paintedFrom == zoom.From && paintedTo == zoom.To) return;
        (paintedFrom, paintedTo) = (zoom.From, zoom.To);
        image.Texture = FindingMarksImage.Paint(zoom, report, w, h);
    }
}
