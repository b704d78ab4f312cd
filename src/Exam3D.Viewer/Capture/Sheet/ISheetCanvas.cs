using System.Numerics;

namespace Exam3D.Viewer.Capture.Sheet;

public enum SheetAlign { Left, Center, Right }

/// <summary>
/// What the sheet's drawing needs of a page, in points from its top-left corner, y down, colours as RGBA: the PDF
/// and the PNG each give it their own, so that both show the same drawing.
/// </summary>
public interface ISheetCanvas
{
    void FillRect(SheetRect r, uint rgba, float radius = 0);
    void StrokeRect(SheetRect r, uint rgba, float width, float radius = 0);
    /// <summary>A bar along <paramref name="r"/> through the colours of <paramref name="stops"/>, evenly spaced.</summary>
    void GradientRect(SheetRect r, IReadOnlyList<uint> stops, float radius);
    void FillCircle(Vector2 centre, float radius, uint rgba);
    void StrokeCircle(Vector2 centre, float radius, uint rgba, float width);
    void Line(Vector2 a, Vector2 b, uint rgba, float width, bool roundCaps = false);
    /// <summary>Connected segments with round joins and caps.</summary>
    void Polyline(IReadOnlyList<Vector2> points, uint rgba, float width);
    void Text(string text, float x, float baseline, float size, uint rgba, SheetAlign align = SheetAlign.Left, bool bold = false);
    float MeasureText(string text, float size, bool bold = false);
    void Picture(SheetPicture picture, SheetRect into);
    void ClipTo(SheetRect r);
    void Unclip();
}
