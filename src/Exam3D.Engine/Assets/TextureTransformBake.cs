using System.Numerics;

namespace Exam3D.Engine.Assets;

/// <summary>
/// A glTF texture transform (offset, rotation, scale) applied to texture coordinates once, at import, rather than
/// in the shader each frame: uv' = T · R · S · uv with R = [cos r, sin r; −sin r, cos r], as the extension defines
/// it. Linear in uv, so applied at the vertices it gives every pixel what applying it per pixel would.
/// </summary>
public static class TextureTransformBake
{
    public static void Apply(Span<Vector2> uvs, Vector2 offset, float rotation, Vector2 scale)
    {
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        foreach (ref var uv in uvs)
        {
            float u = uv.X * scale.X, v = uv.Y * scale.Y;
            uv = new Vector2(c * u + s * v + offset.X, -s * u + c * v + offset.Y);
        }
    }
}
