namespace Exam3D.Engine.Ui;

/// <summary>A box of solid colour filling the rectangle, with rounded corners when <see cref="CornerRadius"/> is above 0.</summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>Corner radius in pixels.</summary>
    public float CornerRadius { get; set; }
}
