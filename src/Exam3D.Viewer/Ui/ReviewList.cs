using System.Globalization;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The deductions and items of the exam in exam order, one row each: a deduction with its time, points and text,
/// an item with its start time and name. Pressing a row seeks there (a deduction's row, like its mark, to a
/// little before it). Filled once per exam; the panel is shown and hidden as a whole.
/// </summary>
public sealed class ReviewList : Behaviour
{
    public const float RowHeight = 34, RowSpacing = 6, RowPitch = RowHeight + RowSpacing;

    public ExamReplay? replay;
    public ListView? list;
    /// <summary>The panel the key and the button show and hide.</summary>
    public SceneObject? panel;

    /// <summary>One row of the list: what it says and the record it seeks to.</summary>
    public sealed record Row(string Text, int SeekIndex, bool IsDeduction);

    public List<Row> Rows { get; } = new();

    public void Bind(ExamReplay r)
    {
        replay = r;
        r.TimelineReady += Show;
        if (r.timeline != null) Show(r.timeline);
    }

    public void Toggle() => panel?.SetActive(!panel.ActiveSelf);

    /// <summary>The rows of <paramref name="t"/>: items and deductions by record, an item before a deduction of the same record.</summary>
    public static List<Row> RowsOf(ExamTimeline t)
    {
        var rows = new List<(int Index, int Order, Row Row)>();
        foreach (var item in t.Items)
            rows.Add((item.StartIndex, 0, new Row(MyTime.FormatMilliseconds(item.StartMs) + "  ▶ " + item.Name, item.StartIndex, false)));
        foreach (var m in t.Marks)
            if (m.Kind == TimelineMarkKind.Deduction)
            {
                string points = m.Points > 0 ? "-" + m.Points.ToString(CultureInfo.InvariantCulture) + "  " : "";
                int seek = m.Index - (int)Math.Ceiling(ExamReplay.MarkLeadMs / (double)ExamReplay.RecordMs);
                rows.Add((m.Index, 1, new Row(MyTime.FormatMilliseconds(m.TimeMs) + "  " + points + m.Text, seek, true)));
            }
        return rows.OrderBy(r => r.Index).ThenBy(r => r.Order).Select(r => r.Row).ToList();
    }

    /// <summary>Only rows wholly inside the list's window are drawn: none is cut mid-glyph at the edge, and a long
    /// exam's hundreds of rows cost nothing while only a dozen can be seen. Judged on the last layout.</summary>
    protected override void OnAfterUpdate()
    {
        if (list == null || panel == null || !panel.ActiveInHierarchy) return;
        var window = list.Owner.GetBehaviour<UiRect>()!;
        var l = window.LocalRect;
        float top = Vector2.Transform(new Vector2(0, l.Y + l.Height), window.LocalToCanvas).Y + 0.5f;
        float bottom = Vector2.Transform(new Vector2(0, l.Y), window.LocalToCanvas).Y - 0.5f;
        for (int i = 0; i < list.ItemCount; i++)
        {
            var row = list.GetItem(i);
            var rl = row.LocalRect;
            float rowTop = Vector2.Transform(new Vector2(0, rl.Y + rl.Height), row.LocalToCanvas).Y;
            float rowBottom = Vector2.Transform(new Vector2(0, rl.Y), row.LocalToCanvas).Y;
            bool seen = row.LayoutStamp == 0 || (rowTop <= top && rowBottom >= bottom);
            var back = row.Owner.GetBehaviour<UiImage>();
            if (back == null || back.Enabled == seen) continue;
            back.Enabled = seen;
            foreach (var text in row.Owner.Children)
                if (text.GetBehaviour<UiText>() is { } t) t.Enabled = seen;
        }
    }

    public void Show(ExamTimeline t)
    {
        var s = Owner.Scene;
        list!.RemoveAllItems();
        Rows.Clear();
        Rows.AddRange(RowsOf(t));
        foreach (var row in Rows)
        {
            var o = At(s, list.Owner, "Row", new Vector2(0, 1), Vector2.Zero, new Vector2(360, RowHeight));
            Fill(o, row.IsDeduction ? 0xD6454540 : 0xFFFFFF14, 6, raycast: true);
            Text(Inset(s, o, "Text", 10, 0), row.Text, ReviewPanels.CaptionFont, row.IsDeduction ? 0xFFB4B4FF : 0xFFE6A8FF, UiTextAlign.MiddleLeft);
            var button = o.AddBehaviour<PanelButton>();
            int index = row.SeekIndex;
            button.OnClick.AddListener(_ => replay?.SeekToIndex(index));
            list.AddItem(o.GetBehaviour<UiRect>()!, -1);
        }
    }
}
