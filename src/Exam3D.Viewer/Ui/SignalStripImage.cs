using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// Paints the signals strip into a picture one pixel column per summary column: a band per state flag, top to
/// bottom in the order of <see cref="RecordFlags"/>, then speed (amber) and engine speed (cyan) as lines; over
/// them faint time ticks and each deduction as a line through every row, in the timeline's deduction colour.
/// The foot brake is yellow, not red: red (vermillion) is the deductions' own.
/// </summary>
public static class SignalStripImage
{
    /// <summary>A flag's row: its band, then a gap that holds the checker's required marks. A row is as tall as
    /// one line of its caption beside the strip.</summary>
    public const int BandHeight = 11, BandPitch = 14;
    /// <summary>The lines start a row under the last row's gap; the picture ends a row under them. Rows this tall
    /// leave the lines less room so that the strip is no taller than it was with thinner rows: a taller strip
    /// would take the car's space on a 720-line window.</summary>
    public const int LinesTop = RecordSeries.FlagCount * BandPitch + 1, LinesHeight = 32;
    public const int Height = LinesTop + LinesHeight + 1;

    /// <summary>The colour of each flag's band where it is on, RGBA.</summary>
    public static readonly uint[] BandColors =
    [
        0xE69F00FF, 0xE69F00FF, 0xCC79A7FF, 0x56B4E9FF, 0xE8F2FFFF, 0xF0E442FF,
        0xB388FFFF, 0xF06292FF, 0x009E73FF, 0xB0BEC5FF, 0xFFFFFFFF, 0xA0522DFF,
    ];
    public const uint Background = 0x0E141BF0, BandOff = 0x283038F0, SpeedColor = 0xFFC857FF, EngineColor = 0x4DD0E1FF;

    /// <summary>The middle row of flag <paramref name="flag"/>'s band (0 = the top band).</summary>
    public static int BandMiddle(int flag) => flag * BandPitch + BandHeight / 2;

    /// <summary>The first picture row of flag <paramref name="flag"/>'s row; it ends <see cref="BandPitch"/> rows on.</summary>
    public static int RowTop(int flag) => flag * BandPitch;

    public static Texture2D Paint(SignalColumns columns) => Paint(columns, [], []);

    /// <param name="ticks">Columns of the time ticks.</param>
    /// <param name="deductions">Columns of the deductions.</param>
    public static Texture2D Paint(SignalColumns columns, IReadOnlyList<int> ticks, IReadOnlyList<int> deductions)
    {
        int w = columns.Width;
        var px = new byte[w * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < w; x++) Put(px, w, x, y, Background);
        for (int x = 0; x < w; x++)
        {
            var f = columns.Flags[x];
            for (int b = 0; b < RecordSeries.FlagCount; b++)
            {
                uint c = ((int)f & (1 << b)) != 0 ? BandColors[b] : BandOff;
                for (int y = b * BandPitch; y < b * BandPitch + BandHeight; y++) Put(px, w, x, y, c);
            }
        }
        int speedScale = Math.Max(60, columns.MaxSpeed);
        int engineScale = Math.Max(3000, (int)columns.MaxEngine);
        Line(px, w, columns, x => (columns.SpeedMin[x], columns.SpeedMax[x]), speedScale, SpeedColor);
        Line(px, w, columns, x => (columns.EngineMin[x], columns.EngineMax[x]), engineScale, EngineColor);
        foreach (int x in ticks)
            if (x >= 0 && x < w)
                for (int y = 0; y < Height; y++) Lighten(px, w, x, y);
        foreach (int x in deductions)
            for (int dx = 0; dx < DeductionWidth; dx++)
                if (x + dx >= 0 && x + dx < w)
                    for (int y = 0; y < Height; y++) Put(px, w, x + dx, y, TimelineImage.DeductionColor);
        return new Texture2D(w, Height, px) { Name = "SignalStrip", PixelExact = true };
    }

    /// <summary>Each column from its lowest to its highest value, joined to the column before so the line has no gaps.</summary>
    static void Line(byte[] px, int w, SignalColumns columns, Func<int, (int Min, int Max)> range, int scale, uint color)
    {
        int prevLow = -1, prevHigh = -1;
        for (int x = 0; x < w; x++)
        {
            var (min, max) = range(x);
            int low = Row(max, scale), high = Row(min, scale); // rows grow downwards
            int top = prevLow < 0 ? low : Math.Min(low, prevHigh);
            int bottom = prevLow < 0 ? high : Math.Max(high, prevLow);
            for (int y = top; y <= bottom; y++) Put(px, w, x, y, color);
            prevLow = low;
            prevHigh = high;
        }
    }

    static int Row(int value, int scale) =>
        LinesTop + LinesHeight - 1 - (int)Math.Round(Math.Clamp(value / (double)scale, 0, 1) * (LinesHeight - 1));

    public const int DeductionWidth = 2;

    /// <summary>A quarter of the way to white: a tick that leaves what is under it readable.</summary>
    static void Lighten(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        for (int k = 0; k < 3; k++) px[i + k] = (byte)(px[i + k] + (255 - px[i + k]) / 4);
    }

    static void Put(byte[] px, int w, int x, int y, uint rgba)
    {
        int i = (y * w + x) * 4;
        px[i] = (byte)(rgba >> 24);
        px[i + 1] = (byte)(rgba >> 16);
        px[i + 2] = (byte)(rgba >> 8);
        px[i + 3] = (byte)rgba;
    }
}
