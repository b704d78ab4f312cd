using System.Numerics;
using System.Text.Json.Nodes;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Physics;

/// <summary>
/// How each physics component is made from its fields as authored in a model (a JSON object; field names in
/// any letter case; a missing field keeps its default). Each maker returns a configured behaviour that the
/// caller adds to the object. A field of the wrong shape gives one warning naming the object, the component and
/// the field, and keeps its default: the component is still made.
/// </summary>
public static class PhysicsComponents
{
    public static IReadOnlyDictionary<string, Func<SceneObject, JsonObject, Behaviour>> Makers { get; } =
        new Dictionary<string, Func<SceneObject, JsonObject, Behaviour>>
        {
            ["BoxCollider"] = (o, f) =>
            {
                var read = new Fields("BoxCollider", o, f);
                return new BoxCollider
                {
                    Size = read.Vec("size") ?? Vector3.One,
                    Center = read.Vec("center") ?? Vector3.Zero,
                    IsTrigger = read.Bool("isTrigger") ?? false,
                };
            },
            ["MeshCollider"] = (o, f) => new MeshCollider { IsTrigger = new Fields("MeshCollider", o, f).Bool("isTrigger") ?? false },
            ["Rigidbody"] = (o, f) =>
            {
                var read = new Fields("Rigidbody", o, f);
                return new Rigidbody
                {
                    IsKinematic = read.Bool("isKinematic") ?? false,
                    Mass = read.Num("mass") ?? 1f,
                    UseGravity = read.Bool("useGravity") ?? true,
                };
            },
            ["WheelCollider"] = (o, f) =>
            {
                var read = new Fields("WheelCollider", o, f);
                return new WheelCollider
                {
                    Radius = read.Num("radius") ?? 0.35f,
                    SuspensionDistance = read.Num("suspensionDistance") ?? 0.3f,
                    BrakeTorque = read.Num("brakeTorque") ?? 0f,
                };
            },
        };

    /// <summary>The fields each component reads, as authors name them.</summary>
    public static IReadOnlyDictionary<string, string[]> FieldNames { get; } = new Dictionary<string, string[]>
    {
        ["BoxCollider"] = ["size", "center", "isTrigger"],
        ["MeshCollider"] = ["isTrigger"],
        ["Rigidbody"] = ["isKinematic", "mass", "useGravity"],
        ["WheelCollider"] = ["radius", "suspensionDistance", "brakeTorque"],
    };

    /// <summary>Hands every maker to <paramref name="register"/>, for a registry of component types.</summary>
    public static void Register(Action<string, Func<SceneObject, JsonObject, Behaviour>> register)
    {
        foreach (var (name, make) in Makers) register(name, make);
    }

    /// <summary>One component's authored fields: each read gives the value, or null (default) with a warning when it does not fit.</summary>
    readonly struct Fields(string type, SceneObject owner, JsonObject fields)
    {
        JsonNode? Field(string name, out string key)
        {
            key = name;
            if (fields.TryGetPropertyValue(name, out var exact)) return exact;
            foreach (var (k, value) in fields)
                if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) { key = k; return value; }
            return null;
        }

        T? Unfit<T>(string key, string expected, JsonNode node) where T : struct
        {
            Log.Warn($"component {type} on {owner.Name}, field \"{key}\": expected {expected}, got {node.ToJsonString()}; left at its default");
            return null;
        }

        public float? Num(string name)
        {
            var node = Field(name, out var key);
            if (node == null) return null;
            return node is JsonValue v && v.TryGetValue(out float f) ? f : Unfit<float>(key, "a number", node);
        }

        public bool? Bool(string name)
        {
            var node = Field(name, out var key);
            if (node == null) return null;
            return AuthoredValue.Bool(node) ?? Unfit<bool>(key, "true or false", node);
        }

        public Vector3? Vec(string name)
        {
            var node = Field(name, out var key);
            if (node == null) return null;
            if (node is JsonArray { Count: 3 } a && a.All(x => x is JsonValue v && v.TryGetValue(out float _)))
                return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
            return Unfit<Vector3>(key, "three numbers", node);
        }
    }
}
