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
    /// <summary>Required extensions the importer reads: quantized attributes decode like plain ones, texture
    /// transforms are applied to the texture coordinates, and lamp nodes are left out (Blender marks the last two
    /// required whenever a Mapping node or a lamp is in the file).</summary>
    static readonly HashSet<string> Readable = new(StringComparer.Ordinal)
    {
        "KHR_mesh_quantization", "KHR_texture_transform", "KHR_lights_punctual",
    };

    const string Draco = "decompress it with `gltf-transform cp IN.glb OUT.glb`, or export it from Blender with Compression off";
    const string Meshopt = "make it again without gltfpack's -c or -cc (`gltfpack -noq -i SOURCE.glb -o OUT.glb`), " +
                           "or decompress it with `gltf-transform cp IN.glb OUT.glb`";

    static readonly Dictionary<string, (string What, string Mend)> Known = new(StringComparer.Ordinal)
    {
        ["KHR_draco_mesh_compression"] = ("Draco mesh compression", Draco),
        ["EXT_meshopt_compression"] = ("meshopt compression", Meshopt),
        ["KHR_meshopt_compression"] = ("meshopt compression", Meshopt),
        ["KHR_texture_basisu"] = ("Basis Universal textures", "export its textures as PNG or JPEG"),
        ["EXT_texture_webp"] = ("WebP textures", "export its textures as PNG or JPEG"),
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
            var (what, mend) = Known.TryGetValue(name, out var k) ? ($" ({k.What})", k.Mend) : ("", "export it without that extension");
            throw new InvalidDataException($"it needs the glTF extension {name}{what}, which the viewer cannot read; {mend}");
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
