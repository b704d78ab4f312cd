using System.Globalization;
using System.Text;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The record's state over the whole exam under the timeline: the picture of <see cref="SignalStripImage"/>, a
/// cursor at the record on screen and, under the pointer, a read-out of the values there. The picture is made
/// when an exam's tracks are parsed and again only when the strip changes width.
/// </summary>
public sealed class SignalStrip : Behaviour
{
    public ExamReplay? replay;
    public UiRawImage? image;
    public UiRect? cursor;
    public UiText? readout;
    /// <summary>The read-out's backdrop, sized to its text.</summary>
    public UiRect? readoutBack;
    /// <summary>The panel the key and the button show and hide.</summary>
    public SceneObject? panel;

    /// <summary>The timeline's window: the strip shows the same part of the exam as the bar.</summary>
    public TimelineZoom? zoom;
    /// <summary>More to say of a record in the read-out (the rule findings there), or null.</summary>
    public Func<int, string?>? Note;

    /// <summary>The flags' captions top down, then speed's and engine speed's.</summary>
    public UiText[] captions = [];

    /// <summary>The captions' column width.</summary>
    public const float CaptionWidth = 76;
    /// <summary>The picture's margin to the panel's bottom and top edges.</summary>
    public const float Inset = 2;
    /// <summary>The smallest caption drawn, in screen pixels: as small as any panel text on an 800×480 window.</summary>
    public const float MinCaptionPixels = 11;

    /// <summary>A row's height in layout units at canvas scale <paramref name="scale"/>: the picture's, or more
    /// where a caption as tall as the row would be drawn smaller than <see cref="MinCaptionPixels"/>. Rows grow
    /// only on small windows, so the strip leaves the car its space on larger ones.</summary>
    public static int RowHeightAt(float scale) =>
        Math.Max(SignalStripImage.BandPitch, (int)MathF.Ceiling(MinCaptionPixels / Math.Max(scale, 0.05f) - 0.001f));

    /// <summary>The strip panel's height in layout units at canvas scale <paramref name="scale"/>.</summary>
    public static float PanelHeightAt(float scale) => SignalStripImage.Height * Stretch(RowHeightAt(scale)) + 2 * Inset;

    static float Stretch(int rowHeight) => rowHeight / (float)SignalStripImage.BandPitch;

    ExamTimeline? timeline;
    int readoutIndex = -1, fittedRow;
    public SignalColumns? Columns { get; private set; }

    public void Bind(ExamReplay r)
    {
        replay = r;
        r.TimelineReady += Show;
        if (r.timeline != null) Show(r.timeline);
    }

    /// <summary>A new exam: its picture is made at the next frame the strip is shown.</summary>
    public void Show(ExamTimeline t)
    {
        timeline = t;
        Columns = null;
        readoutIndex = -1;
    }

    public void Toggle() => SetShown(!(panel?.ActiveSelf ?? false));

    /// <summary>Shows or hides the strip; the review layout makes room for it.</summary>
    public void SetShown(bool shown)
    {
        if (panel != null && panel.ActiveSelf != shown) panel.SetActive(shown);
    }

    /// <summary>The picture drawn <paramref name="scale"/>'s rows tall, each caption one line as tall as its row and
    /// centred on it; speed's and engine speed's share the lines' area, one over the other.</summary>
    public void FitRows(float scale)
    {
        int row = RowHeightAt(scale);
        if (row == fittedRow || image == null) return;
        fittedRow = row;
        float k = Stretch(row), h = SignalStripImage.Height * k, top = Inset + h;
        image.Rect.SizeDelta = new System.Numerics.Vector2(image.Rect.SizeDelta.X, h);
        if (cursor != null) cursor.SizeDelta = new System.Numerics.Vector2(cursor.SizeDelta.X, h);
        // Right-anchored: x is the column's right edge, y a caption's foot, from the panel's bottom right.
        void Place(UiText t, float foot, float height)
        {
            t.Rect.AnchoredPosition = new System.Numerics.Vector2(-6, foot);
            t.Rect.SizeDelta = new System.Numerics.Vector2(CaptionWidth, height);
            t.FontSize = row;
        }
        for (int b = 0; b < captions.Length - 2; b++)
            Place(captions[b], top - (SignalStripImage.RowTop(b) + SignalStripImage.BandPitch) * k, row);
        if (captions.Length < 2) return;
        float half = SignalStripImage.LinesHeight * k / 2, linesFoot = top - (SignalStripImage.LinesTop + SignalStripImage.LinesHeight) * k;
        Place(captions[^2], linesFoot + half, half);
        Place(captions[^1], linesFoot, half);
    }

