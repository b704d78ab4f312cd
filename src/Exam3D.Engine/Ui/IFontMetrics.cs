namespace Exam3D.Engine.Ui;

/// <summary>How wide glyphs are and how tall a line is, so that text can be measured without drawing it.
/// A scene service; scenes without one use <see cref="HeadlessFontMetrics"/>.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at a font size, pixels.</summary>
    float Advance(int codepoint, int fontSize);
    /// <summary>Distance between two lines' baselines at a font size, pixels.</summary>
    float LineHeight(int fontSize);
}

/// <summary>An approximation for runs with no font: wide (CJK, full-width) characters one em, others about half.</summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();

    public float Advance(int codepoint, int fontSize)
    {
        if (codepoint == ' ') return fontSize * 0.3f;
        return IsWide(codepoint) ? fontSize : fontSize * 0.55f;
    }

    public float LineHeight(int fontSize) => fontSize * 1.2f;

    /// <summary>CJK ideographs, kana, hangul, full-width forms and CJK punctuation.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or
            >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or
            >= 0x20000 and <= 0x3FFFD;
}
