using System.Globalization;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Capture;

/// <summary>What an exam is cut into clips around: each deduction, each reviewer's note, or each exam item.</summary>
public enum ClipKind { Deductions, Notes, Items }

/// <summary>One clip: the moment (or span) it is about, the exam time it shows (pad before to pad after, inside
/// the exam) and its title, such as "扣分：通过路口未减速慢行，扣10分".</summary>
public sealed record ExamClip(long AtMs, long? UntilMs, long FromMs, long ToMs, string Title)
{
    /// <summary>The moment as its title card shows it: "00:48", or "00:30 – 00:45" for a span.</summary>
    public string When => UntilMs is { } until ? ExamClips.Time(AtMs) + " – " + ExamClips.Time(until) : ExamClips.Time(AtMs);
}

/// <summary>
/// The clips of an exam: one per deduction, note or item, in exam order, each from <c>pad</c> before its moment
/// to <c>pad</c> after it (after the end of a range note or an item), kept inside the exam; and the clips' file
/// names, <c>&lt;name&gt;-&lt;mm&gt;m&lt;ss&gt;s-&lt;kind&gt;.mp4</c>.
/// </summary>
public static class ExamClips
{
    public static List<ExamClip> Of(ClipKind kind, ExamTimeline timeline, IReadOnlyList<Note> notes, long padMs, long durationMs)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(padMs);
        IEnumerable<(long At, long? Until, string Title)> moments = kind switch
        {
            ClipKind.Deductions => timeline.Marks.Where(m => m.Kind == TimelineMarkKind.Deduction)
                .Select(m => (m.TimeMs, (long?)null, VideoChapters.DeductionTitle(m))),
            ClipKind.Notes => notes.Select(n => (n.TimeMs, n.ToMs, VideoChapters.NoteTitle(n))),
            _ => timeline.Items.Select(i => (i.StartMs, (long?)((i.EndIndex + 1L) * ExamReplay.RecordMs), VideoChapters.ItemTitle(i))),
        };
        return moments
            .Select(m => new ExamClip(m.At, m.Until, Math.Clamp(m.At - padMs, 0, durationMs), Math.Clamp((m.Until ?? m.At) + padMs, 0, durationMs), m.Title))
            .Where(c => c.ToMs > c.FromMs)
            .OrderBy(c => c.AtMs)
            .ToList();
    }

    /// <summary>The word a clip's file name ends in.</summary>
    public static string Noun(ClipKind kind) => kind switch
    {
        ClipKind.Deductions => "deduction",
        ClipKind.Notes => "note",
        _ => "item",
    };

    /// <summary>One file name per clip, "K3-…-00m48s-deduction.mp4"; clips of the same second are told apart
    /// by "-2", "-3", ….</summary>
    public static List<string> FileNames(string name, ClipKind kind, IReadOnlyList<ExamClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var c in clips)
        {
            long s = c.AtMs / 1000;
            string stem = string.Create(CultureInfo.InvariantCulture, $"{name}-{s / 60:00}m{s % 60:00}s-{Noun(kind)}");
            string file = stem + ".mp4";
            for (int n = 2; !taken.Add(file); n++) file = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.mp4");
            names.Add(file);
        }
        return names;
    }

    /// <summary>The highlight video of all clips of a kind, "K3-…-deductions-reel.mp4".</summary>
    public static string ReelName(string name, ClipKind kind) => $"{name}-{Noun(kind)}s-reel.mp4";

    /// <summary>"00:48"; minutes run on past the hour ("75:03").</summary>
    public static string Time(long ms)
    {
        long s = Math.Max(0, ms) / 1000;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60:00}:{s % 60:00}");
    }
}
