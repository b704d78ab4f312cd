using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>Keeps every active child element the size of this element and centred in it, each frame
/// (the portrait frame of the track display, whose content comes back from full screen at another size).</summary>
public sealed class UiFitChildren : UiElement
{
    protected override void OnAfterUpdate()
    {
        var size = Rect.Size;
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveSelf || child.GetBehaviour<UiRect>() is not { } r || r.Rotation != 0) continue;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.SizeDelta = size;
            r.AnchoredPosition = new Vector2(r.Pivot.X * size.X, -(1 - r.Pivot.Y) * size.Y);
        }
    }
}