    protected override void OnAfterUpdate()
    {
        if (panel == null || !panel.ActiveInHierarchy) return;
        FitRows(UiCanvas.Root(Scene).Scale);
        if (timeline == null || image == null) return;
        int width = ReviewPanels.PixelWidth(image.Rect);
        double from = zoom?.From ?? 0, to = zoom?.To ?? Math.Max(0, timeline.RecordCount - 1);
        if (Columns == null || Columns.Width != width || Columns.From != from || Columns.To != to)
        {
            Columns = new SignalColumns(timeline.Series, width, from, to);
            image.Texture = SignalStripImage.Paint(Columns, TickColumns(width), DeductionColumns(width));
        }
        if (cursor != null && replay != null)
        {
            float f = Across(Math.Max(0, replay.shownIndex));
            bool inside = f >= 0 && f <= 1;
            if (cursor.Owner.ActiveSelf != inside) cursor.Owner.SetActive(inside);
            if (inside && cursor.AnchorMin.X != f) cursor.AnchorMin = cursor.AnchorMax = new System.Numerics.Vector2(f, 0.5f);
        }
        ShowReadout();
    }

    /// <summary>Where record position <paramref name="index"/> lies across the strip, 0 to 1 inside it.</summary>
    float Across(double index) => zoom?.Fraction(index) ?? timeline!.Fraction((int)index);

    int ColumnOf(double index, int width) => (int)MathF.Round(Across(index) * (width - 1));

    /// <summary>The columns of the time ticks, at the step the bar's tick labels use.</summary>
    List<int> TickColumns(int width)
    {
        var columns = new List<int>();
        if (zoom == null || image == null) return columns;
        long step = zoom.TickStepMs(image.Rect.Size.X, TimelineBar.TickSpacing);
        for (long ms = (long)Math.Ceiling(zoom.From * ExamReplay.RecordMs / step) * step; ms <= zoom.To * ExamReplay.RecordMs; ms += step)
            columns.Add(ColumnOf(ms / (double)ExamReplay.RecordMs, width));
        return columns;
    }

    List<int> DeductionColumns(int width)
    {
        var columns = new List<int>();
        foreach (var m in timeline!.Marks)
            if (m.Kind == TimelineMarkKind.Deduction) columns.Add(ColumnOf(m.Index, width) - SignalStripImage.DeductionWidth / 2);
        return columns;
    }

    void ShowReadout()
    {
        if (readout == null) return;
        var shown = readoutBack?.Owner ?? readout.Owner;
        var input = Scene.GetService<InputState>();
        var r = image!.Rect;
        if (input == null || !r.Contains(input.MousePosition) || !System.Numerics.Matrix3x2.Invert(r.LocalToCanvas, out var inv))
        {
            if (shown.ActiveSelf) shown.SetActive(false);
            return;
        }
        var local = System.Numerics.Vector2.Transform(input.MousePosition, inv);
        var lr = r.LocalRect;
        float across = lr.Width > 0 ? (local.X - lr.X) / lr.Width : 0;
        int index = zoom?.IndexAt(across) ?? timeline!.IndexAt(across);
        // A new text only when the pointer moves to another record.
        if (index != readoutIndex || readout.Text.Length == 0)
        {
            readout.Text = Note?.Invoke(index) is { } note ? Describe(timeline!.Series, index) + "    " + note : Describe(timeline!.Series, index);
            if (readoutBack != null) readoutBack.SizeDelta = new System.Numerics.Vector2(readout.PreferredWidth + 24, readoutBack.SizeDelta.Y);
        }
        readoutIndex = index;
        if (!shown.ActiveSelf) shown.SetActive(true);
    }

    /// <summary>"00:01:23  32 km/h  1850 r/min  左转向 脚刹 安全带": the values of record <paramref name="index"/>.</summary>
    public static string Describe(RecordSeries series, int index)
    {
        var sb = new StringBuilder();
        sb.Append(MyTime.FormatMilliseconds((long)index * ExamReplay.RecordMs)).Append("  ");
        sb.Append(series.Speed[index].ToString(CultureInfo.InvariantCulture)).Append(" km/h  ");
        sb.Append(series.EngineSpeed[index].ToString(CultureInfo.InvariantCulture)).Append(" r/min");
        var f = series.Flags[index];
        for (int b = 0; b < RecordSeries.FlagCount; b++)
            if (((int)f & (1 << b)) != 0) sb.Append("  ").Append(RecordSeries.FlagNames[b]);
        return sb.ToString();
    }
}
