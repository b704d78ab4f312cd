using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The exam along the progress bar: the items as coloured spans with their names above the track, every
/// deduction as a red mark and the start announcement as a green one across it, painted as one picture
/// (<see cref="TimelineImage"/>) and again only when the bar changes width. Each mark also has an invisible
/// element of its own: hovering it shows the mark's text and time, pressing it seeks to
/// <see cref="ExamReplay.MarkLeadMs"/> before it.
/// </summary>
public sealed class TimelineBar : Behaviour
{
    public const uint DeductionColor = TimelineImage.DeductionColor, StartColor = TimelineImage.StartColor;

    public ExamReplay? replay;
    /// <summary>The progress bar's rectangle: the first record at its left edge, the last at its right.</summary>
    public UiRect? area;
    /// <summary>Where the picture, the names and the marks go: over the track, under the handle.</summary>
    public SceneObject? layer;
    public UiRawImage? image;
    public UiText? totalText;
    public SceneObject? tooltip;
    public UiText? tooltipText;

    ExamTimeline? timeline;
    UiCanvas? canvas;
    TimelineMark? shownMark;
    readonly List<TimelineMarkButton> marks = new();
    public IReadOnlyList<TimelineMarkButton> Marks => marks;

    public void Bind(ExamReplay r)
    {
        replay = r;
        r.TimelineReady += Show;
        if (r.timeline != null) Show(r.timeline);
    }

    public void Show(ExamTimeline t)
    {
        var s = Owner.Scene;
        timeline = t;
        foreach (var kid in layer!.Children.ToArray())
            if (kid != image?.Owner) kid.Destroy();
        marks.Clear();
        if (image != null) image.Texture = null;
        if (totalText != null) totalText.Text = "/ " + MyTime.FormatMilliseconds(t.DurationMs);
        float width = area!.Size.X;
        for (int i = 0; i < t.Items.Count; i++)
        {
            var item = t.Items[i];
            float f0 = t.Fraction(item.StartIndex), f1 = t.Fraction(item.EndIndex);
            // A name only where it fits its span; the span itself is in the picture.
            if ((f1 - f0) * width <= item.Name.Length * ReviewPanels.CaptionFont + 8) continue;
            var name = Node(s, layer, "Item" + i, new Vector2(f0, 0.5f), new Vector2(f1, 0.5f), new Vector2(0, 0),
                new Vector2(0, TimelineImage.SpanLow), new Vector2(0, TimelineImage.SpanHigh - TimelineImage.SpanLow));
            Text(Inset(s, name, "Name", 4, 0), item.Name, ReviewPanels.CaptionFont, 0xFFFFFFFF, UiTextAlign.MiddleCenter);
        }
        for (int i = 0; i < t.Marks.Count; i++)
        {
            var m = t.Marks[i];
            float f = t.Fraction(m.Index);
            // Centred on the record's place, whatever the place (At would pin the mark's own f-point there).
            var hit = Node(s, layer, "Mark" + i, new Vector2(f, 0.5f), new Vector2(f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 30));
            Fill(hit, 0x00000000, 0, raycast: true);
            var button = hit.AddBehaviour<TimelineMarkButton>();
            button.mark = m;
            button.onPressed = pressed => replay?.SeekBefore(pressed.Index);
            marks.Add(button);
        }
    }

    /// <summary>The picture at the bar's width, made again when the width changes.</summary>
    protected override void OnAfterUpdate()
    {
        if (timeline == null || image == null || area == null) return;
        int w = ReviewPanels.PixelWidth(area), h = Math.Max(1, (int)area.Size.Y);
        if (image.Texture is { } tex && tex.Width == w && tex.Height == h) return;
        image.Texture = TimelineImage.Paint(timeline, w, h);
    }

    /// <summary>The tooltip follows the mark under the pointer. It lives in the panel, drawn over everything.</summary>
    protected override void OnFrame()
    {
        if (tooltip == null || tooltipText == null) return;
        var input = Scene.GetService<InputState>();
        TimelineMarkButton? over = null;
        // Only over the bar is there a mark to find.
        if (input != null && marks.Count > 0 && area!.Owner.ActiveInHierarchy && area.Contains(input.MousePosition))
            over = (canvas ??= UiCanvas.Root(Scene)).HitTest(input.MousePosition)?.GetBehaviour<TimelineMarkButton>();
        if (over?.mark is not { } m)
        {
            if (tooltip.ActiveSelf) tooltip.SetActive(false);
            shownMark = null;
            return;
        }
        // Made once per mark hovered, not every frame the pointer rests on it.
        if (shownMark != m)
        {
            shownMark = m;
            string text = m.Text + "  " + MyTime.FormatMilliseconds(m.TimeMs);
            tooltipText.Text = text;
            // Over the mark, just above the bar, in the panel's space (which is the canvas's).
            var mr = over.Owner.GetBehaviour<UiRect>()!;
            var ml = mr.LocalRect;
            var top = Vector2.Transform(new Vector2(ml.X + ml.Width / 2, ml.Y + ml.Height), mr.LocalToCanvas);
            // From the screen back into the layout units of the tooltip's parent, whose bottom-left it is anchored to.
            var r = tooltip.GetBehaviour<UiRect>()!;
            var parent = r.ParentRect!;
            if (Matrix3x2.Invert(parent.LocalToCanvas, out var toParent))
            {
                var local = Vector2.Transform(top, toParent);
                var pl = parent.LocalRect;
                r.AnchoredPosition = local - new Vector2(pl.X, pl.Y) + new Vector2(0, 14);
            }
            r.SizeDelta = new Vector2(text.Length * 17 + 28, 36);
        }
        if (!tooltip.ActiveSelf) tooltip.SetActive(true);
    }
}
