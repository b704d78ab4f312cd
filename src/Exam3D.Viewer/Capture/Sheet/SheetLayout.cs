using System.Numerics;

namespace Exam3D.Viewer.Capture.Sheet;

/// <summary>A rectangle on the page, in points from the page's top-left corner, y down.</summary>
public readonly record struct SheetRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    /// <summary>True when a circle of <paramref name="radius"/> about <paramref name="p"/> lies wholly inside.</summary>
    public bool Holds(Vector2 p, float radius = 0) =>
        p.X - radius >= X && p.X + radius <= Right && p.Y - radius >= Y && p.Y + radius <= Bottom;
}

/// <summary>A numbered pin: where its row happened (<see cref="At"/>) and where its disc is drawn
/// (<see cref="Centre"/>: moved off a pin it would cover, with a line back to <see cref="At"/>).</summary>
public readonly record struct SheetPin(int Number, Vector2 At, Vector2 Centre, bool IsNote);

/// <summary>
/// Where everything of a debrief sheet goes on one A4 page, in points: the head, the plan of the drive from above
/// (the venue seen straight down, the path and the pins, scaled to hold the whole path), the speed legend and the
/// table, its text as large as the rows let it be. Rows that do not fit at the smallest text first take room from
/// the plan, down to <see cref="SmallestMapHeight"/>; past that the notes give way before any deduction, and a
/// last line counts what is left out. The plan maps venue centimetres to the page with venue +y up the page, as
/// the top view shows the venue. Made without any drawing, so what a sheet shows can be checked.
/// </summary>
public sealed class SheetLayout
{
    /// <summary>A4 in points (1/72 inch).</summary>
    public const float PageWidth = 595.28f, PageHeight = 841.89f;
    public const float Margin = 34, HeaderHeight = 56, MapHeight = 380, SmallestMapHeight = 240, LegendHeight = 22, PinRadius = 7.5f;
    /// <summary>The plan shows at least this much of the venue across its shorter side: a drive that barely
    /// moved is not blown up into a blur.</summary>
    public const double ShortestExtentCm = 4000;
    public const float LargestRowFont = 9.5f, SmallestRowFont = 6.5f, RowPitch = 1.75f;
    /// <summary>The columns' widths (number, time, item, text, points); the text takes what the others leave.</summary>
    public static readonly float[] FixedColumns = [26, 64, 92, 0, 40];

    SheetLayout() { }

    public SheetRect Page { get; } = new(0, 0, PageWidth, PageHeight);
    public SheetRect Header { get; private init; }
    public SheetRect Map { get; private init; }
    public SheetRect Legend { get; private init; }
    public SheetRect Table { get; private init; }
    public double CentreXCm { get; private init; }
    public double CentreYCm { get; private init; }
    public double CmPerPoint { get; private init; }
    public IReadOnlyList<SheetPin> Pins { get; private set; } = [];
    public float RowFont { get; private init; }
    public float RowHeight => RowFont * RowPitch;
    /// <summary>The rows the table shows and the plan pins, in exam order, numbered from 1: all of the sheet's
    /// unless they do not fit.</summary>
    public IReadOnlyList<SheetRow> Rows { get; private init; } = [];
    /// <summary>The sheet's rows left out of the table (and off the plan); they are counted in a last line.</summary>
    public int LeftOut { get; private init; }
    /// <summary>The left edge of each column, and the table's right edge last.</summary>
    public IReadOnlyList<float> ColumnEdges { get; private init; } = [];

    /// <summary>Where venue point (<paramref name="xCm"/>, <paramref name="yCm"/>) lies on the page.</summary>
    public Vector2 ToPage(double xCm, double yCm) => new(
        (float)(Map.X + Map.Width / 2 + (xCm - CentreXCm) / CmPerPoint),
        (float)(Map.Y + Map.Height / 2 - (yCm - CentreYCm) / CmPerPoint));

    /// <summary>The top view under the plan: straight down onto this scene point, half its height in metres.</summary>
    public (Vector3 Centre, float HalfHeightM) TopView => (
        new Vector3((float)(CentreXCm / 100), 0, (float)(CentreYCm / 100)), (float)(Map.Height / 2 * CmPerPoint / 100));

    /// <summary>The row of the table at <paramref name="i"/> (0 the first under the heading): its top edge.</summary>
    public float RowTop(int i) => Table.Y + RowHeight * (i + 1);

