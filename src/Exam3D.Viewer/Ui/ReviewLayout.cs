using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Camera;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The one arrangement of the review screen, made again each frame from the window's size and what is open:
/// <list type="bullet">
/// <item>the left column: the candidate's card, then the list, which reaches down to the bar in whole rows;</item>
/// <item>the right column under the view buttons: the item, the read-outs, the deduction banner, top down;</item>
/// <item>the bands above the bar, bottom up (the signals strip), lined up with the progress bar, which starts
/// right of the list while the list is open;</item>
/// <item>the top middle: the play state (a small badge while paused, the end card at the end) and the item banner;</item>
/// <item>what is left is the free area, where the car is kept (<see cref="ReviewFraming"/>).</item>
/// </list>
/// A panel of a later feature joins by adding itself to <see cref="Bands"/> or <see cref="RightColumn"/>.
/// All figures are layout units of the canvas (1280×720 and up, y up).
/// </summary>
public sealed class ReviewLayout : Behaviour
{
    public const float Margin = 16, Gap = 8, BarHeight = 80, ColumnWidth = 392;
    /// <summary>Where the progress bar starts and ends in the bar with no list open: after the time read-outs, before the review buttons.</summary>
    public const float SliderLeft = 340;
    public static readonly float SliderRight = 32 + ReviewPanels.BarButtonsWidth;
    /// <summary>The right column starts under the view buttons; the left column's list under the candidate's card.</summary>
    public const float RightColumnTop = 72, ListTop = 212, ListTitle = 56;
    public const float StateTop = 32, StateHeight = 52, PausedWidth = 150, EndWidth = 440, PlayButtonSize = 44;
    public const float BannerWidth = 420, BannerHeight = 72;

    /// <summary>One band above the bar: its panel and its height at a canvas scale (a band may grow on a small
    /// window to keep its text legible); <paramref name="Side"/> is the width of its captions, right of the part
    /// lined up with the progress bar.</summary>
    public sealed record Band(UiRect Rect, Func<float, float> HeightAt, float Side);

    public UiRect? panel;
    public UiRect? slider;
    public UiRect? infoCard;
    public UiRect? list;
    public readonly List<Band> Bands = new();
    public readonly List<UiRect> RightColumn = new();

    public UiRect? playButton, pausedBadge, endCard, endText, itemBanner, hint;
    public const float HintWidth = 640, HintHeight = 64;
    public ReviewFraming? framing;

    /// <summary>The space the panels leave for the car, as of the last arrangement.</summary>
    public UiRectF FreeArea { get; private set; }

    protected override void OnDisabled()
    {
        if (framing != null) framing.Raise = 0;
    }

    protected override void OnAfterUpdate() => Arrange();

