using System.Numerics;

namespace Exam3D.Engine.Ui;

/// <summary>A UI behaviour that lives on an element with a rectangle; the rectangle is added when missing.</summary>
public abstract class UiElement : Behaviour
{
    UiRect? rect;

    public UiRect Rect
    {
        get
        {
            if (rect != null && !rect.IsDestroyed) return rect;
            rect = Owner.GetBehaviour<UiRect>() ?? Owner.AddBehaviour<UiRect>();
            return rect;
        }
    }

    protected internal override void OnCreate() => _ = Rect;
}

/// <summary>Something drawn in the element's rectangle, in a colour (RGBA 0..1), that can catch the pointer.</summary>
public abstract class UiGraphic : UiElement
{
    public Vector4 Color { get; set; } = Vector4.One;
    /// <summary>The pointer hits this element where the graphic is.</summary>
    public bool RaycastTarget { get; set; } = true;
}
