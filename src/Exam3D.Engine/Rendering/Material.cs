using System.Numerics;

namespace Exam3D.Engine.Rendering;

/// <summary>How a mesh looks: a base colour (times the texture and vertex colours), and light it gives off.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    /// <summary>RGBA in 0..1.</summary>
    public Vector4 BaseColor { get; set; } = Vector4.One;
    public Texture? Texture { get; set; }
    /// <summary>Light given off, RGB in 0..1 or more; drawn unlit on top of the lit colour.</summary>
    public Vector3 Emissive { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>Alpha below 1 blends when true.</summary>
    public bool Transparent { get; set; }

    public static Material Colored(float r, float g, float b, float a = 1f) => new() { BaseColor = new Vector4(r, g, b, a) };
}