    public static SheetLayout For(DebriefSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        float x = Margin, width = PageWidth - 2 * Margin;
        var header = new SheetRect(x, Margin, width, HeaderHeight);
        // The plan gives up height, a step at a time, to rows that would not fit beside it.
        float mapHeight = MapHeight, font;
        int fit;
        while (true)
        {
            (font, fit) = RowsThatFit(sheet.Rows.Count, TableHeight(mapHeight));
            if (fit >= sheet.Rows.Count || mapHeight <= SmallestMapHeight) break;
            mapHeight = Math.Max(SmallestMapHeight, mapHeight - 20);
        }
        var map = new SheetRect(x, header.Bottom, width, mapHeight);
        var legend = new SheetRect(x, map.Bottom + 4, width, LegendHeight);
        var table = new SheetRect(x, legend.Bottom + 8, width, TableHeight(mapHeight));
        var (cx, cy, scale) = Fit(sheet.Records, map);
        var rows = RowsShown(sheet.Rows, fit);

        float textWidth = width - FixedColumns.Sum();
        var edges = new List<float>();
        float edge = x;
        foreach (float w in FixedColumns)
        {
            edges.Add(edge);
            edge += w == 0 ? textWidth : w;
        }
        edges.Add(edge);

        var layout = new SheetLayout
        {
            Header = header, Map = map, Legend = legend, Table = table,
            CentreXCm = cx, CentreYCm = cy, CmPerPoint = scale,
            RowFont = font, Rows = rows, LeftOut = sheet.Rows.Count - rows.Count, ColumnEdges = edges,
        };
        layout.Pins = PlacePins(sheet.Records, rows, layout);
        return layout;
    }

    /// <summary>The table's height under a plan of <paramref name="mapHeight"/>.</summary>
    static float TableHeight(float mapHeight) => PageHeight - Margin - (Margin + HeaderHeight + mapHeight + 4 + LegendHeight) - 8;

    /// <summary>All of <paramref name="rows"/> when they fit; otherwise every deduction that fits and then the
    /// notes, each kept in exam order and numbered again from 1.</summary>
    static List<SheetRow> RowsShown(IReadOnlyList<SheetRow> rows, int fit)
    {
        if (fit >= rows.Count) return [.. rows];
        var deductions = rows.Where(r => !r.IsNote).Take(fit).ToList();
        var kept = deductions.Concat(rows.Where(r => r.IsNote).Take(fit - deductions.Count)).ToHashSet();
        return [.. rows.Where(kept.Contains).Select((r, i) => r with { Number = i + 1 })];
    }

    /// <summary>The centre and scale that hold every record's place inside the plan, a pin's width in from its edges.</summary>
    static (double X, double Y, double CmPerPoint) Fit(Review.ExamRecords records, SheetRect map)
    {
        if (records.Count == 0) return (0, 0, ShortestExtentCm / Math.Min(map.Width, map.Height));
        double minX = records.X.Min(), maxX = records.X.Max(), minY = records.Y.Min(), maxY = records.Y.Max();
        float pad = 2 * PinRadius + 6;
        double scale = Math.Max(Math.Max((maxX - minX) / (map.Width - 2 * pad), (maxY - minY) / (map.Height - 2 * pad)),
            ShortestExtentCm / Math.Min(map.Width, map.Height));
        return ((minX + maxX) / 2, (minY + maxY) / 2, scale);
    }

    /// <summary>The largest text, in half points, at which every row fits, and how many do; at the smallest, as
    /// many as fit beside a last line for the rest.</summary>
    static (float Font, int Fit) RowsThatFit(int rows, float height)
    {
        // The summary line and the heading take a row each.
        for (float font = LargestRowFont; font >= SmallestRowFont; font -= 0.5f)
            if ((rows + 2) * font * RowPitch <= height) return (font, rows);
        int fit = (int)(height / (SmallestRowFont * RowPitch)) - 2;
        return (SmallestRowFont, Math.Max(0, fit - 1));
    }

    /// <summary>How far a pin's disc stands above its place: the place itself stays in sight, at the end of
    /// the pin's stem.</summary>
    public const float Stem = 6;

    /// <summary>Each row's pin stands over its record's place (under it at the plan's top edge); a pin that would
    /// cover one placed before it moves to the nearest free spot around, inside the plan.</summary>
    static List<SheetPin> PlacePins(Review.ExamRecords r, IReadOnlyList<SheetRow> rows, SheetLayout layout)
    {
        var pins = new List<SheetPin>();
        var map = layout.Map;
        float apart = 2 * PinRadius + 1, lift = PinRadius + Stem;
        bool Free(Vector2 c) => map.Holds(c, PinRadius) && pins.All(p => Vector2.Distance(p.Centre, c) >= apart);
        foreach (var row in rows)
        {
            var at = r.Count == 0 ? layout.ToPage(layout.CentreXCm, layout.CentreYCm) : layout.ToPage(r.X[row.Index], r.Y[row.Index]);
            Vector2 above = at - new Vector2(0, lift), below = at + new Vector2(0, lift);
            var centre = Free(above) ? above : Free(below) ? below : Clamp(above, map);
            if (!Free(centre))
            {
                bool found = false;
                for (int ring = 1; ring <= 8 && !found; ring++)
                    for (int k = 0; k < 8 * ring && !found; k++)
                    {
                        double a = -Math.PI / 2 + k * 2 * Math.PI / (8 * ring);
                        var c = above + new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * apart * ring;
                        if (Free(c)) (centre, found) = (c, true);
                    }
            }
            pins.Add(new SheetPin(row.Number, at, centre, row.IsNote));
        }
        return pins;
    }

    static Vector2 Clamp(Vector2 p, SheetRect map) => new(
        Math.Clamp(p.X, map.X + PinRadius, map.Right - PinRadius), Math.Clamp(p.Y, map.Y + PinRadius, map.Bottom - PinRadius));
}
