using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Exam3D.Engine.Assets;

/// <summary>
/// Changes made inside a model's root, in the glTF file itself. The viewer sets the root's position and heading
/// from the records, so a rotation or scale left on the root (a car modelled in centimetres under a root scaled
/// 0.01, or along x under a root turned 90°) would be lost or would drive sideways: it is applied to the root's
/// children instead, and the root keeps only its position. A mesh on the root itself moves to a child
/// "ROOT_mesh" that carries the same change, with the root's MeshCollider.
/// </summary>
public static class RootPlacement
{
    /// <summary>Applies the root's rotation and scale to its children; one line saying what was applied, or null
    /// when the root had none (or the viewer makes the root).</summary>
    public static string? Bake(ModelRoot model)
    {
        if (GltfLayout.Root(model) is not { } root) return null;
        var local = root.LocalMatrix;
        var linear = local with { M41 = 0, M42 = 0, M43 = 0 };
        if (IsIdentity(linear)) return null;
        Inside(root, linear);
        root.LocalMatrix = Matrix4x4.CreateTranslation(local.Translation);
        return $"root '{NameOf(root)}': {Describe(linear)} applied";
    }

    /// <summary>Puts <paramref name="change"/> after the placement of every child of the model's root (of every
    /// top-level node, when the viewer makes the root).</summary>
    public static void Inside(ModelRoot model, Matrix4x4 change)
    {
        if (GltfLayout.Root(model) is { } root) Inside(root, change);
        else
            foreach (var top in GltfLayout.Tops(model)) Place(top, change);
    }

    static void Inside(Node root, Matrix4x4 change)
    {
        foreach (var child in root.VisualChildren.ToList()) Place(child, change);
        if (root.Mesh == null) return;
        var holder = root.CreateNode(NameOf(root) + "_mesh");
        holder.Mesh = root.Mesh;
        root.Mesh = null;
        holder.LocalMatrix = change;
        MoveMeshColliders(root, holder);
    }

    /// <summary>A MeshCollider collides with its own object's mesh, so it goes where the mesh went (a ground
    /// plane scaled in Blender's object mode is a venue's root as often as not).</summary>
    static void MoveMeshColliders(Node root, Node holder)
    {
        if (root.Extras is not JsonObject extras || extras[GltfImporter.ExtrasKey] is not { } value) return;
        var ours = value is JsonValue text && text.TryGetValue(out string? json) ? Parse(json) : value as JsonObject;
        if (ours?["components"] is not JsonArray list) return;
        var moved = list.Where(c => c?["type"] is JsonValue t && t.TryGetValue(out string? type)
                                    && type.Equals("MeshCollider", StringComparison.OrdinalIgnoreCase)).ToList();
        if (moved.Count == 0) return;
        var kept = (JsonObject)ours.DeepClone();
        kept["components"] = new JsonArray(list.Except(moved).Select(c => c?.DeepClone()).ToArray());
        var rootExtras = (JsonObject)extras.DeepClone();
        rootExtras[GltfImporter.ExtrasKey] = kept;
        root.Extras = rootExtras;
        holder.Extras = new JsonObject
        {
            [GltfImporter.ExtrasKey] = new JsonObject { ["components"] = new JsonArray(moved.Select(c => c?.DeepClone()).ToArray()) },
        };
    }

    static JsonObject? Parse(string json)
    {
        try { return JsonNode.Parse(json) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    // Local placement is child-then-parent (row vectors): the change comes after the node's own placement.
    static void Place(Node node, Matrix4x4 change) => node.LocalMatrix = node.LocalMatrix * change;

    static string NameOf(Node n) => GltfLayout.NameOf(n);

    static bool IsIdentity(Matrix4x4 m)
    {
        var d = m - Matrix4x4.Identity;
        return new[] { d.M11, d.M12, d.M13, d.M21, d.M22, d.M23, d.M31, d.M32, d.M33 }.All(x => MathF.Abs(x) < 1e-6f);
    }

    /// <summary>"scale 0.01 and rotation", "rotation", "scale (1, 2, 1)", or "shear" when it has no scale and rotation.</summary>
    static string Describe(Matrix4x4 linear)
    {
        if (!Matrix4x4.Decompose(linear, out var s, out var r, out _)) return "scale, rotation and shear";
        bool scaled = Vector3.Distance(s, Vector3.One) > 1e-6f;
        bool turned = MathF.Abs(MathF.Abs(r.W) - 1) > 1e-6f;
        string scale = MathF.Abs(s.X - s.Y) < 1e-6f && MathF.Abs(s.X - s.Z) < 1e-6f
            ? "scale " + Number(s.X)
            : $"scale ({Number(s.X)}, {Number(s.Y)}, {Number(s.Z)})";
        return scaled && turned ? scale + " and rotation" : scaled ? scale : "rotation";
    }

    static string Number(float x) => x.ToString("0.######", CultureInfo.InvariantCulture);
}
