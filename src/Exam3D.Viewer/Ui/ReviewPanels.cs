using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>The review controls of the replay panel, as built; <see cref="Bind"/> ties them to the replay.</summary>
public sealed record ReviewControls(
    TimelineBar Timeline, ReviewList List, SignalStrip Strip, RateButton Rate,
    PanelButton RateButton, PanelButton ListButton, PanelButton StripButton, PanelButton WholeDriveButton, PanelButton NoteButton,
    PanelButton ShareButton)
{
    /// <summary>The "全程" button lit while the whole drive is shown.</summary>
    public void ShowWholeDrive(bool on)
    {
        if (WholeDriveButton.Owner.GetBehaviour<UiImage>() is { } back) back.Color = Rgba(on ? Accent : ReviewPanels.ButtonColor);
    }

    /// <summary>The note being typed in place; null before <see cref="Bind"/> or without notes.</summary>
    public NoteEditor? Notes { get; private set; }

    /// <summary>A note at the record on screen: typed in place, or bare where no editor is.</summary>
    public void MarkHere(ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.tracks == null) return;
        long here = Math.Max(0, replay.shownIndex) * (long)ExamReplay.RecordMs;
        if (Notes != null) Notes.BeginNew(here);
        else replay.Owner.GetBehaviour<Review.Notes.ReplayNotes>()?.Add(here, null, "");
    }

    /// <summary>A note on records <paramref name="from"/> to <paramref name="to"/> (a Shift-drag on the timeline),
    /// typed in place as one at a moment is.</summary>
    public void MarkRange(ExamReplay replay, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.tracks == null || to <= from) return;
        long fromMs = (long)from * ExamReplay.RecordMs, toMs = (long)to * ExamReplay.RecordMs;
        if (Notes != null) Notes.BeginNew(fromMs, toMs);
        else replay.Owner.GetBehaviour<Review.Notes.ReplayNotes>()?.Add(fromMs, toMs, "");
    }

    public void Bind(ExamReplay replay)
    {
        Timeline.Bind(replay);
        List.Bind(replay);
        Strip.Bind(replay);
        FindingMarks.Attach(Timeline, replay);
        FindingSpans.Attach(Strip, replay);
        NoteMarks.Attach(Timeline, replay);
        NoteStripMarks.Attach(Strip, replay);
        GhostSpans.Attach(Timeline, replay);
        GhostStripLines.Attach(Strip, replay);
        GhostAlignButton.Attach(List, replay);
        Rate.replay = replay;
        RateButton.OnClick.AddListener(_ => replay.CycleRate());
        ListButton.OnClick.AddListener(_ => List.Toggle());
        StripButton.OnClick.AddListener(_ => Strip.Toggle());
        Notes = NoteEditor.Attach(List.Owner.Parent!, replay);
        List.editor = Notes;
        NoteButton.OnClick.AddListener(_ => MarkHere(replay));
        Timeline.RangeMarked += (from, to) => MarkRange(replay, from, to);
    }
}

/// <summary>
/// Builds the review controls into the subject-three panel: the timeline over the progress bar, the rate, list
/// and signals buttons at the bar's right end, the deductions-and-items list on the left and the signals strip
/// above the bar, lined up with the progress bar so a column of the strip is the same moment as the bar above.
/// </summary>
public static class ReviewPanels
{
    const float ButtonGap = 8;
    static readonly float[] ButtonWidths = [96, 64, 64, 64, 64, 64];
    internal const uint ButtonColor = 0xFFFFFF22;
    public static readonly float BarButtonsWidth = ButtonWidths.Sum() + ButtonWidths.Length * ButtonGap;
    const float BarHeight = ReviewLayout.BarHeight, CaptionWidth = 76;
    /// <summary>The smallest text of the review panels: legible on an 800×480 window, where the panels shrink.</summary>
    public const int CaptionFont = 18;

