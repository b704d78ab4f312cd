using System.IO.Compression;
using Exam3D.Engine.Rendering;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;
using SkiaSharp;

namespace Exam3D.Viewer.Capture.Sheet;

/// <summary>
/// A debrief sheet as a file: a one-page PDF (PDFsharp, which embeds only the glyphs the page uses: a whole CJK
/// face is megabytes) or an A4 PNG at 300 dpi (Skia), both from the one drawing.
/// </summary>
public static class SheetFile
{
    public const float Dpi = 300;
    /// <summary>A4 at 300 dpi.</summary>
    public const int PngWidth = 2480, PngHeight = 3508;

    public static byte[] Pdf(DebriefSheet sheet, SheetLayout layout, SheetPicture? venue, SheetFont font)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        string family = SheetFonts.Register(font);
        using var document = new PdfDocument();
        document.Info.Title = sheet.Header.Title;
        document.Info.Creator = "exam3d";
        var page = document.AddPage();
        page.Width = XUnit.FromPoint(SheetLayout.PageWidth);
        page.Height = XUnit.FromPoint(SheetLayout.PageHeight);
        using (var g = XGraphics.FromPdfPage(page))
            SheetDrawing.Draw(new PdfSheetCanvas(g, family), sheet, layout, venue);
        using var output = new MemoryStream();
        document.Save(output, closeStream: false);
        return output.ToArray();
    }

    /// <exception cref="InvalidDataException">The font cannot be read.</exception>
    public static byte[] Png(DebriefSheet sheet, SheetLayout layout, SheetPicture? venue, SheetFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        using var data = SKData.CreateCopy(font.Face);
        using var face = SKTypeface.FromData(data) ?? throw new InvalidDataException($"the font {font.Name} cannot be read");
        var info = new SKImageInfo(PngWidth, PngHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Scale(PngWidth / SheetLayout.PageWidth, PngHeight / SheetLayout.PageHeight);
            SheetDrawing.Draw(new SkiaSheetCanvas(canvas, face), sheet, layout, venue);
        }
        var rgba = bitmap.GetPixelSpan();
        var rgb = new byte[PngWidth * PngHeight * 3];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgb[i] = rgba[j];
            rgb[i + 1] = rgba[j + 1];
            rgb[i + 2] = rgba[j + 2];
        }
        using var encoder = new PngEncoder { Level = CompressionLevel.SmallestSize, DotsPerInch = Dpi };
        return encoder.Encode(rgb, PngWidth, PngHeight);
    }
}

/// <summary>One TrueType face to write the sheet in (a collection's face taken out of it), named for messages.</summary>
public sealed record SheetFont(string Name, byte[] Face);

/// <summary>
/// The fonts PDFsharp may draw with. Its font resolver is one for the whole process (its own design): the one
/// registered here answers each face it was given by name, bold drawn as bold.
/// </summary>
static class SheetFonts
{
    static readonly Resolver resolver = new();
    static readonly Lock gate = new();

    /// <summary>The family name to ask PDFsharp for to draw with <paramref name="font"/>.</summary>
    public static string Register(SheetFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        lock (gate)
        {
            resolver.Faces[font.Name] = font.Face;
            GlobalFontSettings.FontResolver ??= resolver;
            return font.Name;
        }
    }

    sealed class Resolver : IFontResolver
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Faces = new(StringComparer.Ordinal);

        public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
            Faces.ContainsKey(familyName) ? new FontResolverInfo(familyName, bold, false) : null;

        public byte[]? GetFont(string faceName) => Faces.GetValueOrDefault(faceName);
    }
}
