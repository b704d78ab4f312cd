/*
 * Carries out the sheet's drawing calls on a PDFsharp graphics object, which the caller creates
 * and disposes. Each call turns its RGBA colour into a brush or pen and draws at once; only the
 * fonts are kept between calls. The family name must already be known to PDFsharp's font resolver,
 * which SheetFile.Pdf sees to by registering the font first. Clipping lives on the graphics
 * object's state stack, so each ClipTo needs its Unclip.
 */
using System.Numerics;
using PdfSharp.Drawing;

namespace Exam3D.Viewer.Capture.Sheet;

/// <summary>The sheet's page in a PDF, drawn by PDFsharp: text stays text (selectable, searchable, in the embedded
/// subset of the CJK font), lines stay lines, and the venue's picture goes in as a JPEG.</summary>
public sealed class PdfSheetCanvas(XGraphics g, string fontFamily) : ISheetCanvas
{
    /// <summary>
    /// Red sits in the top byte and alpha in the lowest, while FromArgb wants alpha first:
    /// 0x10151ACC becomes alpha 0xCC, red 0x10, green 0x15, blue 0x1A.
    /// </summary>
    static XColor Color(uint rgba) => XColor.FromArgb((byte)rgba, (byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8));

    /// <summary>
    /// Only the caps follow the flag: flat ones end a line exactly at its points, round ones reach
    /// half the width beyond.
    /// </summary>
    static XPen Pen(uint rgba, float width, bool round = true) => new(Color(rgba), width)
    {
        LineCap = round ? XLineCap.Round : XLineCap.Flat,
        LineJoin = XLineJoin.Round,
    };

    readonly Dictionary<(float, bool), XFont> fonts = new();

    XFont Font(float size, bool bold)
    {
        if (!fonts.TryGetValue((size, bold), out var f))
            fonts[(size, bold)] = f = new XFont(fontFamily, size, bold ? XFontStyleEx.Bold : XFontStyleEx.Regular, new XPdfFontOptions(PdfSharp.Pdf.PdfFontEncoding.Unicode));
        return f;
    }

    /// <summary>
    /// PDFsharp takes the width and height of the corner's ellipse, hence twice the radius.
    /// </summary>
    public void FillRect(SheetRect r, uint rgba, float radius = 0)
    {
        var brush = new XSolidBrush(Color(rgba));
        if (radius > 0) g.DrawRoundedRectangle(brush, r.X, r.Y, r.Width, r.Height, 2 * radius, 2 * radius);
        else g.DrawRectangle(brush, r.X, r.Y, r.Width, r.Height);
    }

    public void StrokeRect(SheetRect r, uint rgba, float width, float radius = 0)
    {
        if (radius > 0) g.DrawRoundedRectangle(Pen(rgba, width), r.X, r.Y, r.Width, r.Height, 2 * radius, 2 * radius);
        else g.DrawRectangle(Pen(rgba, width), r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>Two-colour gradients end to end, one between each pair of stops.</summary>
    public void GradientRect(SheetRect r, IReadOnlyList<uint> stops, float radius)
    {
        // A single stop has no pair to blend and would make the step below divide by zero.
        if (stops.Count < 2) return;
        g.Save();
        var clip = new XGraphicsPath();
        clip.AddRoundedRectangle(r.X, r.Y, r.Width, r.Height, 2 * radius, 2 * radius);
        g.IntersectClip(clip);
        // The legend's 11 stops over 160 points give ten bands of 16, each drawn 17 wide except
        // the last, which ends at the bar's edge.
        float step = r.Width / (stops.Count - 1);
        for (int i = 0; i + 1 < stops.Count; i++)
        {
            float x = r.X + i * step;
            var brush = new XLinearGradientBrush(new XPoint(x, 0), new XPoint(x + step, 0), Color(stops[i]), Color(stops[i + 1]));
            // Over the next one's start, so the joins show no seam.
            g.DrawRectangle(brush, x, r.Y, i + 2 < stops.Count ? step + 1 : step, r.Height);
        }
        g.Restore();
    }

    public void FillCircle(Vector2 centre, float radius, uint rgba) =>
        g.DrawEllipse(new XSolidBrush(Color(rgba)), centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);

    public void StrokeCircle(Vector2 centre, float radius, uint rgba, float width) =>
        g.DrawEllipse(Pen(rgba, width), centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);

    public void Line(Vector2 a, Vector2 b, uint rgba, float width, bool roundCaps = false) =>
        g.DrawLine(Pen(rgba, width, roundCaps), a.X, a.Y, b.X, b.Y);

    public void Polyline(IReadOnlyList<Vector2> points, uint rgba, float width)
    {
        // A range note that covers one record gives a single point, and DrawLines needs two.
        if (points.Count < 2) return;
        g.DrawLines(Pen(rgba, width), points.Select(p => new XPoint(p.X, p.Y)).ToArray());
    }

    public void Text(string text, float x, float baseline, float size, uint rgba, SheetAlign align = SheetAlign.Left, bool bold = false)
    {
        if (text.Length == 0) return;
        var format = new XStringFormat
        {
            Alignment = align switch { SheetAlign.Center => XStringAlignment.Center, SheetAlign.Right => XStringAlignment.Far, _ => XStringAlignment.Near },
            LineAlignment = XLineAlignment.BaseLine,
        };
        g.DrawString(text, Font(size, bold), new XSolidBrush(Color(rgba)), x, baseline, format);
    }

    /// <summary>
    /// Shares Text's cached font, so text cut or placed by this width matches what is drawn.
    /// </summary>
    public float MeasureText(string text, float size, bool bold = false) =>
        text.Length == 0 ? 0 : (float)g.MeasureString(text, Font(size, bold)).Width;

    /// <summary>
    /// The picture is stretched to fill the rectangle, so its proportions must match.
    /// </summary>
    public void Picture(SheetPicture picture, SheetRect into)
    {
        using var image = SkiaSheetCanvas.Image(picture);
        using var jpeg = image.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
        var stream = new MemoryStream(jpeg.ToArray());
        g.DrawImage(XImage.FromStream(stream), into.X, into.Y, into.Width, into.Height);
    }

    public void ClipTo(SheetRect r)
    {
        g.Save();
        g.IntersectClip(new XRect(r.X, r.Y, r.Width, r.Height));
    }

    /// <summary>
    /// Pops the latest saved state; GradientRect restores its own, so it can run inside a clip.
    /// </summary>
    public void Unclip() => g.Restore();
}