    /// <summary>How many screen pixels wide <paramref name="r"/> is drawn, as of the last layout: a picture made
    /// for it pixel for pixel needs that many columns, whatever the panels' scale.</summary>
    internal static int PixelWidth(UiRect r)
    {
        var m = r.LocalToCanvas;
        float scale = r.LayoutStamp == 0 ? 1 : new Vector2(m.M11, m.M12).Length();
        return Math.Max(1, (int)MathF.Round(r.Size.X * scale));
    }

    public static ReviewControls Build(Scene s, SceneObject panel, SceneObject bar, SceneObject slider)
    {
        var timeline = Timeline(s, bar, slider);

        float x = -20;
        var buttons = new PanelButton[ButtonWidths.Length];
        string[] captions = ["1×", "列表", "信号", "全程", "标记", "分享"];
        UiText? rateLabel = null;
        for (int i = ButtonWidths.Length - 1; i >= 0; i--)
        {
            var o = At(s, bar, "Review" + i, new Vector2(1, 0.5f), new Vector2(x - ButtonWidths[i] / 2, 0), new Vector2(ButtonWidths[i], 40));
            o.GetBehaviour<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            Fill(o, ButtonColor, 10, raycast: true);
            var label = Text(Stretch(s, o, "Label"), captions[i], 18, 0xFFFFFFFF, UiTextAlign.MiddleCenter);
            if (i == 0) rateLabel = label;
            buttons[i] = o.AddBehaviour<PanelButton>();
            x -= ButtonWidths[i] + ButtonGap;
        }
        var rate = buttons[0].Owner.AddBehaviour<RateButton>();
        rate.label = rateLabel;

        var list = List(s, panel);
        var strip = Strip(s, panel);
        strip.zoom = timeline.Zoom;
        // Last, so it is drawn over the strip and the list.
        var tooltip = Node(s, panel, "MarkTip", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(200, 36));
        Fill(tooltip, 0x0E141BF0, 8);
        timeline.tooltipText = Text(Inset(s, tooltip, "Text", 12, 0), "", 18, 0xFFFFFFFF, UiTextAlign.MiddleCenter);
        tooltip.SetActive(false);
        timeline.tooltip = tooltip;
        return new ReviewControls(timeline, list, strip, rate, buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
    }

    static TimelineBar Timeline(Scene s, SceneObject bar, SceneObject slider)
    {
        var layer = Stretch(s, slider, "Timeline");
        // Over the track and its fill, under the handle.
        var handle = slider.Children.FirstOrDefault(c => c.Name == "Handle");
        if (handle != null) layer.SiblingIndex = handle.SiblingIndex;
        var picture = Stretch(s, layer, "Picture").AddBehaviour<UiRawImage>();
        picture.RaycastTarget = false;
        var t = bar.AddBehaviour<TimelineBar>();
        t.area = slider.GetBehaviour<UiRect>();
        t.layer = layer;
        t.image = picture;
        t.totalText = bar.Children.FirstOrDefault(c => c.Name == "TextTotalTime")?.GetBehaviour<UiText>();
        return t;
    }

    static ReviewList List(Scene s, SceneObject panel)
    {
        // Placed and sized by the review layout.
        var card = Node(s, panel, "ReviewList", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(16, BarHeight + 16), new Vector2(392, 400));
        Fill(card, Card, 14, raycast: true);
        Text(At(s, card, "Title", new Vector2(0, 1), new Vector2(16, -6), new Vector2(360, 36)), "扣分与项目  (D)", 20, 0xB8C4D0FF, UiTextAlign.MiddleLeft);
        var listObject = Node(s, card, "Rows", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(-16, -56));
        listObject.SetActive(false);
        // The list shows only its rows wholly inside the window (ReviewList), so nothing needs clipping.
        listObject.AddBehaviour<UiScrollView>().ClipsContent = false;
        var vertical = Node(s, listObject, "Vertical", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(376, 0));
        vertical.AddBehaviour<UiVerticalLayout>().StretchCrossAxis = true;
        vertical.AddBehaviour<UiContentSizeFitter>().HorizontalFit = UiFitMode.Unconstrained;
        Stretch(s, listObject, "Horizontal").AddBehaviour<UiHorizontalLayout>();
        var view = listObject.AddBehaviour<ListView>();
        view._spacing = ReviewList.RowSpacing;
        // Filled whole once per exam: rows growing in would only wait, and a grow or shrink cut short by hiding
        // the list would leave a row half grown or a let-go row drawn for good.
        view.AnimationTime = 0;
        Fill(listObject, 0x00000000, 0, raycast: true);
        listObject.SetActive(true);
        var r = card.AddBehaviour<ReviewList>();
        r.list = view;
        r.panel = card;
        card.SetActive(false);
        return r;
    }

    /// <summary>Width of the strip's captions, right of the picture: one column, each caption beside its row.</summary>
    public const float StripSide = SignalStrip.CaptionWidth + 12;

    /// <summary>The signals strip: the picture lined up with the progress bar (the review layout puts it there),
    /// the captions in one column on its right, each in its band's colour beside its row (placed by the strip).</summary>
    static SignalStrip Strip(Scene s, SceneObject panel)
    {
        float h = SignalStripImage.Height;
        var card = Node(s, panel, "SignalStrip", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(340, BarHeight + 6), new Vector2(600, SignalStrip.PanelHeightAt(1)));
        // A backdrop behind the captions only: the picture brings its own, and a second layer under all of it
        // would cost a frame as much again to blend.
        Fill(Node(s, card, "Captions", new Vector2(1, 0), Vector2.One, new Vector2(1, 0), Vector2.Zero, new Vector2(StripSide, 0)), Card, 10);
        var image = Node(s, card, "Signals", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, SignalStrip.Inset), new Vector2(-StripSide, h));
        var raw = image.AddBehaviour<UiRawImage>();
        raw.RaycastTarget = true;
        var captions = new UiText[RecordSeries.FlagCount + 2];
        for (int b = 0; b < RecordSeries.FlagCount; b++)
            captions[b] = Text(At(s, card, "Caption" + b, new Vector2(1, 0), Vector2.Zero, Vector2.Zero), RecordSeries.FlagNames[b], SignalStripImage.BandPitch,
                SignalStripImage.BandColors[b], UiTextAlign.MiddleLeft);
        captions[^2] = Text(At(s, card, "SpeedCaption", new Vector2(1, 0), Vector2.Zero, Vector2.Zero), "车速", SignalStripImage.BandPitch, SignalStripImage.SpeedColor, UiTextAlign.MiddleLeft);
        captions[^1] = Text(At(s, card, "EngineCaption", new Vector2(1, 0), Vector2.Zero, Vector2.Zero), "转速", SignalStripImage.BandPitch, SignalStripImage.EngineColor, UiTextAlign.MiddleLeft);
        var cursor = Node(s, image, "Cursor", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, h));
        Fill(cursor, 0xFFFFFFFF);
        // The read-out of the values under the pointer, over the strip's top-left on a backdrop of its own size.
        var back = Node(s, card, "Readout", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 4), new Vector2(200, 30));
        Fill(back, 0x0E141BF0, 8);
        var readout = Text(Inset(s, back, "Text", 12, 0), "", CaptionFont, 0xFFFFFFFF, UiTextAlign.MiddleLeft);
        back.SetActive(false);
        var strip = card.AddBehaviour<SignalStrip>();
        strip.image = raw;
        strip.cursor = cursor.GetBehaviour<UiRect>();
        strip.readout = readout;
        strip.readoutBack = back.GetBehaviour<UiRect>();
        strip.panel = card;
        strip.captions = captions;
        strip.FitRows(UiCanvas.Root(s).Scale);
        card.SetActive(false);
        return strip;
    }
}
