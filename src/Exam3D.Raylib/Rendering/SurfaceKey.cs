using System.Numerics;
using System.Runtime.CompilerServices;
using Exam3D.Engine.Rendering;

namespace Exam3D.Raylib.Rendering;

/// <summary>
/// What a material sets on the shader, compared by value: the materials of models imported apart (the cars of
/// a monitor archive) are equal when they look the same, so their parts can share a draw.
/// </summary>
public readonly record struct SurfaceKey(Vector4 BaseColor, Texture? Texture, Vector3 Emissive, bool DoubleSided)
{
    public static SurfaceKey Of(Material m) => new(m.BaseColor, m.Texture, m.Emissive, m.DoubleSided);

    /// <summary>An order that keeps draws of one texture and one set of shader values together.</summary>
    public static int Order(SurfaceKey a, SurfaceKey b)
    {
        int c = (a.Texture == null ? 0 : RuntimeHelpers.GetHashCode(a.Texture)).CompareTo(b.Texture == null ? 0 : RuntimeHelpers.GetHashCode(b.Texture));
        if (c != 0) return c;
        c = a.DoubleSided.CompareTo(b.DoubleSided);
        if (c != 0) return c;
        c = a.Emissive.X.CompareTo(b.Emissive.X);
        if (c != 0) return c;
        c = a.Emissive.Y.CompareTo(b.Emissive.Y);
        if (c != 0) return c;
        return a.Emissive.Z.CompareTo(b.Emissive.Z);
    }
}
