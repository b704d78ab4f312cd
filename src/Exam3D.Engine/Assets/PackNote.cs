using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Exam3D.Engine.Assets;

/// <summary>
/// What pack did to a model that only pack knows, kept in the file's asset extras under "exam3d": the turn it was
/// packed with. Readers that do not know it ignore it, as glTF extras go.
/// </summary>
public static class PackNote
{
    const string Turned = "turned";

    public static void SetTurn(ModelRoot model, int degrees)
    {
        var extras = model.Asset.Extras as JsonObject ?? new JsonObject();
        var ours = extras[GltfImporter.ExtrasKey] as JsonObject ?? new JsonObject();
        ours[Turned] = degrees;
        extras[GltfImporter.ExtrasKey] = ours.DeepClone();
        model.Asset.Extras = extras.DeepClone();
    }

    /// <summary>The degrees the model was turned by when packed, 0 when it was not.</summary>
    public static int Turn(ModelRoot model) =>
        model.Asset?.Extras?[GltfImporter.ExtrasKey]?[Turned] is JsonValue v && v.TryGetValue(out int degrees) ? degrees : 0;
}
