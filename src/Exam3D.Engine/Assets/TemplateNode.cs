using System.Numerics;
using System.Text.Json.Nodes;
using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Assets;

/// <summary>A component to create on instancing: a registered type name and its fields (read-only).</summary>
public sealed record ComponentEntry(string Type, JsonObject Fields);

/// <summary>One line that importing a model gave.</summary>
public sealed record ImportNote(Logging.LogLevel Level, string Message);

/// <summary>A drawn part of a node: a mesh shared by every instance, and its material.</summary>
public sealed record MeshPart(Mesh Mesh, Material Material);

/// <summary>One node of a model template, already in our axes.</summary>
public sealed class TemplateNode
{
    public string Name { get; init; } = "";
    public bool Active { get; init; } = true;
    public Vector3 LocalPosition { get; init; }
    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;
    public Vector3 LocalScale { get; init; } = Vector3.One;
    public List<MeshPart> Parts { get; } = new();
    public List<ComponentEntry> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>This node and its descendants, depth first, parents before children.</summary>
    public IEnumerable<TemplateNode> Subtree()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.Subtree())
                yield return d;
    }
}
