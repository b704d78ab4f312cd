using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>The look every toggle of the view shares: a dark rounded card, and a blue inset that shows while it is on.</summary>
public static class ToggleLook
{
    /// <summary>Gives <paramref name="toggle"/>'s object the card and returns the inset, the toggle's checkmark.</summary>
    public static SceneObject Add(Scene scene, SceneObject toggle)
    {
        var bg = toggle.AddBehaviour<UiImage>();
        bg.Color = new Vector4(0.1f, 0.12f, 0.16f, 0.72f);
        bg.CornerRadius = 8;
        var mark = scene.CreateObject("Checkmark", toggle);
        var mr = mark.AddBehaviour<UiRect>();
        mr.AnchorMin = Vector2.Zero; mr.AnchorMax = Vector2.One; mr.SizeDelta = new Vector2(-6, -6);
        var mi = mark.AddBehaviour<UiImage>();
        mi.Color = new Vector4(0.16f, 0.55f, 0.95f, 0.95f);
        mi.CornerRadius = 6;
        mi.RaycastTarget = false;
        return mark;
    }
}
