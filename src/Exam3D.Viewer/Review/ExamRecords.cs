using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Review;

/// <summary>One exam item over the records <see cref="Start"/> to <see cref="End"/>, both inclusive. <see cref="Id"/>
/// is the item's id as the records or ranges give it (a subject-two item's kind).</summary>
public sealed record ExamItem(int Id, string Name, int Start, int End)
{
    public bool Holds(int index) => Start <= index && index <= End;
    public int Count => End - Start + 1;
}

/// <summary>One deduction the examiner's system made, at record <see cref="Index"/>.</summary>
public sealed record ExamDeduction(int Index, string Text, int Points)
{
    public long TimeMs => RecordTime.Ms(Index);
}

/// <summary>Exam time is counted in records, one a 150 ms.</summary>
public static class RecordTime
{
    public const int RecordMs = 150;
    public static long Ms(int records) => (long)records * RecordMs;
    public static double Seconds(int records) => Ms(records) / 1000.0;
    /// <summary>The fewest records that last at least <paramref name="seconds"/>.</summary>
    public static int AtLeast(double seconds) => (int)Math.Ceiling(Math.Round(seconds * 1000 / RecordMs, 6));
}

/// <summary>
/// What the rules read of an exam, one pass over its records: per record the place, heading, speed, gear and
/// flags, the items and the deductions. The items come from the subject-two item ranges when the exam has them
/// (a recorded session's one general range names no item) and from the records' item events otherwise;
/// <see cref="Items"/> is null when neither names an item.
/// </summary>
public sealed class ExamRecords
{
    /// <summary>The item name the records carry when no item is being driven.</summary>
    const string NoItem = "空项目";

    ExamRecords(int subject, int count)
    {
        Subject = subject;
        X = new int[count];
        Y = new int[count];
        Heading = new short[count];
        Speed = new byte[count];
        Gear = new byte[count];
        Flags = new RecordFlags[count];
    }

    public int Subject { get; }
    public int Count => X.Length;
    public int[] X { get; }
    public int[] Y { get; }
    /// <summary>Whole degrees, clockwise from the venue's +y.</summary>
    public short[] Heading { get; }
    /// <summary>km/h.</summary>
    public byte[] Speed { get; }
    public byte[] Gear { get; }
    public RecordFlags[] Flags { get; }
    public IReadOnlyList<ExamItem>? Items { get; private set; }
    public IReadOnlyList<ExamDeduction> Deductions { get; private set; } = [];

    /// <summary>A record moves when its speed is above 0 km/h or its place is at least this far from the record
    /// before's: a car creeping below 1 km/h reports 0 and still moves (0.8 km/h is 3 cm a record).</summary>
    public const int MovingCm = 3;

    public bool Moving(int i)
    {
        if (Speed[i] > 0) return true;
        if (i == 0) return false;
        long dx = X[i] - X[i - 1], dy = Y[i] - Y[i - 1];
        return dx * dx + dy * dy >= MovingCm * MovingCm;
    }
    public bool Has(int i, RecordFlags flag) => (Flags[i] & flag) != 0;

    /// <summary>The item being driven at record <paramref name="index"/>, or null.</summary>
    public ExamItem? ItemAt(int index)
    {
        if (Items == null) return null;
        foreach (var item in Items)
            if (item.Holds(index)) return item;
        return null;
    }

    public static ExamRecords Read(IReadOnlyList<string> tracks, IReadOnlyList<K2ActionTrackRange>? ranges, int subject)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        var records = new ExamRecords(subject, tracks.Count);
        var deductions = new List<ExamDeduction>();
        var events = new List<ExamItem>();
        int index = 0, itemStart = -1, itemId = 0;
        string itemName = "";
        bool named = false;
        void CloseItem(int end)
        {
            if (itemStart >= 0 && end >= itemStart) events.Add(new ExamItem(itemId, itemName, itemStart, end));
            itemStart = -1;
        }
        var record = new TraceData(
            null,
            text => deductions.Add(new ExamDeduction(index, text, ExamTimeline.DeductionPoints(text))),
            null, null, null,
            (id, name) =>
            {
                named = true;
                CloseItem(index - 1);
                if (name != NoItem) (itemStart, itemId, itemName) = (index, id, name);
            },
            null);
        for (; index < tracks.Count; index++)
        {
            record.parseTraceData(tracks[index], record.carAngle, null, 0);
            records.X[index] = record.x;
            records.Y[index] = record.y;
            records.Heading[index] = record.carAngle;
            records.Speed[index] = record.carSpeed;
            records.Gear[index] = record.dangWei;
            records.Flags[index] = RecordSeries.FlagsOf(record);
        }
        CloseItem(tracks.Count - 1);

        if (ranges != null && ranges.Any(r => r.actType != K2ActionType.Normal))
            records.Items = ranges.Where(r => r.endIdx >= r.startIdx)
                .Select(r => new ExamItem(r.actType, K2ActionType.toString(r.actType), r.startIdx, Math.Min(r.endIdx, tracks.Count - 1)))
                .ToList();
        else if (named) records.Items = events;
        records.Deductions = deductions;
        return records;
    }
}
