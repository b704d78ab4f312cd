using System.Numerics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Ui;

/// <summary>
/// The rectangle of a UI element, placed in its parent's rectangle. Units are screen pixels, x right, y up.
/// Anchors (0..1 of the parent's size) fix the reference points; the pivot (0..1 of the own size) is the point that
/// the anchored position places and about which the element scales and turns. Rotation is in degrees
/// about the screen normal, positive counter-clockwise.
/// </summary>
public sealed class UiRect : Behaviour
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond what the anchors span; with coinciding anchors it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    public float Rotation { get; set; }

    /// <summary>Placement in canvas space as of the last layout pass (canvas origin bottom-left, y up).</summary>
    public Matrix3x2 LocalToCanvas { get; internal set; } = Matrix3x2.Identity;
    /// <summary>Rotation in canvas space as of the last layout pass, degrees counter-clockwise.</summary>
    public float CanvasRotation { get; internal set; }
    /// <summary>The layout pass that last placed this rectangle; 0 before any.</summary>
    public long LayoutStamp { get; internal set; }

    public UiRect? ParentRect => Owner.Parent?.GetBehaviour<UiRect>();

    /// <summary>The size of the parent's rectangle; the screen's for a rectangle with no parent rectangle.</summary>
    public Vector2 ParentSize
    {
        get
        {
            var p = ParentRect;
            if (p != null) return p.Size;
            var s = Scene.GetService<IScreen>();
            return s != null ? new Vector2(s.Width, s.Height) : UiCanvas.DefaultSize;
        }
    }

    /// <summary>The rectangle's width and height now; setting it keeps the anchors and changes <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var c = Owner.GetBehaviour<UiCanvas>();
            if (c != null && ParentRect == null) return c.Size;
            return ParentSize * (AnchorMax - AnchorMin) + SizeDelta;
        }
        set => SizeDelta = value - ParentSize * (AnchorMax - AnchorMin);
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>Sets one axis of the size (0 = width, 1 = height).</summary>
    public void SetSize(int axis, float value) { if (axis == 0) Width = value; else Height = value; }
    public float GetSize(int axis) => axis == 0 ? Size.X : Size.Y;

    /// <summary>Sets one axis of the scale (0 = x, 1 = y).</summary>
    public void SetScale(int axis, float value) => Scale = axis == 0 ? new Vector2(value, Scale.Y) : new Vector2(Scale.X, value);

    /// <summary>The own rectangle in its local space (origin at the pivot): x, y of the lower-left corner, width, height.</summary>
    public UiRectF LocalRect
    {
        get
        {
            var s = Size;
            return new UiRectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    internal Vector2 PivotInParent(in UiRectF parent)
    {
        var min = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var max = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        return min + (max - min) * Pivot + AnchoredPosition;
    }

    internal Matrix3x2 LocalToParent(in UiRectF parent) =>
        Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(PivotInParent(parent));

    /// <summary>Placement in canvas space computed now, not waiting for the layout pass.</summary>
    public Matrix3x2 ComputeLocalToCanvas()
    {
        var p = ParentRect;
        if (p == null) return Owner.GetBehaviour<UiCanvas>() is { } c ? Matrix3x2.CreateScale(c.Scale) : LocalToParent(new UiRectF(0, 0, ParentSize.X, ParentSize.Y));
        return LocalToParent(p.LocalRect) * p.ComputeLocalToCanvas();
    }

    float ComputeCanvasRotation() => Rotation + (ParentRect?.ComputeCanvasRotation() ?? 0);

    /// <summary>Makes this element a child of <paramref name="parent"/>; with <paramref name="keepPlacement"/> it stays
    /// where it is on the screen (position and rotation), as far as its new anchors allow.</summary>
    public void SetParent(SceneObject? parent, bool keepPlacement)
    {
        if (!keepPlacement) { Owner.SetParent(parent); return; }
        var pivotCanvas = Vector2.Transform(Vector2.Zero, ComputeLocalToCanvas());
        float rotCanvas = ComputeCanvasRotation();
        Owner.SetParent(parent);
        var p = ParentRect;
        if (p == null) return;
        Matrix3x2.Invert(p.ComputeLocalToCanvas(), out var inv);
        var local = Vector2.Transform(pivotCanvas, inv);
        AnchoredPosition += local - PivotInParent(p.LocalRect);
        Rotation = rotCanvas - p.ComputeCanvasRotation();
    }

    /// <summary>True when <paramref name="canvasPoint"/> lies inside the rectangle as last laid out.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }
}

/// <summary>An axis-aligned rectangle: lower-left corner (y up) or upper-left (screen space), width, height.</summary>
public readonly record struct UiRectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
