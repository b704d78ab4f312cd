using System.Globalization;
using System.Text;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Capture;

/// <summary>One chapter of an exported video: where it starts and ends in the video, and its title.</summary>
public sealed record VideoChapter(long StartMs, long EndMs, string Title);

/// <summary>
/// The chapters an exported exam carries, so that players list them and seek to them: one per exam item ("项目："
/// and its name), one per deduction ("扣分：" and its text) and one per reviewer's note (its status, "备注：",
/// "确认：" or "异议：", and its text), in the order they start, each lasting until the next one starts, all
/// measured from the start of the part exported.
/// </summary>
public static class VideoChapters
{
    public static List<VideoChapter> Of(ExamTimeline timeline, IReadOnlyList<Note> notes, long fromMs, long toMs)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        ArgumentNullException.ThrowIfNull(notes);
        var starts = new List<(long Ms, int Order, string Title)>();
        foreach (var item in timeline.Items) starts.Add((item.StartMs, 0, ItemTitle(item)));
        foreach (var m in timeline.Marks)
            if (m.Kind == TimelineMarkKind.Deduction) starts.Add((m.TimeMs, 1, DeductionTitle(m)));
        foreach (var n in notes) starts.Add((n.TimeMs, 2, NoteTitle(n)));
        var ordered = starts.Where(s => s.Ms < toMs).OrderBy(s => s.Ms).ThenBy(s => s.Order).ToList();
        // Of those begun before the part exported, only the one still in progress is kept, from its start.
        int current = ordered.FindLastIndex(s => s.Ms <= fromMs);
        var inside = ordered
            .Where((s, i) => s.Ms > fromMs || i == current)
            .Select(s => (Ms: Math.Max(s.Ms, fromMs) - fromMs, s.Order, s.Title))
            .ToList();
        long length = toMs - fromMs;
        var chapters = new List<VideoChapter>();
        for (int i = 0; i < inside.Count; i++)
        {
            long end = i + 1 < inside.Count ? Math.Max(inside[i + 1].Ms, inside[i].Ms + 1) : Math.Max(length, inside[i].Ms + 1);
            chapters.Add(new VideoChapter(inside[i].Ms, end, inside[i].Title));
        }
        return chapters;
    }

    public static string ItemTitle(TimelineItem item) => "项目：" + item.Name;

    public static string DeductionTitle(TimelineMark deduction) => "扣分：" + deduction.Text;

    /// <summary>"确认：车速过快"; the status alone for a note with no text.</summary>
    public static string NoteTitle(Note note) => Note.Label(note.Status) + (note.Text.Length > 0 ? "：" + note.Text : "");

    /// <summary>The chapters as ffmpeg's metadata text (milliseconds, special characters escaped).</summary>
    public static string FfMetadata(IReadOnlyList<VideoChapter> chapters)
    {
        ArgumentNullException.ThrowIfNull(chapters);
        var sb = new StringBuilder(";FFMETADATA1\n");
        foreach (var c in chapters)
        {
            sb.Append("[CHAPTER]\nTIMEBASE=1/1000\n");
            sb.Append(CultureInfo.InvariantCulture, $"START={c.StartMs}\nEND={c.EndMs}\n");
            sb.Append("title=").Append(Escape(c.Title)).Append('\n');
        }
        return sb.ToString();
    }

    static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char ch in text)
        {
            if (ch is '=' or ';' or '#' or '\\' or '\n') sb.Append('\\');
            sb.Append(ch == '\n' ? ' ' : ch);
        }
        return sb.ToString();
    }
}
