namespace Exam3D.Engine.Ui;

public enum UiTextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text in the element's rectangle: CJK and Latin, a font size, a colour and an alignment, wrapped at the
/// rectangle's width when <see cref="Wrap"/> is on. Preferred sizes are measured with the scene's
/// <see cref="IFontMetrics"/>.
/// </summary>
public sealed class UiText : UiGraphic
{
    readonly List<UiTextLine> measureLines = new();
    string text = "";
    int fontSize = 24;
    UiTextAlign alignment = UiTextAlign.UpperLeft;
    bool wrap = true;

    public UiText() => RaycastTarget = false;

    public string Text { get => text; set { value ??= ""; if (value != text) { text = value; Version++; } } }
    public int FontSize { get => fontSize; set { if (value != fontSize) { fontSize = Math.Max(1, value); Version++; } } }
    public UiTextAlign Alignment { get => alignment; set { if (value != alignment) { alignment = value; Version++; } } }
    public bool Wrap { get => wrap; set { if (value != wrap) { wrap = value; Version++; } } }

    /// <summary>Goes up whenever the text, size, alignment or wrapping changes, so a painter knows when to lay out again.</summary>
    public int Version { get; private set; }

    /// <summary>A painter's cached glyph run for this text.</summary>
    public object? BackendCache { get; set; }

    public IFontMetrics Metrics => Scene.GetService<IFontMetrics>() ?? HeadlessFontMetrics.Instance;

    /// <summary>Width of the widest line without wrapping, pixels.</summary>
    public float PreferredWidth => UiTextLayout.MeasureWidth(text, fontSize, Metrics);

    /// <summary>Height of the text wrapped at the rectangle's present width (when wrapping), pixels.</summary>
    public float PreferredHeight => PreferredHeightAt(Rect.Width);

    public float PreferredHeightAt(float width)
    {
        var m = Metrics;
        UiTextLayout.BreakLines(text, fontSize, wrap ? width + 0.01f : float.PositiveInfinity, m, measureLines);
        return measureLines.Count * m.LineHeight(fontSize);
    }
}
