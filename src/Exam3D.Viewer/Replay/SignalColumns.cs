namespace Exam3D.Viewer.Replay;

/// <summary>
/// The records summed up per pixel column of the signals strip: a flag counts as on in a column when it is on in
/// any of its records, and speed and engine speed keep their lowest and highest value. Made once per exam and
/// strip width, so drawing an hour-long exam costs no more than drawing a minute.
/// </summary>
public sealed class SignalColumns
{
    public SignalColumns(RecordSeries series, int width)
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

    /// <summary>The records column <paramref name="c"/> stands for: the column's share of the timeline, whose
    /// first record sits at the left edge and last at the right, as on the progress bar. A column narrower than a record shows the record nearest its middle.</summary>
    (int First, int Last) Records(int c, int n) => RecordsOf(c, n, Width);

    /// <summary>The records column <paramref name="c"/> of <paramref name="width"/> stands for, of <paramref name="n"/>.</summary>
    public static (int First, int Last) RecordsOf(int c, int n, int width)
    {
        if (n == 1) return (0, 0);
        double perColumn = (n - 1) / (double)width;
        int first = (int)Math.Ceiling(c * perColumn);
        int last = c == width - 1 ? n - 1 : Math.Min(n - 1, (int)Math.Ceiling((c + 1) * perColumn) - 1);
        if (first > last) first = last = Math.Clamp((int)Math.Round((c + 0.5) * perColumn), 0, n - 1);
        return (first, last);
    }
}