    public void Arrange()
    {
        if (panel == null) return;
        var size = panel.Size;
        float w = size.X, h = size.Y;

        // The left column: the list under the candidate's card, as many whole rows as reach down to the bar.
        bool listOpen = list != null && list.Owner.ActiveSelf;
        if (listOpen)
        {
            float room = h - ListTop - (BarHeight + Margin) - ListTitle;
            int rows = Math.Max(1, (int)MathF.Floor((room + ReviewList.RowSpacing) / ReviewList.RowPitch));
            float height = ListTitle + rows * ReviewList.RowPitch - ReviewList.RowSpacing;
            Place(list!, Margin, h - ListTop - height, ColumnWidth, height);
            list!.Owner.GetBehaviour<ReviewList>()?.ShowWholeRows();
        }

        // The progress bar, and every band over it, starts right of the list while the list is open.
        float left = listOpen ? MathF.Max(SliderLeft, Margin + ColumnWidth + Margin) : SliderLeft;
        float right = w - SliderRight;
        if (slider != null)
        {
            var p = new Vector2((left - SliderRight) / 2, slider.AnchoredPosition.Y);
            var d = new Vector2(-(left + SliderRight), slider.SizeDelta.Y);
            if (slider.AnchoredPosition != p) slider.AnchoredPosition = p;
            if (slider.SizeDelta != d) slider.SizeDelta = d;
        }
        float y = BarHeight + 6, scale = UiCanvas.Root(Scene).Scale;
        foreach (var band in Bands)
        {
            if (!band.Rect.Owner.ActiveSelf) continue;
            float bandHeight = band.HeightAt(scale);
            Place(band.Rect, left, y, right - left + band.Side, bandHeight);
            y += bandHeight + 6;
        }
        float bandsTop = y;

        // The right column, top down under the view buttons.
        float top = h - RightColumnTop;
        foreach (var r in RightColumn)
        {
            float rh = r.SizeDelta.Y;
            Place(r, w - Margin - ColumnWidth, top - rh, ColumnWidth, rh);
            top -= rh + Gap;
        }

        // The top middle: the play state, then the item banner.
        float stateY = h - StateTop - StateHeight;
        bool ended = endText != null && endText.Owner.ActiveSelf;
        bool paused = playButton != null && playButton.Owner.ActiveSelf && !ended;
        if (pausedBadge != null && pausedBadge.Owner.ActiveSelf != paused) pausedBadge.Owner.SetActive(paused);
        float stateWidth = ended ? EndWidth : PausedWidth;
        float stateX = (w - stateWidth) / 2;
        if (endCard != null) Place(endCard, (w - EndWidth) / 2, stateY, EndWidth, StateHeight);
        if (pausedBadge != null) Place(pausedBadge, (w - PausedWidth) / 2, stateY, PausedWidth, StateHeight);
        if (playButton != null) Place(playButton, stateX + 4, stateY + (StateHeight - PlayButtonSize) / 2, PlayButtonSize, PlayButtonSize);
        if (endText != null) Place(endText, stateX + PlayButtonSize + 12, stateY, EndWidth - PlayButtonSize - 24, StateHeight);
        float bannerY = stateY - Gap - BannerHeight;
        if (itemBanner != null) Place(itemBanner, (w - BannerWidth) / 2, bannerY, BannerWidth, BannerHeight);

        // What is left: between the columns, over the bands and under the banner.
        float freeLeft = Margin + MathF.Max(ColumnWidth, infoCard?.SizeDelta.X ?? 0) + Margin;
        float freeRight = w - Margin - ColumnWidth - Margin;
        float freeBottom = bandsTop + Gap, freeTop = bannerY - Gap;
        FreeArea = new UiRectF(freeLeft, freeBottom, MathF.Max(0, freeRight - freeLeft), MathF.Max(0, freeTop - freeBottom));
        // The hint (loading, a failure) in the middle of it, no wider than it.
        if (hint != null)
        {
            float hw = MathF.Min(HintWidth, FreeArea.Width);
            Place(hint, (w - hw) / 2, FreeArea.Y + (FreeArea.Height - HintHeight) / 2, hw, HintHeight);
        }
        // The car stands in the middle of the picture; raised (never lowered) into the middle of the free area.
        if (framing != null) framing.Raise = MathF.Max(0, (freeBottom + freeTop) / 2 - h / 2) / h;
    }

    /// <summary>Puts <paramref name="r"/> at (<paramref name="x"/>, <paramref name="y"/>) from its parent's bottom-left.</summary>
    static void Place(UiRect r, float x, float y, float w, float h)
    {
        if (r.AnchorMin != Vector2.Zero) r.AnchorMin = Vector2.Zero;
        if (r.AnchorMax != Vector2.Zero) r.AnchorMax = Vector2.Zero;
        if (r.Pivot != Vector2.Zero) r.Pivot = Vector2.Zero;
        var p = new Vector2(x, y);
        var s = new Vector2(w, h);
        if (r.AnchoredPosition != p) r.AnchoredPosition = p;
        if (r.SizeDelta != s) r.SizeDelta = s;
    }
}
