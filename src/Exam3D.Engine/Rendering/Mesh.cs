using System.Numerics;

namespace Exam3D.Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU side, in the object's own space. The renderer uploads it once and reuses the
/// upload for every object that shares this instance (templates share meshes with their copies).
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    /// <summary>Vertex colours, RGBA in 0..1.</summary>
    public Vector4[]? Colors { get; set; }
    /// <summary>Triangles, three indices each; see <see cref="Winding"/>.</summary>
    public int[] Indices { get; set; } = [];

    /// <summary>Front faces are clockwise seen from outside, as a left-handed space draws them.</summary>
    public const string Winding = "clockwise";

    /// <summary>Bumped when the data changes, so a backend knows to upload again.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>Set by the backend that uploaded this mesh.</summary>
    public object? BackendHandle { get; set; }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
