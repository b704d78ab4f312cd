using System.Numerics;

namespace Exam3D.Engine.Ui;

/// <summary>
/// Stacks the active child elements along one axis, from the top (vertical) or the left (horizontal), inside
/// the padding and with <see cref="Spacing"/> between them. Children keep their own sizes; with
/// <see cref="StretchCrossAxis"/> they span the container's cross axis.
/// </summary>
public abstract class UiLayoutGroup : UiElement
{
    public UiPadding Padding { get; set; }
    public float Spacing { get; set; }
    public bool StretchCrossAxis { get; set; }

    /// <summary>0 = stacks along x, 1 = along y.</summary>
    protected abstract int MainAxis { get; }

    /// <summary>The size the children and padding need.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float main = 0, cross = 0;
            int n = 0;
            var kids = Owner.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var r = LaidOutChild(kids[i]);
                if (r == null) continue;
                var s = r.Size;
                main += MainAxis == 0 ? s.X : s.Y;
                cross = Math.Max(cross, MainAxis == 0 ? s.Y : s.X);
                n++;
            }
            if (n > 1) main += Spacing * (n - 1);
            return MainAxis == 0
                ? new Vector2(main + Padding.Horizontal, cross + Padding.Vertical)
                : new Vector2(cross + Padding.Horizontal, main + Padding.Vertical);
        }
    }

    internal static UiRect? LaidOutChild(SceneObject child) => child.ActiveSelf && !child.IsDestroyed ? child.GetBehaviour<UiRect>() : null;

    /// <summary>Places the children now (the canvas does this in every layout pass).</summary>
    public void ArrangeChildren()
    {
        var size = Rect.Size;
        float at = MainAxis == 0 ? Padding.Left : Padding.Top;
        var kids = Owner.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = LaidOutChild(kids[i]);
            if (r == null) continue;
            // Anchor every child at the container's top-left corner; positions follow from the sizes.
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            if (StretchCrossAxis)
            {
                var s = r.SizeDelta;
                r.SizeDelta = MainAxis == 0 ? new Vector2(s.X, size.Y - Padding.Vertical) : new Vector2(size.X - Padding.Horizontal, s.Y);
            }
            var cs = r.Size;
            float x, y;
            if (MainAxis == 0) { x = at; y = Padding.Top; at += cs.X + Spacing; }
            else { x = Padding.Left; y = at; at += cs.Y + Spacing; }
            r.AnchoredPosition = new Vector2(x + r.Pivot.X * cs.X, -(y + (1 - r.Pivot.Y) * cs.Y));
        }
    }
}

public sealed class UiVerticalLayout : UiLayoutGroup
{
    protected override int MainAxis => 1;
}

public sealed class UiHorizontalLayout : UiLayoutGroup
{
    protected override int MainAxis => 0;
}
