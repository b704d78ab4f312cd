using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The exam along the progress bar: the items as coloured spans with their names above the track where they fit,
/// every deduction as a mark and the start announcement as another across it, painted as one picture
/// (<see cref="TimelineImage"/>), and time ticks under the track. Hovering a mark shows its text and time,
/// pressing it seeks to <see cref="ExamReplay.MarkLeadMs"/> before it; hovering a span shows its name, start and
/// length. The wheel zooms the timeline about the pointer (<see cref="Zoom"/>); zoomed, the bar is the timeline's
/// own: a drag pans, a click goes to the moment under the pointer, a double click gives back the whole exam and
/// with it the progress bar's own track and handle. With Shift held, zoomed or not, a drag marks the range it
/// spans (<see cref="RangeMarked"/>) and a click goes to its moment.
/// </summary>
public sealed class TimelineBar : Behaviour
{
    public const uint DeductionColor = TimelineImage.DeductionColor, StartColor = TimelineImage.StartColor;
    /// <summary>The least room between two time ticks, layout units.</summary>
    public const float TickSpacing = 90;
    /// <summary>The timeline's scale per unit of the wheel's axis: a notch zooms in by about a third.</summary>
    const double ZoomPerWheelUnit = 0.7;
    const double DoubleClickSeconds = 0.4;
    const float ClickSlop = 6;

    public ExamReplay? replay;
    /// <summary>The progress bar's rectangle: the first record at its left edge, the last at its right.</summary>
    public UiRect? area;
    /// <summary>Where the picture, the names and the marks go: over the track, under the handle.</summary>
    public SceneObject? layer;
    public UiRawImage? image;
    public UiText? totalText;
    public SceneObject? tooltip;
    public UiText? tooltipText;

    /// <summary>The part of the exam shown; the signals strip shows the same.</summary>
    public TimelineZoom Zoom { get; } = new();

    ExamTimeline? timeline;
    UiCanvas? canvas;
    object? shownTip;
    SceneObject? elements, surface;
    UiRect? cursor;
    readonly List<TimelineMarkButton> marks = new();
    readonly List<UiText> ticks = new();
    public IReadOnlyList<TimelineMarkButton> Marks => marks;
    /// <summary>A Shift-drag let go: the first and the last record it spanned.</summary>
    public event Action<int, int>? RangeMarked;
    /// <summary>The range a Shift-drag spans while it is held; null otherwise.</summary>
    public (int From, int To)? RangeDragged => rangeStart is { } a ? (Math.Min(a, rangeEnd), Math.Max(a, rangeEnd)) : null;
    /// <summary>The time ticks' labels under the track, as made for the window shown.</summary>
    public IReadOnlyList<UiText> Ticks => ticks;
    bool dirty, zoomedShown;
    float paintedFrom = -1, paintedTo = -1;
    Vector2? pressedAt;
    Vector2 lastDrag;
    bool dragged;
    int? rangeStart;
    int rangeEnd;
    UiRect? rangeShade;
    double lastClick = double.NegativeInfinity;
    Vector2 lastClickAt;

    public void Bind(ExamReplay r)
    {
        replay = r;
        r.TimelineReady += Show;
        if (r.timeline != null) Show(r.timeline);
    }

    protected override void OnCreate() => Zoom.Changed += () => dirty = true;

    public void Show(ExamTimeline t)
    {
        timeline = t;
        if (totalText != null) totalText.Text = "/ " + MyTime.FormatMilliseconds(t.DurationMs);
        Zoom.Reset(t.RecordCount);
        Rebuild();
    }

