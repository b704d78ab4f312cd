using System.Numerics;

namespace Exam3D.Engine.Ui;

/// <summary>
/// A viewport over a larger content element, scrolled by dragging or the wheel. Positions are normalised:
/// horizontally 0 = left end, 1 = right end; vertically 0 = bottom end, 1 = top end. The painter clips the
/// content to the viewport, unless <see cref="ClipsContent"/> is off.
/// </summary>
public sealed class UiScrollView : UiElement, IUiDragHandler
{
    float h, v = 1;

    public UiRect? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    /// <summary>Off for content that keeps inside the viewport by itself (a list that shows only its whole rows):
    /// clipping breaks the painter's batch in two, a cost for nothing there.</summary>
    public bool ClipsContent { get; set; } = true;
    /// <summary>Pixels scrolled per unit of the wheel axis.</summary>
    public float WheelPixels { get; set; } = 60;

    public float HorizontalNormalizedPosition { get => h; set => h = Math.Clamp(value, 0, 1); }
    public float VerticalNormalizedPosition { get => v; set => v = Math.Clamp(value, 0, 1); }

    /// <summary>Places the content for the present positions (the canvas does this in every layout pass).</summary>
    public void ApplyPosition()
    {
        if (Content == null) return;
        var view = Rect.Size;
        var c = Content;
        c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
        var size = c.Size;
        float overX = Math.Max(0, size.X - view.X), overY = Math.Max(0, size.Y - view.Y);
        // Content's top-left at the viewport's top-left, moved by the scrolled part of the overhang.
        float left = Horizontal ? -overX * h : 0;
        float top = Vertical ? overY * (1 - v) : 0;
        c.AnchoredPosition = new Vector2(left + c.Pivot.X * size.X, top - (1 - c.Pivot.Y) * size.Y);
    }

    public void OnDrag(UiPointerEvent e) => ScrollBy(e.Delta);

    /// <summary>Moves the content with the pointer by <paramref name="pixels"/> (x right, y up).</summary>
    public void ScrollBy(Vector2 pixels)
    {
        if (Content == null) return;
        var view = Rect.Size;
        var size = Content.Size;
        float overX = size.X - view.X, overY = size.Y - view.Y;
        if (Horizontal && overX > 0) HorizontalNormalizedPosition = h - pixels.X / overX;
        if (Vertical && overY > 0) VerticalNormalizedPosition = v - pixels.Y / overY;
    }
}
