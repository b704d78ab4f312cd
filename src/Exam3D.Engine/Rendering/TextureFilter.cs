namespace Exam3D.Engine.Rendering;

/// <summary>
/// How pictures on surfaces are sampled. <see cref="Auto"/> picks per GL: software GL (the rasteriser on
/// machines without a graphics card) gets <see cref="Bilinear"/>, which there costs clearly less than
/// <see cref="Trilinear"/> and looks nearly the same on a venue's ground; real GPUs get trilinear.
/// </summary>
public enum TextureFilter
{
    Auto,
    /// <summary>Nearest texel, no mipmaps: cheapest, blocky up close and shimmering far off.</summary>
    Point,
    /// <summary>Bilinear within the nearest mipmap level.</summary>
    Bilinear,
    /// <summary>Bilinear in the two nearest mipmap levels, blended.</summary>
    Trilinear,
}