    /// <summary>The names, the marks' own elements and the ticks for the window shown.</summary>
    void Rebuild()
    {
        dirty = false;
        var t = timeline;
        if (t == null || layer == null || area == null) return;
        var s = Owner.Scene;
        if (elements == null)
        {
            // Under the names and the marks, over the picture: zoomed, it takes the presses the progress bar would.
            surface = Stretch(s, layer, "ZoomSurface");
            Fill(surface, 0x00000000, 0, raycast: true);
            surface.SetActive(false);
            elements = Stretch(s, layer, "Elements");
            var c = Node(s, layer, "ZoomCursor", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 34));
            Fill(c, 0xFFFFFFFF);
            c.SetActive(false);
            cursor = c.GetBehaviour<UiRect>();
            // What a Shift-drag spans so far, over the track.
            var shade = Node(s, layer, "RangeShade", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 30));
            Fill(shade, 0xFFFFFF40, 3);
            shade.SetActive(false);
            rangeShade = shade.GetBehaviour<UiRect>();
        }
        foreach (var kid in elements.Children.ToArray()) kid.Destroy();
        marks.Clear();
        ticks.Clear();
        float width = area.Size.X;
        for (int i = 0; i < t.Items.Count; i++)
        {
            var item = t.Items[i];
            float f0 = Math.Max(0, Zoom.Fraction(item.StartIndex)), f1 = Math.Min(1, Zoom.Fraction(item.EndIndex));
            // A name only where it fits its span; the span itself is in the picture, and its name shows on hover.
            if (f1 <= f0 || (f1 - f0) * width <= item.Name.Length * ReviewPanels.CaptionFont + 8) continue;
            var name = Node(s, elements, "Item" + i, new Vector2(f0, 0.5f), new Vector2(f1, 0.5f), new Vector2(0, 0),
                new Vector2(0, TimelineImage.SpanLow), new Vector2(0, TimelineImage.SpanHigh - TimelineImage.SpanLow));
            Text(Inset(s, name, "Name", 4, 0), item.Name, ReviewPanels.CaptionFont, TimelineImage.SpanTextColors[i % TimelineImage.SpanTextColors.Length], UiTextAlign.MiddleCenter);
        }
        for (int i = 0; i < t.Marks.Count; i++)
        {
            var m = t.Marks[i];
            float f = Zoom.Fraction(m.Index);
            if (f < 0 || f > 1) continue;
            // Centred on the record's place, whatever the place (At would pin the mark's own f-point there).
            var hit = Node(s, elements, "Mark" + i, new Vector2(f, 0.5f), new Vector2(f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 30));
            Fill(hit, 0x00000000, 0, raycast: true);
            var button = hit.AddBehaviour<TimelineMarkButton>();
            button.mark = m;
            button.onPressed = pressed => replay?.SeekBefore(pressed.Index);
            marks.Add(button);
        }
        // Time ticks under the track, at a step that leaves room between their labels.
        long step = Zoom.TickStepMs(width, TickSpacing);
        for (long ms = (long)Math.Ceiling(Zoom.From * ExamReplay.RecordMs / step) * step; ms <= Zoom.To * ExamReplay.RecordMs; ms += step)
        {
            float f = Zoom.Fraction(ms / (double)ExamReplay.RecordMs);
            // Not against the ends, where half the label would hang off the bar.
            if (f * width < TickSpacing / 2 || (1 - f) * width < TickSpacing / 2) continue;
            var label = Node(s, elements, "Tick", new Vector2(f, 0), new Vector2(f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(TickSpacing, 18));
            ticks.Add(Text(label, MyTime.FormatMilliseconds(ms), ReviewPanels.CaptionFont, 0xB8C4D0FF, UiTextAlign.MiddleCenter));
        }
        ShowZoomed(Zoom.IsZoomed);
    }

    /// <summary>Zoomed, the progress bar's own track, fill and handle (whole-exam positions) give way to the
    /// timeline's: a cursor at the record on screen.</summary>
    void ShowZoomed(bool zoomed)
    {
        if (zoomed == zoomedShown || area == null) return;
        zoomedShown = zoomed;
        foreach (var c in area.Owner.Children)
            if (c.Name is "Track" or "Fill" or "Handle") c.SetActive(!zoomed);
        surface?.SetActive(zoomed);
        cursor?.Owner.SetActive(zoomed);
    }

    /// <summary>The picture at the bar's width and the window shown, made again when either changes.</summary>
    protected override void OnAfterUpdate()
    {
        if (timeline == null || image == null || area == null) return;
        if (dirty) Rebuild();
        if (cursor != null && replay != null && zoomedShown)
        {
            float f = Zoom.Fraction(Math.Max(0, replay.shownIndex));
            bool inside = f >= 0 && f <= 1;
            if (cursor.Owner.ActiveSelf != inside) cursor.Owner.SetActive(inside);
            if (inside && cursor.AnchorMin.X != f) cursor.AnchorMin = cursor.AnchorMax = new Vector2(f, 0.5f);
        }
        int w = ReviewPanels.PixelWidth(area), h = Math.Max(1, (int)area.Size.Y);
        if (image.Texture is { } tex && tex.Width == w && tex.Height == h && paintedFrom == (float)Zoom.From && paintedTo == (float)Zoom.To) return;
        if (image.Texture is { } old && old.Width != w) Rebuild();
        image.Texture = TimelineImage.Paint(timeline, w, h, Zoom);
        paintedFrom = (float)Zoom.From;
        paintedTo = (float)Zoom.To;
    }

    /// <summary>The pointer's place across the bar, 0 to 1, or null when it is not over the bar.</summary>
    float? Across(Vector2 point)
    {
        if (area == null || !area.Owner.ActiveInHierarchy || !area.Contains(point) || !Matrix3x2.Invert(area.LocalToCanvas, out var inv)) return null;
        var local = Vector2.Transform(point, inv);
        var l = area.LocalRect;
        return l.Width > 0 ? Math.Clamp((local.X - l.X) / l.Width, 0, 1) : 0;
    }

    /// <summary>True when <paramref name="point"/> is over the spans, above the track.</summary>
    bool OverSpans(Vector2 point)
    {
        if (!Matrix3x2.Invert(area!.LocalToCanvas, out var inv)) return false;
        var l = area.LocalRect;
        float y = Vector2.Transform(point, inv).Y - (l.Y + l.Height / 2);
        return y >= TimelineImage.SpanLow && y <= TimelineImage.SpanHigh;
    }

    protected override void OnFrame()
    {
        if (timeline == null || area == null) return;
        var input = Scene.GetService<InputState>();
        if (input == null) return;
        var at = input.MousePosition;
        float? across = Across(at);
        canvas ??= UiCanvas.Root(Scene);
        var hit = across != null ? canvas.HitTest(at) : null;

        // The wheel over the bar zooms about the pointer.
        float wheel = input.GetAxis(InputState.ScrollWheelAxis);
        if (across is { } fx && wheel != 0) Zoom.ZoomAbout(fx, Math.Exp(-wheel * ZoomPerWheelUnit));
        if (!RangePress(input, at, across, hit)) Press(input, at, across, hit);
        // The progress bar seeks to the pointer only where the press is its own: not zoomed (the window's moments
        // are not the bar's) and not marking a range. Shift is seen a frame before the press that it changes.
        if (area.Owner.GetBehaviour<UiSlider>() is { } slider) slider.Interactable = !Zoom.IsZoomed && !input.ShiftHeld && rangeStart == null;
        Hover(at, across, hit);
    }

    /// <summary>A press on the bar with Shift held (not on a mark) marks the range it is dragged over, shaded while
    /// held; let go without a drag, it goes to its moment. True while such a press is held or just let go.</summary>
    bool RangePress(InputState input, Vector2 at, float? across, SceneObject? hit)
    {
        if (input.GetMouseButtonDown(0) && across is { } f0 && input.ShiftHeld && hit?.GetBehaviour<TimelineMarkButton>() == null)
        {
            pressedAt = at;
            dragged = false;
            rangeStart = rangeEnd = Zoom.IndexAt(f0);
        }
        if (rangeStart is not { } start || pressedAt is not { } pressed) return false;
        if (AcrossClamped(at) is { } f) rangeEnd = Zoom.IndexAt(f);
        if (input.GetMouseButton(0))
        {
            if (Vector2.Distance(pressed, at) > ClickSlop) dragged = true;
            ShowRangeShade(dragged);
            return true;
        }
        pressedAt = null;
        rangeStart = null;
        ShowRangeShade(false);
        if (!dragged) replay?.SeekToIndex(start);
        else if (rangeEnd != start) RangeMarked?.Invoke(Math.Min(start, rangeEnd), Math.Max(start, rangeEnd));
        return true;
    }

    void ShowRangeShade(bool on)
    {
        if (rangeShade == null) return;
        if (rangeShade.Owner.ActiveSelf != on) rangeShade.Owner.SetActive(on);
        if (!on || RangeDragged is not { } range || area == null) return;
        float a = Math.Clamp(Zoom.Fraction(range.From), 0, 1), b = Math.Clamp(Zoom.Fraction(range.To), 0, 1);
        rangeShade.AnchorMin = new Vector2(a, 0.5f);
        rangeShade.AnchorMax = new Vector2(b, 0.5f);
        rangeShade.SizeDelta = new Vector2(0, 30);
    }

    /// <summary>The pointer's place across the bar, 0 to 1, held to the bar's ends when it is past them: a drag
    /// that leaves the bar keeps its range at the bar's end.</summary>
    float? AcrossClamped(Vector2 point)
    {
        if (area == null || !Matrix3x2.Invert(area.LocalToCanvas, out var inv)) return null;
        var l = area.LocalRect;
        return l.Width > 0 ? Math.Clamp((Vector2.Transform(point, inv).X - l.X) / l.Width, 0, 1) : 0;
    }

    /// <summary>Zoomed, a press on the bar (not on a mark) pans while it drags and goes to its moment when it does not;
    /// a second click soon after gives back the whole exam.</summary>
    void Press(InputState input, Vector2 at, float? across, SceneObject? hit)
    {
        if (input.GetMouseButtonDown(0) && across != null && Zoom.IsZoomed && hit == surface)
        {
            pressedAt = lastDrag = at;
            dragged = false;
        }
        if (pressedAt is not { } start) return;
        float width = area!.Size.X * (canvas?.Scale ?? 1);
        if (input.GetMouseButton(0))
        {
            if (Vector2.Distance(start, at) > ClickSlop) dragged = true;
            if (dragged && at.X != lastDrag.X && width > 0) Zoom.PanBy((at.X - lastDrag.X) / width);
            lastDrag = at;
            return;
        }
        pressedAt = null;
        if (dragged) return;
        if (Clock.Time - lastClick <= DoubleClickSeconds && Vector2.Distance(lastClickAt, at) <= ClickSlop)
        {
            Zoom.Whole();
            lastClick = double.NegativeInfinity;
            return;
        }
        lastClick = Clock.Time;
        lastClickAt = at;
        if (across is { } f) replay?.SeekToIndex(Zoom.IndexAt(f));
    }

    /// <summary>The tooltip shows the mark under the pointer, else the span; it lives in the panel, over everything.</summary>
    void Hover(Vector2 at, float? across, SceneObject? hit)
    {
        if (tooltip == null || tooltipText == null) return;
        object? what = hit?.GetBehaviour<TimelineMarkButton>()?.mark;
        if (what == null && across is { } f && OverSpans(at)) what = timeline!.ItemAt(Zoom.IndexAt(f));
        if (what == null)
        {
            if (tooltip.ActiveSelf) tooltip.SetActive(false);
            shownTip = null;
            return;
        }
        // Made once per mark or span hovered, not every frame the pointer rests on it.
        if (!ReferenceEquals(shownTip, what))
        {
            shownTip = what;
            string text;
            Vector2 top;
            if (what is TimelineMark m)
            {
                text = m.Text + "  " + MyTime.FormatMilliseconds(m.TimeMs) + (m.EndMs is { } end ? "–" + MyTime.FormatMilliseconds(end) : "");
                var mr = hit!.GetBehaviour<UiRect>()!;
                var ml = mr.LocalRect;
                top = Vector2.Transform(new Vector2(ml.X + ml.Width / 2, ml.Y + ml.Height), mr.LocalToCanvas);
            }
            else
            {
                var item = (TimelineItem)what;
                text = item.Name + "  " + MyTime.FormatMilliseconds(item.StartMs) + " 起  时长 " +
                       MyTime.FormatMilliseconds((long)(item.EndIndex - item.StartIndex + 1) * ExamReplay.RecordMs);
                var l = area!.LocalRect;
                var edge = Vector2.Transform(new Vector2(0, l.Y + l.Height / 2 + TimelineImage.SpanHigh), area.LocalToCanvas);
                top = new Vector2(at.X, edge.Y);
            }
            tooltipText.Text = text;
            PlaceTooltip(top, text);
        }
        if (!tooltip.ActiveSelf) tooltip.SetActive(true);
    }

    /// <summary>Just above <paramref name="top"/> (canvas pixels), in the layout units of the tooltip's parent.</summary>
    void PlaceTooltip(Vector2 top, string text)
    {
        var r = tooltip!.GetBehaviour<UiRect>()!;
        var parent = r.ParentRect!;
        if (Matrix3x2.Invert(parent.LocalToCanvas, out var toParent))
        {
            var local = Vector2.Transform(top, toParent);
            var pl = parent.LocalRect;
            r.AnchoredPosition = local - new Vector2(pl.X, pl.Y) + new Vector2(0, 14);
        }
        r.SizeDelta = new Vector2(text.Length * 17 + 28, 36);
    }
}
