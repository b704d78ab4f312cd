namespace Exam3D.Engine.Rendering;

/// <summary>Draws a mesh at its object's placement while the behaviour is live.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool CastsShadow { get; set; } = true;
}
