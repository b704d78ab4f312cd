using System.Globalization;
using Exam3D.Viewer.Capture;

namespace Exam3D.Cli.Commands;

/// <summary>Progress of an export on standard error: one line redrawn in place in a terminal (frames, exam
/// time, speed × real time, time left); otherwise one line per tenth.</summary>
public sealed class ExportProgressLine(int fps)
{
    readonly bool interactive = !Console.IsErrorRedirected;
    int lastTenth;
    DateTime lastDraw;

    public void Report(ExportProgress p)
    {
        if (p.Frames <= 0) return;
        int tenth = (int)(p.Frame * 10 / p.Frames);
        if (interactive)
        {
            if (p.Frame != p.Frames && DateTime.UtcNow - lastDraw < TimeSpan.FromMilliseconds(200)) return;
            lastDraw = DateTime.UtcNow;
            Console.Error.Write("\r" + Text(p) + "   ");
        }
        else if (p.Frame == 1)
        {
            // The first tenth can take a while: say at once that the frames are under way.
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"export: rendering {p.Frames} frames ({TimeSpan.FromSeconds(p.Frames / (double)fps):hh\\:mm\\:ss} of video)"));
        }
        else if (tenth > lastTenth)
        {
            lastTenth = tenth;
            Console.Error.WriteLine(Text(p));
        }
    }

    public void Done()
    {
        if (interactive) Console.Error.WriteLine();
    }

    string Text(ExportProgress p)
    {
        double videoSeconds = p.Frame / (double)fps;
        double speed = p.Elapsed.TotalSeconds > 0 ? videoSeconds / p.Elapsed.TotalSeconds : 0;
        double left = speed > 0 ? (p.Frames - p.Frame) / (double)fps / speed : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"export: {p.Frame * 100 / p.Frames,3}%  frame {p.Frame}/{p.Frames}  exam {TimeSpan.FromMilliseconds(p.ExamMs):hh\\:mm\\:ss}  {speed:F1}x real time  {Duration(left)} left");
    }

    /// <summary>"05:10", or "1:05:10" from an hour on.</summary>
    public static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t:mm\\:ss}")
            : t.ToString("mm\\:ss", CultureInfo.InvariantCulture);
    }
}
