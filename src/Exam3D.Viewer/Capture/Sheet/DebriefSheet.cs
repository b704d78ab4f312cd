using System.Globalization;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Capture.Sheet;

/// <summary>One row of the sheet's table, and the pin of the same number on the plan: a deduction, or a
/// reviewer's note (<see cref="Status"/> set), at record <see cref="Index"/>.</summary>
public sealed record SheetRow(int Number, int Index, long TimeMs, long? ToMs, string Item, string Text, int Points, NoteStatus? Status)
{
    public bool IsNote => Status != null;
}

/// <summary>What the sheet's head says of the exam: a title and the facts beside it, each short.</summary>
public sealed record SheetHeader(string Title, IReadOnlyList<string> Facts);

/// <summary>
/// What a debrief sheet shows of one exam: its head, the driven path with the speed of every record, and a row
/// with a numbered pin for every deduction and every note, all in exam order, so that the table reads as the
/// drive went and a pin's number finds its row.
/// </summary>
public sealed class DebriefSheet
{
    public required SheetHeader Header { get; init; }
    public required ExamRecords Records { get; init; }
    public required IReadOnlyList<SheetRow> Rows { get; init; }

    public int DeductionPoints => Rows.Where(r => !r.IsNote).Sum(r => r.Points);

    public static DebriefSheet Of(ExamRecords records, IReadOnlyList<Note> notes, SheetHeader header)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(notes);
        int last = Math.Max(0, records.Count - 1);
        string ItemAt(int index) => records.ItemAt(index)?.Name ?? "—";
        var rows = new List<(int Index, int Order, SheetRow Row)>();
        foreach (var d in records.Deductions)
            rows.Add((d.Index, 0, new SheetRow(0, d.Index, d.TimeMs, null, ItemAt(d.Index), d.Text, d.Points, null)));
        foreach (var n in notes)
        {
            int index = (int)Math.Min(last, n.TimeMs / RecordTime.RecordMs);
            string text = Note.Label(n.Status) + (n.Text.Length > 0 ? "：" + n.Text : "");
            rows.Add((index, 1, new SheetRow(0, index, n.TimeMs, n.ToMs, ItemAt(index), text, 0, n.Status)));
        }
        var ordered = rows.OrderBy(r => r.Row.TimeMs).ThenBy(r => r.Order).Select((r, i) => r.Row with { Number = i + 1 }).ToList();
        return new DebriefSheet { Header = header, Records = records, Rows = ordered };
    }

    /// <summary>m:ss, or h:mm:ss from the first hour on: a sheet's times are short to read.</summary>
    public static string Time(long ms)
    {
        long s = ms / 1000;
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:D2}:{s % 60:D2}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:D2}");
    }

    /// <summary>The row's time as the table shows it: a moment, or a range from its start to its end.</summary>
    public static string TimeOf(SheetRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.ToMs is { } to ? Time(row.TimeMs) + "–" + Time(to) : Time(row.TimeMs);
    }
}
