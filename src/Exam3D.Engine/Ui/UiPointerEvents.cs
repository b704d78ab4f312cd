using System.Numerics;

namespace Exam3D.Engine.Ui;

/// <summary>A pointer event: where (screen pixels, origin bottom-left, y up), how far it moved this frame (in the
/// canvas's layout units), what it hit.</summary>
public sealed class UiPointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The topmost element under the pointer when it went down.</summary>
    public SceneObject? PressedOn { get; internal set; }
    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int PointerId { get; internal set; }
}

/// <summary>Receives a pointer going down on its element (or on a child element that does not take it itself).</summary>
public interface IUiPointerDownHandler { void OnPointerDown(UiPointerEvent e); }

/// <summary>Receives the pointer going up after it went down on its element, wherever the pointer is then.</summary>
public interface IUiPointerUpHandler { void OnPointerUp(UiPointerEvent e); }

/// <summary>Receives a press and release both on its element.</summary>
public interface IUiPointerClickHandler { void OnPointerClick(UiPointerEvent e); }

/// <summary>Receives the pointer's moves while it is held after going down on its element.</summary>
public interface IUiDragHandler { void OnDrag(UiPointerEvent e); }
