using System.Globalization;
using System.Numerics;
using Exam3D.Viewer.Review.Notes;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Capture.Sheet;

/// <summary>The venue seen from above, as drawn under the plan: RGB, rows top to bottom.</summary>
public sealed record SheetPicture(byte[] Rgb, int Width, int Height);

/// <summary>
/// Draws a debrief sheet where its layout places things: the head, the plan (the venue's picture, the path in the
/// colours of its speed, where the drive began and ended, the pins), the legend with the scale, and the table.
/// </summary>
public static class SheetDrawing
{
    public const uint DeductionColor = 0xE5533DFF, StartColor = 0x2E9E5BFF;
    const uint Ink = 0x1E2630FF, Muted = 0x5E6B78FF, Rule = 0xC9D1D9FF, Shade = 0xF1F4F7FF, White = 0xFFFFFFFF;

    public static void Draw(ISheetCanvas canvas, DebriefSheet sheet, SheetLayout layout, SheetPicture? venue)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(layout);
        canvas.FillRect(layout.Page, White);
        Head(canvas, sheet.Header, layout.Header);
        Plan(canvas, sheet, layout, venue);
        Legend(canvas, layout);
        Table(canvas, sheet, layout);
        Remarks(canvas, sheet, layout);
    }

    /// <summary>The page left under the table, when there is room, for the debrief by hand: ruled lines for the
    /// remarks and the lines to sign on.</summary>
    static void Remarks(ISheetCanvas canvas, DebriefSheet sheet, SheetLayout layout)
    {
        var t = layout.Table;
        float top = layout.RowTop(layout.Rows.Count + (layout.LeftOut > 0 ? 2 : 1)) + 18;
        float bottom = t.Bottom;
        if (bottom - top < 90) return;
        canvas.Text("讲评意见", t.X, top, 9.5f, Ink, bold: true);
        float y = top + 22;
        for (; y < bottom - 40; y += 22) canvas.Line(new Vector2(t.X, y), new Vector2(t.Right, y), Rule, 0.6f);
        float sign = bottom - 8, third = t.Width / 3;
        string[] signatures = ["考生签名", "考官 / 教练签名", "日期"];
        for (int i = 0; i < signatures.Length; i++)
        {
            float x = t.X + i * third;
            canvas.Text(signatures[i], x, sign, 8, Muted);
            float from = x + canvas.MeasureText(signatures[i], 8) + 6;
            canvas.Line(new Vector2(from, sign + 2), new Vector2(x + third - 14, sign + 2), Muted, 0.6f);
        }
    }

    static void Head(ISheetCanvas canvas, SheetHeader header, SheetRect at)
    {
        canvas.Text(header.Title, at.X, at.Y + 17, 17, Ink, bold: true);
        // The facts one after another, on as many lines as they need.
        const float Size = 8.5f;
        const string Gap = "  ·  ";
        float y = at.Y + 34, x = at.X;
        foreach (var fact in header.Facts)
        {
            float w = canvas.MeasureText(fact, Size), gap = x > at.X ? canvas.MeasureText(Gap, Size) : 0;
            if (x > at.X && x + gap + w > at.Right) (x, y, gap) = (at.X, y + 12, 0);
            if (gap > 0) canvas.Text(Gap, x, y, Size, Muted);
            canvas.Text(fact, x + gap, y, Size, Ink);
            x += gap + w;
        }
    }

    static void Plan(ISheetCanvas canvas, DebriefSheet sheet, SheetLayout layout, SheetPicture? venue)
    {
        var map = layout.Map;
        canvas.ClipTo(map);
        if (venue != null) canvas.Picture(venue, map);
        else Grid(canvas, layout);
        Ranges(canvas, sheet, layout);
        DrivenPath(canvas, sheet, layout);
        Ends(canvas, sheet, layout);
        foreach (var (pin, row) in layout.Pins.Zip(layout.Rows)) Pin(canvas, pin, row);
        canvas.Unclip();
        canvas.StrokeRect(map, Rule, 0.75f);
    }

    /// <summary>Without the venue's picture, a faint grid every 10 m keeps the plan's scale readable.</summary>
    static void Grid(ISheetCanvas canvas, SheetLayout layout)
    {
        var map = layout.Map;
        canvas.FillRect(map, 0xF4F6F3FF);
        float step = (float)(1000 / layout.CmPerPoint);
        while (step < 8) step *= 10;
        var centre = layout.ToPage(layout.CentreXCm, layout.CentreYCm);
        for (float x = centre.X - MathF.Floor((centre.X - map.X) / step) * step; x < map.Right; x += step)
            canvas.Line(new Vector2(x, map.Y), new Vector2(x, map.Bottom), 0xDDE3DAFF, 0.4f);
        for (float y = centre.Y - MathF.Floor((centre.Y - map.Y) / step) * step; y < map.Bottom; y += step)
            canvas.Line(new Vector2(map.X, y), new Vector2(map.Right, y), 0xDDE3DAFF, 0.4f);
    }

    static uint Rgba(Vector4 c) =>
        (uint)(c.X * 255) << 24 | (uint)(c.Y * 255) << 16 | (uint)(c.Z * 255) << 8 | (uint)(c.W * 255);

    public static uint SpeedColor(int kmh) => Rgba(Replay.DrivenPath.SpeedColor(kmh));

    /// <summary>The path in the colours of its speed, over a dark edge that keeps it apart from any ground; records
    /// closer on the page than a hair's width are one point, and runs of one colour one stroke.</summary>
    static void DrivenPath(ISheetCanvas canvas, DebriefSheet sheet, SheetLayout layout)
    {
        var r = sheet.Records;
        if (r.Count < 2) return;
        var points = new List<(Vector2 At, int Kmh)>();
        for (int i = 0; i < r.Count; i++)
        {
            var p = layout.ToPage(r.X[i], r.Y[i]);
            if (points.Count > 0 && Vector2.Distance(points[^1].At, p) < 0.6f && i < r.Count - 1) continue;
            points.Add((p, r.Speed[i]));
        }
        canvas.Polyline(points.Select(p => p.At).ToList(), 0x10151ACC, 4.4f);
        int k = 1;
        while (k < points.Count)
        {
            int bucket = points[k].Kmh / 2;
            var run = new List<Vector2> { points[k - 1].At };
            for (; k < points.Count && points[k].Kmh / 2 == bucket; k++) run.Add(points[k].At);
            canvas.Polyline(run, SpeedColor(bucket * 2), 2.6f);
        }
    }

    /// <summary>The stretch of the path a range note spans, as a broad band of its status's colour under it.</summary>
    static void Ranges(ISheetCanvas canvas, DebriefSheet sheet, SheetLayout layout)
    {
        var r = sheet.Records;
        foreach (var row in layout.Rows)
        {
            if (row.ToMs is not { } to || r.Count == 0) continue;
            int end = (int)Math.Min(r.Count - 1, to / Review.RecordTime.RecordMs);
            var band = new List<Vector2>();
            for (int i = row.Index; i <= end; i++) band.Add(layout.ToPage(r.X[i], r.Y[i]));
            canvas.Polyline(band, (NoteMarksImage.ColorOf(row.Status!.Value) & 0xFFFFFF00) | 0x99, 9);
        }
    }

    /// <summary>Where the drive began ("起") and ended ("终").</summary>
    static void Ends(ISheetCanvas canvas, DebriefSheet sheet, SheetLayout layout)
    {
        var r = sheet.Records;
        if (r.Count == 0) return;
        foreach (var (index, text, color) in new[] { (0, "起", StartColor), (r.Count - 1, "终", Ink) })
        {
            var p = layout.ToPage(r.X[index], r.Y[index]);
            canvas.FillCircle(p, 5.5f, color);
            canvas.StrokeCircle(p, 5.5f, White, 0.8f);
            canvas.Text(text, p.X, p.Y + 2.3f, 6.5f, White, SheetAlign.Center, bold: true);
        }
    }

    /// <summary>A pin stands on a stem over its place: a deduction's disc, a note's rounded square in its status's
    /// colour, told apart in grey too.</summary>
    static void Pin(ISheetCanvas canvas, SheetPin pin, SheetRow row)
    {
        float r = SheetLayout.PinRadius;
        uint color = row.Status is { } s ? NoteMarksImage.ColorOf(s) : DeductionColor;
        canvas.Line(pin.At, pin.Centre, Ink, 0.9f, roundCaps: true);
        canvas.FillCircle(pin.At, 1.6f, Ink);
        var box = new SheetRect(pin.Centre.X - r, pin.Centre.Y - r, 2 * r, 2 * r);
        if (row.IsNote)
        {
            canvas.FillRect(box, color, 2.5f);
            canvas.StrokeRect(box, White, 1.1f, 2.5f);
        }
        else
        {
            canvas.FillCircle(pin.Centre, r, color);
            canvas.StrokeCircle(pin.Centre, r, White, 1.1f);
        }
        string number = pin.Number.ToString(CultureInfo.InvariantCulture);
        float size = number.Length > 2 ? 6 : 8;
        canvas.Text(number, pin.Centre.X, pin.Centre.Y + size * 0.36f, size, White, SheetAlign.Center, bold: true);
    }

    /// <summary>The speed's colours from standing to 50 km/h and over, the pins' shapes and colours, and the scale.</summary>
    static void Legend(ISheetCanvas canvas, SheetLayout layout)
    {
        var at = layout.Legend;
        const float Size = 7.5f, BarWidth = 160;
        float y = at.Y + 10, x = at.X;
        canvas.Text("车速 km/h", x, y + 2.5f, Size, Ink);
        x += 40;
        canvas.GradientRect(new SheetRect(x, y - 3, BarWidth, 6), Enumerable.Range(0, 11).Select(i => SpeedColor(i * 5)).ToList(), 3);
        for (int kmh = 0; kmh <= 50; kmh += 10)
            canvas.Text(kmh == 50 ? "50+" : kmh.ToString(CultureInfo.InvariantCulture), x + BarWidth * kmh / 50f, y + 11, Size, Muted,
                kmh == 50 ? SheetAlign.Right : kmh == 0 ? SheetAlign.Left : SheetAlign.Center);
        x += BarWidth + 22;
        canvas.FillCircle(new Vector2(x + 4, y), 4, DeductionColor);
        canvas.Text("扣分", x + 11, y + 2.5f, Size, Ink);
        x += 38;
        // The start and the end need no key: their markers say 起 and 终.
        foreach (var status in new[] { NoteStatus.Remark, NoteStatus.Confirmed, NoteStatus.Disputed })
        {
            canvas.FillRect(new SheetRect(x, y - 4, 8, 8), NoteMarksImage.ColorOf(status), 1.5f);
            canvas.Text(Note.Label(status), x + 11, y + 2.5f, Size, Ink);
            x += 38;
        }
        ScaleBar(canvas, layout, at.Right, y);
    }

    /// <summary>A bar of a round length, about 60 points long, ending at <paramref name="right"/>.</summary>
    static void ScaleBar(ISheetCanvas canvas, SheetLayout layout, float right, float y)
    {
        double target = 60 * layout.CmPerPoint / 100;
        double metres = new[] { 1.0, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000, 5000 }.LastOrDefault(m => m <= target, 1);
        float length = (float)(metres * 100 / layout.CmPerPoint), x = right - length;
        canvas.Line(new Vector2(x, y + 2), new Vector2(right, y + 2), Ink, 1.2f);
        canvas.Line(new Vector2(x, y - 2), new Vector2(x, y + 3), Ink, 1.2f);
        canvas.Line(new Vector2(right, y - 2), new Vector2(right, y + 3), Ink, 1.2f);
        canvas.Text(metres.ToString(CultureInfo.InvariantCulture) + " m", x + length / 2, y - 2, 7, Ink, SheetAlign.Center);
    }

    static readonly string[] Headings = ["序号", "时间", "项目", "内容", "扣分"];

    static void Table(ISheetCanvas canvas, DebriefSheet sheet, SheetLayout layout)
    {
        var t = layout.Table;
        var edges = layout.ColumnEdges;
        float h = layout.RowHeight, size = layout.RowFont;
        float Baseline(float top) => top + h / 2 + size * 0.36f;

        int deductions = sheet.Rows.Count(r => !r.IsNote), notes = sheet.Rows.Count - deductions;
        string summary = deductions == 0
            ? string.Create(CultureInfo.InvariantCulture, $"无扣分 · 备注 {notes} 条")
            : string.Create(CultureInfo.InvariantCulture, $"扣分 {deductions} 项 · 共扣 {sheet.DeductionPoints} 分 · 备注 {notes} 条");
        canvas.Text(summary, t.X, Baseline(t.Y), size, Ink, bold: true);

        float top = layout.RowTop(0);
        canvas.FillRect(new SheetRect(t.X, top, t.Width, h), Shade);
        for (int c = 0; c < Headings.Length; c++)
            canvas.Text(Headings[c], Cell(edges, c), Baseline(top), size, Muted, Align(c), bold: true);

        for (int i = 0; i < layout.Rows.Count; i++)
        {
            var row = layout.Rows[i];
            float y = layout.RowTop(i + 1);
            if (row.IsNote) canvas.FillRect(new SheetRect(t.X, y, t.Width, h), (NoteMarksImage.ColorOf(row.Status!.Value) & 0xFFFFFF00) | 0x1A);
            string[] cells =
            [
                row.Number.ToString(CultureInfo.InvariantCulture),
                DebriefSheet.TimeOf(row),
                row.Item,
                row.Text,
                row.IsNote || row.Points == 0 ? "" : "-" + row.Points.ToString(CultureInfo.InvariantCulture),
            ];
            for (int c = 0; c < cells.Length; c++)
                canvas.Text(Fit(canvas, cells[c], edges[c + 1] - edges[c] - 8, size), Cell(edges, c), Baseline(y), size, c == 4 ? DeductionColor : Ink, Align(c));
            canvas.Line(new Vector2(t.X, y + h), new Vector2(t.Right, y + h), Rule, 0.5f);
        }
        if (layout.LeftOut > 0)
        {
            bool notesOnly = layout.Rows.Count(r => !r.IsNote) == deductions;
            string what = notesOnly ? "条备注" : "条";
            canvas.Text(string.Create(CultureInfo.InvariantCulture, $"另有 {layout.LeftOut} {what}未列出（回放的列表中有全部，exam3d notes export 可导出备注）"),
                t.X, Baseline(layout.RowTop(layout.Rows.Count + 1)), size, Muted);
        }
    }

    static SheetAlign Align(int column) => column is 0 or 4 ? SheetAlign.Center : SheetAlign.Left;

    static float Cell(IReadOnlyList<float> edges, int column) =>
        Align(column) == SheetAlign.Center ? (edges[column] + edges[column + 1]) / 2 : edges[column] + 4;

    /// <summary><paramref name="text"/>, cut with "…" where it is wider than <paramref name="width"/>.</summary>
    static string Fit(ISheetCanvas canvas, string text, float width, float size)
    {
        if (canvas.MeasureText(text, size) <= width) return text;
        int n = text.Length;
        while (n > 0 && canvas.MeasureText(string.Concat(text.AsSpan(0, n), "…"), size) > width) n--;
        return string.Concat(text.AsSpan(0, n), "…");
    }
}
