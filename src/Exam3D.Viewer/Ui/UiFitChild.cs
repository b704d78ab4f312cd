using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>Keeps one child element, while it is a child here and upright, the size of this element and centred
/// in it, each frame (the portrait frame of the track display, whose content comes back from full screen at
/// another size).</summary>
public sealed class UiFitChild : UiElement
{
    public UiRect? child;

    protected override void OnAfterUpdate()
    {
        if (child == null || child.Owner.Parent != Owner || child.Rotation != 0) return;
        var size = Rect.Size;
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(child.Pivot.X * size.X, -(1 - child.Pivot.Y) * size.Y);
    }
}
