using System.Globalization;
using System.Text.RegularExpressions;

namespace Exam3D.Services.DataSet;

/// <summary>One exam item's track: its records and how it went.</summary>
public sealed record SampleItem(int ItemId, int ItemType, int Score, List<string> Records);

/// <summary>A sample exam: the items, the final score and every text that is spoken.</summary>
public sealed record SampleExam(int Score, string? Line, List<SampleItem> Items, List<string> Spoken);

/// <summary>The two sample exams, cut from recorded drives (trace record texts, one a 150 ms): subject two
/// becomes one track per exam item, split where a record enters the next item; subject three is one route
/// track. Scores follow the drive's deductions, and must agree with the final score it carries.</summary>
public static partial class SampleExams
{
    /// <summary>One record stands for this much exam time.</summary>
    public const double StepSeconds = 0.15;

    const int FullMarks = 100;
    const string Route = "考试一号线";

    public static SampleExam SubjectTwo(IReadOnlyList<string> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (records.Count == 0) throw new ArgumentException("the subject-two drive has no records");

        var items = new List<SampleItem>();
        var spoken = new List<string>();
        int? final = null;
        // The records before the first item belong to it; a drive that names no item is one general item.
        (int Id, int Type)? current = null;
        var part = new List<string>();
        int lost = 0;
        void Close()
        {
            var (id, type) = current ?? (0, K2ActionType.Normal);
            items.Add(new SampleItem(id, type, Math.Max(0, FullMarks - lost), part));
            part = [];
            lost = 0;
        }

        foreach (var record in records)
        {
            var e = Read(record);
            if (e.Item is { } item)
            {
                // Before the first item nothing is closed: the lead-in joins it.
                if (current != null) Close();
                current = (item.Id, ItemType(item.Id, item.Name));
            }
            part.Add(record);
            lost += e.Deducted;
            spoken.AddRange(e.Spoken);
            final = e.Final ?? final;
        }
        Close();

        int score = Math.Max(0, FullMarks - items.Sum(i => FullMarks - i.Score));
        return new SampleExam(Agreed(score, final, "subject-two"), null, items, Distinct(spoken));
    }

    public static SampleExam SubjectThree(IReadOnlyList<string> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (records.Count == 0) throw new ArgumentException("the subject-three drive has no records");

        var spoken = new List<string>();
        int lost = 0;
        int? final = null;
        foreach (var record in records)
        {
            var e = Read(record);
            lost += e.Deducted;
            spoken.AddRange(e.Spoken);
            final = e.Final ?? final;
        }
        int score = Agreed(Math.Max(0, FullMarks - lost), final, "subject-three");
        var route = new SampleItem(1, K2ActionType.Normal, score, [.. records]);
        return new SampleExam(score, Route, [route], Distinct(spoken));
    }

    /// <summary>The subject-two item kind an item id stands for: the id itself when the catalogue names it,
    /// else the kind whose name the record gives.</summary>
    static int ItemType(int id, string name)
    {
        if (id is >= 0 and <= K2ActionType.electronicFence or K2ActionType.shangpoLoc) return id;
        for (int t = 0; t <= K2ActionType.electronicFence; t++)
        {
            if (name == K2ActionType.toString(t) || name == K2ActionType.getShortName(t) || name == K2ActionType.getFullName(t))
                return t;
        }
        throw new ArgumentException($"the drive's item {id} \"{name}\" is no subject-two item");
    }

    static int Agreed(int score, int? final, string subject)
    {
        if (final is { } f && f != score)
            throw new ArgumentException($"the {subject} drive's final score {f} disagrees with its deductions ({score})");
        return score;
    }

    static List<string> Distinct(List<string> texts) => texts.Distinct(StringComparer.Ordinal).ToList();

    sealed record Events(List<string> Spoken, int Deducted, (int Id, string Name)? Item, int? Final);

    /// <summary>The extension segments of one record text, read as the viewer reads them.</summary>
    static Events Read(string record)
    {
        var spoken = new List<string>();
        int deducted = 0;
        (int, string)? item = null;
        int? final = null;
        int at = record.IndexOf('@', StringComparison.Ordinal);
        foreach (var segment in at < 0 ? [] : record[at..].Split('@', StringSplitOptions.RemoveEmptyEntries))
        {
            var s = "@" + segment;
            if (s.Length < 3) continue;
            try
            {
                if (s.StartsWith(TraceTags.StartAudio, StringComparison.Ordinal))
                    spoken.Add(UnicodeUtil.unicodeToStr(s[2..]));
                else if (s.StartsWith(TraceTags.Koufen, StringComparison.Ordinal))
                {
                    var text = UnicodeUtil.unicodeToStr(s[2..]);
                    spoken.Add(text);
                    var m = Points().Match(text);
                    deducted += m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
                }
                else if (s.StartsWith(TraceTags.Action, StringComparison.Ordinal))
                {
                    var parts = s[3..].Split(' ');
                    item = (int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture),
                        parts.Length > 1 ? UnicodeUtil.unicodeToStr(parts[1]) : "");
                }
                else if (s.StartsWith(TraceTags.Zhongfen, StringComparison.Ordinal))
                    final = int.Parse(s[2..], NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            catch (FormatException e)
            {
                throw new ArgumentException($"record \"{record}\": {e.Message}", e);
            }
        }
        return new Events(spoken, deducted, item, final);
    }

    /// <summary>The points a deduction text takes off: "…扣10分".</summary>
    [GeneratedRegex(@"扣\s*(\d+)\s*分")]
    private static partial Regex Points();
}
