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
/// deduction as a red mark and the start announcement as a green one across it. Built once per exam; hovering a
/// mark shows its text and time, pressing it seeks to <see cref="ExamReplay.MarkLeadMs"/> before it.
/// </summary>
public sealed class TimelineBar : Behaviour
{
    public const uint DeductionColor = 0xE53935FF, StartColor = 0x43A047FF;
    static readonly uint[] SpanColors = [0x5C6BC0C8, 0x26A69AC8, 0xAB47BCC8, 0x8D6E63C8, 0x42A5F5C8, 0x9CCC65C8];

    public ExamReplay? replay;
    /// <summary>The progress bar's rectangle: the first record at its left edge, the last at its right.</summary>
    public UiRect? area;
    /// <summary>Where the spans and marks go: over the track, under the handle.</summary>
    public SceneObject? layer;
    public UiText? totalText;
    public SceneObject? tooltip;
    public UiText? tooltipText;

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
        foreach (var kid in layer!.Children.ToArray()) kid.Destroy();
        marks.Clear();
        if (totalText != null) totalText.Text = "/ " + MyTime.FormatMilliseconds(t.DurationMs);
        float width = area!.Size.X;
        for (int i = 0; i < t.Items.Count; i++)
        {
            var item = t.Items[i];
            float f0 = t.Fraction(item.StartIndex), f1 = t.Fraction(item.EndIndex);
            var span = Node(s, layer, "Item" + i, new Vector2(f0, 0.5f), new Vector2(f1, 0.5f), new Vector2(0, 0),
                new Vector2(0, 7), new Vector2(Math.Max(0, 2 - (f1 - f0) * width), 15));
            Fill(span, SpanColors[i % SpanColors.Length], 3);
            // A name is shown only where it fits its span.
            bool fits = (f1 - f0) * width > item.Name.Length * 13 + 8;
            Text(Inset(s, span, "Name", 4, 0), fits ? item.Name : "", 12, 0xFFFFFFFF, UiTextAlign.MiddleCenter);
        }
        for (int i = 0; i < t.Marks.Count; i++)
        {
            var m = t.Marks[i];
            float f = t.Fraction(m.Index);
            // Centred on the record's place, whatever the place (At would pin the mark's own f-point there).
            var hit = Node(s, layer, "Mark" + i, new Vector2(f, 0.5f), new Vector2(f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 30));
            Fill(hit, 0x00000000, 0, raycast: true);
            Fill(At(s, hit, "Tick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 26)),
                m.Kind == TimelineMarkKind.Deduction ? DeductionColor : StartColor);
            var button = hit.AddBehaviour<TimelineMarkButton>();
            button.mark = m;
            button.onPressed = pressed => replay?.SeekBefore(pressed.Index);
            marks.Add(button);
        }
    }

    /// <summary>The tooltip follows the mark under the pointer. It lives in the panel, drawn over everything.</summary>
    protected override void OnFrame()
    {
        if (tooltip == null || tooltipText == null) return;
        var input = Scene.GetService<InputState>();
        TimelineMarkButton? over = null;
        if (input != null && marks.Count > 0 && area!.Owner.ActiveInHierarchy)
            over = UiCanvas.Root(Scene).HitTest(input.MousePosition)?.GetBehaviour<TimelineMarkButton>();
        if (over?.mark is not { } m)
        {
            if (tooltip.ActiveSelf) tooltip.SetActive(false);
            return;
        }
        string text = m.Text + "  " + MyTime.FormatMilliseconds(m.TimeMs);
        if (tooltipText.Text != text)
        {
            tooltipText.Text = text;
            // Over the mark, just above the bar, in the panel's space (which is the canvas's).
            var mr = over.Owner.GetBehaviour<UiRect>()!;
            var local = mr.LocalRect;
            var top = Vector2.Transform(new Vector2(local.X + local.Width / 2, local.Y + local.Height), mr.LocalToCanvas);
            var r = tooltip.GetBehaviour<UiRect>()!;
            r.AnchoredPosition = top + new Vector2(0, 14);
            r.SizeDelta = new Vector2(text.Length * 17 + 28, 36);
        }
        if (!tooltip.ActiveSelf) tooltip.SetActive(true);
    }
}
