/*
 * Draws the shapes, text and pictures of a sheet through a Skia canvas that the caller supplies
 * and that is not disposed here. Each drawing method builds a short-lived paint from a packed
 * colour, makes one draw call and releases the paint. Coordinates go to the canvas unchanged, so
 * any scaling comes from the transform already set on it. The clip is the one state kept between
 * calls: ClipTo and Unclip must be paired.
 */
using System.Numerics;
using SkiaSharp;

namespace Exam3D.Viewer.Capture.Sheet;

/// <summary>The sheet's page as a picture: drawn by Skia onto a bitmap scaled from points to its pixels.</summary>
public sealed class SkiaSheetCanvas(SKCanvas canvas, SKTypeface face) : ISheetCanvas
{
    /// <summary>
    /// Red sits in the top byte and alpha in the lowest: 0xFF000080 gives red 255, green 0, blue 0,
    /// alpha 128.
    /// </summary>
    static SKColor Color(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    static SKPaint Fill(uint rgba) => new() { Color = Color(rgba), IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps reach half the width past each end of an open line, while butt caps stop exactly
    /// there; joins are round either way.
    /// </summary>
    static SKPaint Stroke(uint rgba, float width, bool round = true) => new()
    {
        Color = Color(rgba), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt, StrokeJoin = SKStrokeJoin.Round,
    };

    static SKRect Rect(SheetRect r) => new(r.X, r.Y, r.Right, r.Bottom);

    public void FillRect(SheetRect r, uint rgba, float radius = 0)
    {
        using var p = Fill(rgba);
        canvas.DrawRoundRect(Rect(r), radius, radius, p);
    }

    public void StrokeRect(SheetRect r, uint rgba, float width, float radius = 0)
    {
        using var p = Stroke(rgba, width);
        canvas.DrawRoundRect(Rect(r), radius, radius, p);
    }

    public void GradientRect(SheetRect r, IReadOnlyList<uint> stops, float radius)
    {
        using var p = new SKPaint { IsAntialias = true };
        // Both points share y 0, so colour changes only from left to right. No positions are
        // given, so stops are spaced evenly: three fall at 0, 0.5 and 1.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(r.X, 0), new SKPoint(r.Right, 0), stops.Select(Color).ToArray(), SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(Rect(r), radius, radius, p);
    }

    public void FillCircle(Vector2 centre, float radius, uint rgba)
    {
        using var p = Fill(rgba);
        canvas.DrawCircle(centre.X, centre.Y, radius, p);
    }

    public void StrokeCircle(Vector2 centre, float radius, uint rgba, float width)
    {
        using var p = Stroke(rgba, width);
        canvas.DrawCircle(centre.X, centre.Y, radius, p);
    }

    public void Line(Vector2 a, Vector2 b, uint rgba, float width, bool roundCaps = false)
    {
        using var p = Stroke(rgba, width, roundCaps);
        canvas.DrawLine(a.X, a.Y, b.X, b.Y, p);
    }

    public void Polyline(IReadOnlyList<Vector2> points, uint rgba, float width)
    {
        // One point makes no segment, and an empty list would fail at points[0].
        if (points.Count < 2) return;
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Count; i++) builder.LineTo(points[i].X, points[i].Y);
        using var path = builder.Detach();
        using var p = Stroke(rgba, width);
        canvas.DrawPath(path, p);
    }

    public void Text(string text, float x, float baseline, float size, uint rgba, SheetAlign align = SheetAlign.Left, bool bold = false)
    {
        using var font = new SKFont(face, size) { Embolden = bold };
        using var p = Fill(rgba);
        var a = align switch { SheetAlign.Center => SKTextAlign.Center, SheetAlign.Right => SKTextAlign.Right, _ => SKTextAlign.Left };
        canvas.DrawText(text, x, baseline, a, font, p);
    }

    /// <summary>
    /// Must build its font as Text does, or measured widths stop matching what is drawn.
    /// </summary>
    public float MeasureText(string text, float size, bool bold = false)
    {
        using var font = new SKFont(face, size) { Embolden = bold };
        return font.MeasureText(text);
    }

    public void Picture(SheetPicture picture, SheetRect into)
    {
        using var image = Image(picture);
        // The picture is stretched to fill the rectangle, so the caller must keep its proportions.
        canvas.DrawImage(image, Rect(into), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }

    public void ClipTo(SheetRect r)
    {
        // Saved first because a clip can only shrink; Restore alone brings the wider one back.
        canvas.Save();
        canvas.ClipRect(Rect(r));
    }

    public void Unclip() => canvas.Restore();

    internal static SKImage Image(SheetPicture p)
    {
        var rgba = new byte[p.Width * p.Height * 4];
        // Widens three bytes a pixel to four: pixel 1 is read from 3 and written at 4.
        for (int i = 0, j = 0; j < rgba.Length; i += 3, j += 4)
        {
            rgba[j] = p.Rgb[i];
            rgba[j + 1] = p.Rgb[i + 1];
            rgba[j + 2] = p.Rgb[i + 2];
            rgba[j + 3] = 255;
        }
        var info = new SKImageInfo(p.Width, p.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var data = SKData.CreateCopy(rgba);
        return SKImage.FromPixels(info, data, info.RowBytes) ?? throw new InvalidOperationException("the top view could not be read");
    }
}
