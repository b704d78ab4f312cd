using System.Numerics;
using System.Text.Json.Nodes;

namespace Exam3D.Engine.Physics;

/// <summary>
/// How each physics component is made from its fields as authored in a model (a JSON object; field names in
/// any letter case; a missing field keeps its default). Each maker returns a configured behaviour that the
/// caller adds to the object. A field of the wrong shape fails with a <see cref="FormatException"/>.
/// </summary>
public static class PhysicsComponents
{
    public static IReadOnlyDictionary<string, Func<SceneObject, JsonObject, Behaviour>> Makers { get; } =
        new Dictionary<string, Func<SceneObject, JsonObject, Behaviour>>
        {
            ["BoxCollider"] = (_, f) => new BoxCollider
            {
                Size = Vec(f, "size") ?? Vector3.One,
                Center = Vec(f, "center") ?? Vector3.Zero,
                IsTrigger = Bool(f, "isTrigger") ?? false,
            },
            ["MeshCollider"] = (_, f) => new MeshCollider { IsTrigger = Bool(f, "isTrigger") ?? false },
            ["Rigidbody"] = (_, f) => new Rigidbody
            {
                IsKinematic = Bool(f, "isKinematic") ?? false,
                Mass = Num(f, "mass") ?? 1f,
                UseGravity = Bool(f, "useGravity") ?? true,
            },
            ["WheelCollider"] = (_, f) => new WheelCollider
            {
                Radius = Num(f, "radius") ?? 0.35f,
                SuspensionDistance = Num(f, "suspensionDistance") ?? 0.3f,
                BrakeTorque = Num(f, "brakeTorque") ?? 0f,
            },
        };

    /// <summary>Hands every maker to <paramref name="register"/>, for a registry of component types.</summary>
    public static void Register(Action<string, Func<SceneObject, JsonObject, Behaviour>> register)
    {
        foreach (var (name, make) in Makers) register(name, make);
    }

    static JsonNode? Field(JsonObject fields, string name)
    {
        if (fields.TryGetPropertyValue(name, out var exact)) return exact;
        foreach (var (key, value) in fields)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    static float? Num(JsonObject fields, string name)
    {
        var node = Field(fields, name);
        if (node == null) return null;
        try { return node.GetValue<float>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new FormatException($"{name}: expected a number, got {node.ToJsonString()}");
        }
    }

    static bool? Bool(JsonObject fields, string name)
    {
        var node = Field(fields, name);
        if (node == null) return null;
        try { return node.GetValue<bool>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new FormatException($"{name}: expected true or false, got {node.ToJsonString()}");
        }
    }

    static Vector3? Vec(JsonObject fields, string name)
    {
        var node = Field(fields, name);
        if (node == null) return null;
        try
        {
            if (node is JsonArray { Count: 3 } a)
                return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException) { }
        throw new FormatException($"{name}: expected three numbers, got {node.ToJsonString()}");
    }
}
