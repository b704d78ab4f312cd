using System.Globalization;
using System.Text;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Viewer.Capture;

/// <summary>One caption of an exported video: from when to when (ms of the video) it shows its lines.</summary>
public sealed record VideoCaption(long StartMs, long EndMs, string Text);

/// <summary>
/// The reviewer's notes as the captions of an exported video: a range note shows over its range, a note on a
/// moment for <see cref="MomentMs"/> from it, each as its chapter title ("确认：车速过快"). A video's caption track
/// shows one caption at a time, so where notes overlap the stretch shows all of them, one line each in time
/// order, and the captions never overlap.
/// </summary>
public static class VideoCaptions
{
    /// <summary>How long a note on a moment stays on screen.</summary>
    public const long MomentMs = 4000;

    /// <summary>The captions of <paramref name="notes"/> inside the part exported, measured from its start.</summary>
    public static List<VideoCaption> Of(IReadOnlyList<Note> notes, long fromMs, long toMs)
    {
        ArgumentNullException.ThrowIfNull(notes);
        var shown = notes
            .Select(n => (From: Math.Max(n.TimeMs, fromMs), To: Math.Min(n.ToMs ?? n.TimeMs + MomentMs, toMs), Text: VideoChapters.NoteTitle(n)))
            .Where(n => n.To > n.From)
            .ToList();
        var edges = shown.SelectMany(n => new[] { n.From, n.To }).Distinct().Order().ToList();
        var captions = new List<VideoCaption>();
        for (int i = 0; i + 1 < edges.Count; i++)
        {
            long a = edges[i], b = edges[i + 1];
            var lines = shown.Where(n => n.From <= a && n.To >= b).Select(n => n.Text).ToList();
            if (lines.Count == 0) continue;
            string text = string.Join('\n', lines);
            // A stretch that shows what the one before it showed only lengthens it.
            if (captions.Count > 0 && captions[^1].EndMs == a - fromMs && captions[^1].Text == text)
                captions[^1] = captions[^1] with { EndMs = b - fromMs };
            else
                captions.Add(new VideoCaption(a - fromMs, b - fromMs, text));
        }
        return captions;
    }

    /// <summary>The captions as SubRip text, which the encoder turns into the video's caption track.</summary>
    public static string SubRip(IReadOnlyList<VideoCaption> captions)
    {
        ArgumentNullException.ThrowIfNull(captions);
        var sb = new StringBuilder();
        for (int i = 0; i < captions.Count; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1}\n{Time(captions[i].StartMs)} --> {Time(captions[i].EndMs)}\n");
            // A blank line would end the caption early.
            foreach (var line in captions[i].Text.Split('\n'))
                if (line.Trim().Length > 0) sb.Append(line.Trim()).Append('\n');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static string Time(long ms)
    {
        var t = TimeSpan.FromMilliseconds(ms);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours:00}:{t.Minutes:00}:{t.Seconds:00},{t.Milliseconds:000}");
    }
}
