using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Ui;

/// <summary>Shows a texture or a render texture stretched over the rectangle, tinted by the colour.</summary>
public sealed class UiRawImage : UiGraphic
{
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, in 0..1 texture coordinates (x, y from the top-left, width, height).</summary>
    public UiRectF UvRect { get; set; } = new(0, 0, 1, 1);
}
