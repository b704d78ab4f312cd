using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The part of the exam the timeline and the signals strip show, in record positions: the whole exam until the
/// wheel zooms in about the pointer (down to <see cref="ShortestMs"/> across the bar), a drag pans it, a double
/// click gives the whole exam back. Both the bar and the strip read it, so a column of the strip stays the moment
/// of the bar above it.
/// </summary>
public sealed class TimelineZoom
{
    /// <summary>The shortest stretch of exam time the bar can show: enough to step through one manoeuvre.</summary>
    public const double ShortestMs = 4000;

    int last;
    public double From { get; private set; }
    public double To { get; private set; }
    public bool IsZoomed => From > 0 || To < last;
    /// <summary>Raised whenever the window changes.</summary>
    public event Action? Changed;

    /// <summary>A new exam of <paramref name="recordCount"/> records, shown whole.</summary>
    public void Reset(int recordCount)
    {
        last = Math.Max(0, recordCount - 1);
        Set(0, last);
    }

    double Shortest => Math.Min(last, ShortestMs / ExamReplay.RecordMs);

    /// <summary>Where record position <paramref name="index"/> lies across the window, 0 at its left edge and 1 at its right.</summary>
    public float Fraction(double index) => To > From ? (float)((index - From) / (To - From)) : 0;

    /// <summary>The record at <paramref name="fraction"/> across the window.</summary>
    public int IndexAt(float fraction) => (int)Math.Clamp(Math.Round(From + fraction * (To - From)), 0, last);

    /// <summary>Scales the window by <paramref name="factor"/> (below 1 zooms in), keeping the moment at
    /// <paramref name="fraction"/> under the pointer.</summary>
    public void ZoomAbout(float fraction, double factor)
    {
        double at = From + fraction * (To - From);
        double span = Math.Clamp((To - From) * factor, Shortest, last);
        double from = at - fraction * span;
        Set(from, from + span);
    }

    /// <summary>Moves the window by <paramref name="fraction"/> of its width: a drag to the right shows earlier moments.</summary>
    public void PanBy(float fraction)
    {
        double d = -fraction * (To - From);
        Set(From + d, To + d);
    }

    public void Whole() => Set(0, last);

    /// <summary>Steps between time ticks, readable at any zoom: 1 s up to an hour.</summary>
    public static readonly long[] TickStepsMs = [1000, 5000, 10_000, 30_000, 60_000, 300_000, 600_000, 1_800_000, 3_600_000];

    /// <summary>The shortest tick step that leaves at least <paramref name="spacing"/> of <paramref name="width"/>
    /// between two ticks.</summary>
    public long TickStepMs(float width, float spacing)
    {
        double windowMs = (To - From) * ExamReplay.RecordMs;
        foreach (long step in TickStepsMs)
            if (width <= 0 || windowMs <= 0 || step / windowMs * width >= spacing) return step;
        return TickStepsMs[^1];
    }

    void Set(double from, double to)
    {
        double span = to - from;
        if (from < 0) { from = 0; to = span; }
        if (to > last) { to = last; from = Math.Max(0, last - span); }
        if (from == From && to == To) return;
        From = from;
        To = to;
        Changed?.Invoke();
    }
}
