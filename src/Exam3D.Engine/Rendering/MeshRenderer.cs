namespace Exam3D.Engine.Rendering;

/// <summary>Draws a mesh at its object's placement while the behaviour is live.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool CastsShadow { get; set; } = true;

    /// <summary>The object never moves once loaded (scenery): the renderer may merge it with its neighbours.</summary>
    public bool Static { get; set; }

    /// <summary>Marks every renderer under <paramref name="root"/>, inactive ones included, as <see cref="Static"/>.</summary>
    public static void MarkStatic(SceneObject root)
    {
        foreach (var r in root.GetBehavioursInSubtree<MeshRenderer>(includeInactive: true)) r.Static = true;
    }
}
