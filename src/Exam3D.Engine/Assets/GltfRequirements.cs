using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Exam3D.Engine.Assets;

/// <summary>
/// Checks a model's <c>extensionsRequired</c> before it is parsed: a model that needs what the importer cannot
/// read (compressed meshes above all) is refused with one line naming the extension, instead of failing deep in
/// the parser or loading without its geometry.
/// </summary>
public static class GltfRequirements
{
    /// <summary>Required extensions the importer reads: quantized attributes decode like plain ones.</summary>
    static readonly HashSet<string> Readable = new(StringComparer.Ordinal) { "KHR_mesh_quantization" };

    static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal)
    {
        ["KHR_draco_mesh_compression"] = "Draco mesh compression",
        ["EXT_meshopt_compression"] = "meshopt compression",
        ["KHR_meshopt_compression"] = "meshopt compression",
        ["KHR_texture_basisu"] = "Basis Universal textures",
        ["EXT_texture_webp"] = "WebP textures",
    };

    /// <summary>Throws <see cref="InvalidDataException"/> when the GLB needs an extension the importer lacks.</summary>
    public static void CheckGlb(ReadOnlySpan<byte> glb) => CheckJson(GlbJson(glb));

    public static void CheckJson(ReadOnlySpan<byte> json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException("its glTF JSON is not valid: " + e.Message); }
        if (root?["extensionsRequired"] is not JsonArray required) return;
        foreach (var item in required)
        {
            if (item is not JsonValue v || !v.TryGetValue(out string? name) || Readable.Contains(name)) continue;
            string what = Known.TryGetValue(name, out var w) ? $" ({w})" : "";
            throw new InvalidDataException(
                $"it needs the glTF extension {name}{what}, which the viewer cannot read; export it without that extension");
        }
    }

    /// <summary>The JSON chunk of a binary glTF.</summary>
    static ReadOnlySpan<byte> GlbJson(ReadOnlySpan<byte> glb)
    {
        const uint Magic = 0x46546C67, JsonChunk = 0x4E4F534A;
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic)
            throw new InvalidDataException("it is not a GLB file (no glTF header)");
        int length = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(glb[12..]), (uint)int.MaxValue);
        if (BinaryPrimitives.ReadUInt32LittleEndian(glb[16..]) != JsonChunk || length > glb.Length - 20)
            throw new InvalidDataException("its GLB structure is damaged (no complete JSON chunk)");
        return glb.Slice(20, length);
    }
}
