using System.Globalization;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Review.Notes;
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
    /// <summary>The rule checker's rows, in the findings' violet.</summary>
    public const uint CheckColor = 0xDCC0FFFF, CheckBack = 0xB46CFF30;
    /// <summary>The ghost comparison's rows, in the ghost's blue.</summary>
    public const uint GhostColor = 0xB4D4FFFF, GhostBack = 0x4A8CFF30;
    /// <summary>The reviewer's notes' rows, on a backdrop of their own; the text in the note's status colour.</summary>
    public const uint NoteBack = 0xFFC94D26;
    public const float RowHeight = 34, RowSpacing = 6, RowPitch = RowHeight + RowSpacing;

    public ExamReplay? replay;
    public ListView? list;
    /// <summary>The panel the key and the button show and hide.</summary>
    public SceneObject? panel;

    /// <summary>One row of the list: what it says and the record it seeks to. A check row says what the rule
    /// checker makes of the deduction above it, of a failed finding no deduction names, or of the whole exam.</summary>
    public sealed record Row(string Text, int SeekIndex, bool IsDeduction)
    {
        public bool IsCheck { get; init; }
        public bool IsGhost { get; init; }
        /// <summary>The reviewer's note the row shows, or null.</summary>
        public Note? Note { get; init; }
    }

    public List<Row> Rows { get; } = new();

    static int LeadRecords => (int)Math.Ceiling(ExamReplay.MarkLeadMs / (double)ExamReplay.RecordMs);

    public void Bind(ExamReplay r)
    {
        replay = r;
        r.TimelineReady += Show;
        if (r.Owner.GetBehaviour<ReplayGhost>() is { } ghost) ghost.Changed += () => { if (r.timeline != null) Show(r.timeline); };
        if (r.Owner.GetBehaviour<ReplayNotes>() is { } notes) notes.Changed += () => { if (r.timeline != null) Show(r.timeline); };
        if (r.timeline != null) Show(r.timeline);
    }

    public void Toggle() => panel?.SetActive(!panel.ActiveSelf);

    /// <summary>The rows of <paramref name="t"/>: items and deductions by record, an item before a deduction of the same
    /// record; with the rule findings of <paramref name="report"/>, the "信号核对" of each deduction under it, each
    /// failed finding no deduction matches ("未扣分"), and the agreement at the top; with a ghost's
    /// <paramref name="comparison"/>, under each item how long each drive took and how far apart they were; and the
    /// reviewer's <paramref name="notes"/> at their moments, each seeking to its own.</summary>
    public static List<Row> RowsOf(ExamTimeline t, CheckReport? report = null, IReadOnlyList<ItemComparison>? comparison = null,
        IReadOnlyList<Note>? notes = null)
    {
        var rows = new List<(int Index, int Order, Row Row)>();
        int deduction = 0;
        bool checks = report is { Findings.Count: > 0 };
        for (int i = 0; i < t.Items.Count; i++)
        {
            var item = t.Items[i];
            rows.Add((item.StartIndex, 0, new Row(MyTime.FormatMilliseconds(item.StartMs) + "  ▶ " + item.Name, item.StartIndex, false)));
            // The comparison has a row per item of the exam, in the same order.
            if (comparison is { } c && i < c.Count && c[i].Name == item.Name)
                rows.Add((item.StartIndex, 0, new Row(GhostText(c[i]), item.StartIndex, false) { IsGhost = true }));
        }
        foreach (var m in t.Marks)
            if (m.Kind == TimelineMarkKind.Deduction)
            {
                string points = m.Points > 0 ? "-" + m.Points.ToString(CultureInfo.InvariantCulture) + "  " : "";
                int seek = m.Index - LeadRecords;
                rows.Add((m.Index, 1, new Row(MyTime.FormatMilliseconds(m.TimeMs) + "  " + points + m.Text, seek, true)));
                // The report's deductions are the timeline's, in the same order.
                if (checks && deduction < report!.Deductions.Count)
                {
                    var match = report.Deductions[deduction++].Match;
                    rows.Add((m.Index, 2, new Row("    信号核对  " + (match != null ? "✓ " + match.Caption : "无法从信号核对"), seek, false) { IsCheck = true }));
                }
            }
        if (checks)
        {
            foreach (var f in report!.NotDeducted)
                rows.Add((f.Index, 3, new Row(MyTime.FormatMilliseconds(f.TimeMs) + "  未扣分  " + f.Caption, f.Index - LeadRecords, false) { IsCheck = true }));
            var s = report.Summary;
            rows.Add((-1, 0, new Row(string.Create(CultureInfo.InvariantCulture, $"信号核对：一致 {s.Agree} · 未扣分 {s.NotDeducted} · 无法核对 {s.NotCheckable}"), 0, false) { IsCheck = true }));
        }
        foreach (var n in notes ?? [])
        {
            int index = (int)(n.TimeMs / ExamReplay.RecordMs);
            string range = n.ToMs is { } to ? "–" + MyTime.FormatMilliseconds(to) : "";
            rows.Add((index, 4, new Row(MyTime.FormatMilliseconds(n.TimeMs) + range + "  ▲ " + Note.Label(n.Status) + "  " + n.Text, index, false) { Note = n }));
        }
        return rows.OrderBy(r => r.Index).ThenBy(r => r.Order).Select(r => r.Row).ToList();
    }

    static string GhostText(ItemComparison c) => c.GhostMs is not { } ghost
        ? "    对照  未做此项目"
        : string.Create(CultureInfo.InvariantCulture,
            $"    对照  {c.ExamMs / 1000.0:0.0} s / {ghost / 1000.0:0.0} s · 相距 {c.MeanDistanceM:0.0}–{c.MaxDistanceM:0.0} m");

    /// <summary>Only rows wholly inside the list's window are live: none is cut mid-glyph at the edge, and a long
    /// exam's hundreds of rows cost nothing while only a dozen can be seen. The rows stand at one pitch, so the
    /// scroll position alone tells which are in the window; the others are switched off altogether, and padding
    /// above and below the live ones keeps their room, so that the layout and the painter pass over a dozen rows
    /// and the scrolled length stays that of the whole list.</summary>
    protected override void OnAfterUpdate() => ShowWholeRows();

    /// <summary>Switches the rows on and off for the window as it is now; the review layout calls it again once
    /// it has placed the list, so a frame that resizes the list draws no row beyond it (nothing is clipped).</summary>
    public void ShowWholeRows()
    {
        if (list?.Content == null || panel == null || !panel.ActiveInHierarchy) return;
        var (first, last) = RowsInWindow();
        int n = list.ItemCount;
        for (int i = 0; i < n; i++)
        {
            var row = list.GetItem(i).Owner;
            bool seen = i >= first && i <= last;
            if (row.ActiveSelf == seen) continue;
            row.SetActive(seen);
            // Read as "drawn" by whoever looks at the rows' pictures.
            if (row.GetBehaviour<UiImage>() is { } back) back.Enabled = seen;
        }
        int above = Math.Max(0, Math.Min(first, n)), below = Math.Max(0, n - 1 - Math.Max(last, first - 1));
        var padding = new UiPadding(0, 0, (int)(above * RowPitch), (int)(below * RowPitch - (above + below == n && n > 0 ? RowSpacing : 0)));
        if (list.Padding != padding) list.Padding = padding;
    }

    /// <summary>The first and last row wholly inside the window at the scroll position now (last &lt; first: none).</summary>
    (int First, int Last) RowsInWindow()
    {
        var scroll = list!.Owner.GetBehaviour<UiScrollView>()!;
        int n = list.ItemCount;
        float view = scroll.Rect.Size.Y;
        float length = n > 0 ? n * RowPitch - RowSpacing : 0;
        // As the scroll view places the content: its top at the window's top, moved by the scrolled part of the overhang.
        float top = Math.Max(0, length - view) * (1 - scroll.VerticalNormalizedPosition);
        const float slack = 0.5f;
        int first = Math.Max(0, (int)MathF.Ceiling((top - slack) / RowPitch));
        int last = Math.Min(n - 1, (int)MathF.Floor((top + view + slack - RowHeight) / RowPitch));
        return (first, last);
    }

    /// <summary>Where the reviewer's note is edited; null while notes are only shown.</summary>
    public NoteEditor? editor;

    /// <summary>"改" and "删" at the right end of a note's row, over the row's own seek.</summary>
    void NoteRowButtons(SceneObject row, string id)
    {
        var s = Owner.Scene;
        (string Caption, Action Act)[] actions =
        [
            ("改", () => editor?.BeginEdit(id)),
            ("删", () => replay?.Owner.GetBehaviour<ReplayNotes>()?.Delete(id)),
        ];
        for (int i = 0; i < actions.Length; i++)
        {
            var o = At(s, row, "Note" + (i == 0 ? "Edit" : "Delete"), new Vector2(1, 0.5f), new Vector2(-8 - (actions.Length - i) * 40 + 18, 0), new Vector2(36, 26));
            o.GetBehaviour<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            Fill(o, 0xFFFFFF22, 6, raycast: true);
            Text(Stretch(s, o, "Label"), actions[i].Caption, ReviewPanels.CaptionFont, 0xFFFFFFFF, UiTextAlign.MiddleCenter);
            var act = actions[i].Act;
            o.AddBehaviour<PanelButton>().OnClick.AddListener(_ => act());
        }
    }

    /// <summary>A note's text ends short of its row's "改" and "删", cut with "…" where it is longer.</summary>
    static void ClearOfNoteButtons(UiText text)
    {
        const float Buttons = 2 * 40 + 8;
        var r = text.Rect;
        r.SizeDelta -= new Vector2(Buttons, 0);
        r.AnchoredPosition -= new Vector2(Buttons / 2, 0);
        float room = 360 - 20 - Buttons;
        string full = text.Text;
        if (UiTextLayout.MeasureWidth(full, text.FontSize, text.Metrics) <= room) return;
        int n = full.Length;
        while (n > 0 && UiTextLayout.MeasureWidth(string.Concat(full.AsSpan(0, n), "…"), text.FontSize, text.Metrics) > room) n--;
        text.Text = string.Concat(full.AsSpan(0, n), "…");
    }

    public void Show(ExamTimeline t)
    {
        var s = Owner.Scene;
        list!.RemoveAllItems();
        Rows.Clear();
        Rows.AddRange(RowsOf(t, ReplayFindings.Of(replay, t), replay?.Owner.GetBehaviour<ReplayGhost>()?.Comparison,
            ReplayNotes.Of(replay)));
        foreach (var row in Rows)
        {
            var o = At(s, list.Owner, "Row", new Vector2(0, 1), Vector2.Zero, new Vector2(360, RowHeight));
            Fill(o, row.IsDeduction ? 0xD6454540 : row.IsCheck ? CheckBack : row.IsGhost ? GhostBack : row.Note != null ? NoteBack : 0xFFFFFF14, 6, raycast: true);
            var text = Text(Inset(s, o, "Text", 10, 0), row.Text, ReviewPanels.CaptionFont,
                row.IsDeduction ? 0xFFB4B4FF : row.IsCheck ? CheckColor : row.IsGhost ? GhostColor
                : row.Note is { } note ? NoteMarksImage.ColorOf(note.Status) : 0xFFE6A8FF, UiTextAlign.MiddleLeft);
            if (row.Note != null) ClearOfNoteButtons(text);
            var button = o.AddBehaviour<PanelButton>();
            int index = row.SeekIndex;
            button.OnClick.AddListener(_ => replay?.SeekToIndex(index));
            if (row.Note is { } n) NoteRowButtons(o, n.Id);
            list.AddItem(o.GetBehaviour<UiRect>()!, -1);
        }
    }
}
