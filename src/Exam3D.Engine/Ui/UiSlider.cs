using System.Numerics;

namespace Exam3D.Engine.Ui;

/// <summary>
/// A horizontal slider with a value in 0..1, dragged by the pointer. Listeners hear every change of the value,
/// programmatic ones included. <see cref="Fill"/> spans the track up to the value; <see cref="Handle"/> sits at it.
/// </summary>
public sealed class UiSlider : UiElement, IUiPointerDownHandler, IUiDragHandler
{
    float value;

    public UiEvent<float> OnValueChanged { get; } = new();
    public UiRect? Fill { get; set; }
    public UiRect? Handle { get; set; }
    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (v == this.value) return;
            this.value = v;
            UpdateVisuals();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) { value = Math.Clamp(v, 0, 1); UpdateVisuals(); }

    public void UpdateVisuals()
    {
        if (Fill != null) { Fill.AnchorMin = Vector2.Zero; Fill.AnchorMax = new Vector2(value, 1); }
        if (Handle != null) { Handle.AnchorMin = new Vector2(value, 0); Handle.AnchorMax = new Vector2(value, 1); }
    }

    public void OnPointerDown(UiPointerEvent e) => SetFromPointer(e.Position);
    public void OnDrag(UiPointerEvent e) => SetFromPointer(e.Position);

    void SetFromPointer(Vector2 canvasPoint)
    {
        if (!Interactable || !Matrix3x2.Invert(Rect.LocalToCanvas, out var inv)) return;
        var local = Vector2.Transform(canvasPoint, inv);
        var r = Rect.LocalRect;
        if (r.Width > 0) Value = (local.X - r.X) / r.Width;
    }
}
