using SharpGLTF.Schema2;
using GScene = SharpGLTF.Schema2.Scene;

namespace Exam3D.Engine.Assets;

/// <summary>
/// Which part of a glTF file becomes the model: the default scene (else the first), without the nodes that only
/// hold a camera or a lamp — the view has its own cameras and its lamps are Light components, and an exported
/// camera beside the car must not make the viewer wrap the car in a root of its own.
/// </summary>
public static class GltfLayout
{
    /// <summary>The scene that is read.</summary>
    public static GScene? SceneOf(ModelRoot model) => model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();

    /// <summary>The scene's top-level nodes that are kept.</summary>
    public static List<Node> Tops(ModelRoot model) => SceneOf(model)?.VisualChildren.Where(n => !IsLeftOut(n)).ToList() ?? [];

    /// <summary>The model's root when the scene has one kept top-level node; null when the viewer makes one.</summary>
    public static Node? Root(ModelRoot model) => Tops(model) is [var only] ? only : null;

    public enum Kind { Kept, Camera, Lamp }

    /// <summary>A node that is no more than a camera or a lamp: no mesh, none of our components, and every child
    /// of the same kind.</summary>
    public static bool IsLeftOut(Node node) => KindOf(node) != Kind.Kept;

    /// <summary>Whether a node is kept, or left out as a camera or a lamp.</summary>
    public static Kind KindOf(Node node)
    {
        if (node.Mesh != null || node.Extras is System.Text.Json.Nodes.JsonObject o && o.ContainsKey(GltfImporter.ExtrasKey)) return Kind.Kept;
        if (node.Camera != null) return Kind.Camera;
        if (node.PunctualLight != null) return Kind.Lamp;
        var kinds = node.VisualChildren.Select(KindOf).ToList();
        return kinds.Count > 0 && kinds.All(k => k != Kind.Kept) ? kinds[0] : Kind.Kept;
    }

    /// <summary>A node's name, or "nodeN" by its index when it has none.</summary>
    public static string NameOf(Node n) => string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name;
}
