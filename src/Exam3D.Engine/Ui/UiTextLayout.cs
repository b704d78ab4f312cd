using System.Text;

namespace Exam3D.Engine.Ui;

/// <summary>One laid-out line of a text: a slice of the string and its width in pixels.</summary>
public readonly record struct UiTextLine(int Start, int Length, float Width);

/// <summary>Measures text and breaks it into lines: at explicit line breaks, at spaces, and between wide (CJK)
/// characters; a word longer than the width is broken between characters.</summary>
public static class UiTextLayout
{
    public static float MeasureWidth(string text, int fontSize, IFontMetrics metrics)
    {
        float best = 0, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { best = Math.Max(best, line); line = 0; continue; }
            if (r.Value == '\r') continue;
            line += metrics.Advance(r.Value, fontSize);
        }
        return Math.Max(best, line);
    }

    /// <summary>Fills <paramref name="lines"/> (cleared first); <paramref name="maxWidth"/> of infinity or 0 or less means no wrapping.</summary>
    public static void BreakLines(string text, int fontSize, float maxWidth, IFontMetrics metrics, List<UiTextLine> lines)
    {
        lines.Clear();
        bool wrap = maxWidth > 0 && !float.IsInfinity(maxWidth);
        int lineStart = 0, i = 0;
        float width = 0;
        int breakAt = -1;          // index where the line may end (exclusive)
        int resumeAt = -1;         // index where the next line then starts
        float widthAtBreak = 0;
        while (i < text.Length)
        {
            var rune = Rune.GetRuneAt(text, i);
            int cp = rune.Value, n = rune.Utf16SequenceLength;
            if (cp == '\n')
            {
                lines.Add(new UiTextLine(lineStart, i - lineStart, width));
                i += n; lineStart = i; width = 0; breakAt = -1;
                continue;
            }
            float adv = cp == '\r' ? 0 : metrics.Advance(cp, fontSize);
            if (cp == ' ') { breakAt = i; resumeAt = i + n; widthAtBreak = width; }
            else if (HeadlessFontMetrics.IsWide(cp) && i > lineStart) { breakAt = i; resumeAt = i; widthAtBreak = width; }
            if (wrap && width + adv > maxWidth && i > lineStart && cp != ' ')
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new UiTextLine(lineStart, breakAt - lineStart, widthAtBreak));
                    lineStart = resumeAt;
                }
                else
                {
                    lines.Add(new UiTextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                }
                i = lineStart; width = 0; breakAt = -1;
                continue;
            }
            width += adv;
            i += n;
        }
        lines.Add(new UiTextLine(lineStart, text.Length - lineStart, width));
    }
}
