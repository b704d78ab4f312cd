using System.Globalization;
using System.Text.RegularExpressions;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>A <see cref="TimelineMarkKind.Finding"/> is a failed rule finding, a <see cref="TimelineMarkKind.Note"/> a
/// reviewer's note, each drawn by a layer of its own.</summary>
public enum TimelineMarkKind { StartAnnouncement, Deduction, Finding, Note }

/// <summary>One event of the exam at record <see cref="Index"/>: its text and, for a deduction, the points taken.</summary>
public sealed record TimelineMark(TimelineMarkKind Kind, int Index, string Text, int Points)
{
    public long TimeMs => (long)Index * ExamReplay.RecordMs;
    /// <summary>Where a mark that spans a stretch of the exam ends (a reviewer's range note); null for a moment.</summary>
    public long? EndMs { get; init; }
}

/// <summary>One exam item over the records <see cref="StartIndex"/> to <see cref="EndIndex"/>, both inclusive.</summary>
public sealed record TimelineItem(int StartIndex, int EndIndex, string Name)
{
    public long StartMs => (long)StartIndex * ExamReplay.RecordMs;
}

/// <summary>
/// The whole exam at a glance, made once when the tracks are parsed: the events of the records' extension
/// segments, the items (subject two from the item ranges, subject three from the item events) and the per-record
/// series the signals strip and the driven path are drawn from. Nothing here is recomputed per frame.
/// </summary>
public sealed partial class ExamTimeline
{
    /// <summary>The item name the records carry when no item is being driven.</summary>
    const string NoItem = "空项目";

    public required IReadOnlyList<TimelineMark> Marks { get; init; }
    public required IReadOnlyList<TimelineItem> Items { get; init; }
    public required RecordSeries Series { get; init; }

    public int RecordCount => Series.Count;
    /// <summary>Exam time of the last record: the total the panel shows.</summary>
    public long DurationMs => Math.Max(0, RecordCount - 1) * (long)ExamReplay.RecordMs;

    /// <summary>The position of record <paramref name="index"/> along the timeline, 0 to 1.</summary>
    public float Fraction(int index) => RecordCount > 1 ? Math.Clamp(index / (float)(RecordCount - 1), 0, 1) : 0;

    /// <summary>The record at <paramref name="fraction"/> (0 to 1) along the timeline.</summary>
    public int IndexAt(float fraction) =>
        RecordCount == 0 ? 0 : Math.Clamp((int)MathF.Round(fraction * (RecordCount - 1)), 0, RecordCount - 1);

    /// <summary>One pass over <paramref name="tracks"/>: every record's body into the series, every extension
    /// segment into marks and items.</summary>
    public static ExamTimeline Build(IReadOnlyList<string> tracks, IReadOnlyList<K2ActionTrackRange>? k2Ranges, int subject)
    {
        var marks = new List<TimelineMark>();
        var items = new List<TimelineItem>();
        var series = new RecordSeries(tracks.Count);
        int index = 0;
        int itemStart = -1;
        string itemName = "";
        void CloseItem(int endIndex)
        {
            if (itemStart >= 0 && endIndex >= itemStart) items.Add(new TimelineItem(itemStart, endIndex, itemName));
            itemStart = -1;
        }
        var record = new TraceData(
            content => marks.Add(new TimelineMark(TimelineMarkKind.StartAnnouncement, index, content, 0)),
            koufen => marks.Add(new TimelineMark(TimelineMarkKind.Deduction, index, koufen, DeductionPoints(koufen))),
            null, null, null,
            (_, name) =>
            {
                if (subject == TraceData.KE_MU_2) return;
                CloseItem(index - 1);
                if (name != NoItem) { itemStart = index; itemName = name; }
            },
            null);
        for (; index < tracks.Count; index++)
        {
            record.parseTraceData(tracks[index], record.carAngle, null, 0);
            series.Set(index, record);
        }
        CloseItem(tracks.Count - 1);
        if (subject == TraceData.KE_MU_2 && k2Ranges != null)
            foreach (var r in k2Ranges)
                if (r.endIdx >= r.startIdx) items.Add(new TimelineItem(r.startIdx, r.endIdx, K2ActionType.toString(r.actType)));
        return new ExamTimeline { Marks = marks, Items = items, Series = series };
    }

    /// <summary>The points of a deduction text such as "…，扣10分"; 0 when the text names none.</summary>
    public static int DeductionPoints(string text)
    {
        var m = PointsPattern().Match(text);
        return m.Success && int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? p : 0;
    }

    [GeneratedRegex(@"扣\s*(\d+)\s*分")]
    private static partial Regex PointsPattern();

    /// <summary>The item being driven at record <paramref name="index"/>, or null.</summary>
    public TimelineItem? ItemAt(int index)
    {
        foreach (var item in Items)
            if (item.StartIndex <= index && index <= item.EndIndex) return item;
        return null;
    }
}
