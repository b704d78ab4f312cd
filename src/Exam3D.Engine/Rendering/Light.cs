using System.Numerics;

namespace Exam3D.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>A light that shines while its object is active; a directional one shines along its object's +z.</summary>
public sealed class Light : Behaviour
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Vector3 Color { get; set; } = Vector3.One;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light, metres.</summary>
    public float Range { get; set; } = 3f;
}

/// <summary>Scene-wide light settings: the sky and the ambient light.</summary>
public sealed class Environment
{
    public Vector3 Ambient { get; set; } = new(0.38f, 0.40f, 0.45f);
    public Vector3 SkyColor { get; set; } = new(0.62f, 0.78f, 0.93f);
}
