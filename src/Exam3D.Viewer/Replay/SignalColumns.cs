namespace Exam3D.Viewer.Replay;

/// <summary>
/// The records summed up per pixel column of the signals strip: a flag counts as on in a column when it is on in
/// any of its records, and speed and engine speed keep their lowest and highest value. Made once per exam and
/// strip width, so drawing an hour-long exam costs no more than drawing a minute.
/// </summary>
public sealed class SignalColumns
{
    public SignalColumns(RecordSeries series, int width) : this(series, width, 0, Math.Max(0, series.Count - 1)) { }

    /// <summary>The records from position <paramref name="from"/> to <paramref name="to"/> (a zoomed timeline's
    /// window) across <paramref name="width"/> columns.</summary>
    public SignalColumns(RecordSeries series, int width, double from, double to)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the strip must be at least one pixel wide");
        Width = width;
        Flags = new RecordFlags[width];
        SpeedMin = new byte[width];
        SpeedMax = new byte[width];
        EngineMin = new short[width];
        EngineMax = new short[width];
        int n = series.Count;
        if (n == 0) return;
        From = from;
        To = to;
        for (int c = 0; c < width; c++)
        {
            var (first, last) = Records(c, n);
            var f = RecordFlags.None;
            byte sMin = byte.MaxValue, sMax = 0;
            short eMin = short.MaxValue, eMax = short.MinValue;
            for (int i = first; i <= last; i++)
            {
                f |= series.Flags[i];
                sMin = Math.Min(sMin, series.Speed[i]);
                sMax = Math.Max(sMax, series.Speed[i]);
                eMin = Math.Min(eMin, series.EngineSpeed[i]);
                eMax = Math.Max(eMax, series.EngineSpeed[i]);
            }
            Flags[c] = f;
            SpeedMin[c] = sMin; SpeedMax[c] = sMax;
            EngineMin[c] = eMin; EngineMax[c] = eMax;
            MaxSpeed = Math.Max(MaxSpeed, sMax);
            MaxEngine = Math.Max(MaxEngine, eMax);
        }
    }

    public int Width { get; }
    public RecordFlags[] Flags { get; }
    public byte[] SpeedMin { get; }
    public byte[] SpeedMax { get; }
    public short[] EngineMin { get; }
    public short[] EngineMax { get; }
    public int MaxSpeed { get; }
    public int MaxEngine { get; }
    /// <summary>The record positions at the left and the right edge.</summary>
    public double From { get; }
    public double To { get; }

    /// <summary>The records column <paramref name="c"/> stands for: the column's share of the timeline, whose
    /// first record sits at the left edge and last at the right, as on the progress bar. A column narrower than a record shows the record nearest its middle.</summary>
    public (int First, int Last) Records(int c, int n)
    {
        if (n == 1) return (0, 0);
        double perColumn = (To - From) / Width;
        int end = Math.Clamp((int)Math.Floor(To), 0, n - 1);
        int first = Math.Clamp((int)Math.Ceiling(From + c * perColumn), 0, n - 1);
        int last = c == Width - 1 ? end : Math.Min(end, (int)Math.Ceiling(From + (c + 1) * perColumn) - 1);
        if (first > last) first = last = Math.Clamp((int)Math.Round(From + (c + 0.5) * perColumn), 0, n - 1);
        return (first, last);
    }
}
