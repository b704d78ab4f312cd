/*
 * Copies the entries of a JSON object onto a live object by reflection. Apply walks the entries,
 * FindMember picks the field or property, and Bind chooses a route by its type. Scene objects are
 * looked up at once, behaviours in a callback handed to NodeResolver.Later, and other types go
 * through Convert. A value that does not convert throws before the setter runs, and Apply turns
 * that into a warning and goes on to the next entry.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Assets;

/// <summary>
/// Sets a behaviour's public fields and settable properties from component JSON, matching names without regard
/// to case: numbers, bools (true/false or 1/0), strings, enums (by name or number), number arrays as vectors or float arrays, node
/// names as scene objects, and node names as the behaviour of a field's type on those nodes (bound once the
/// whole instance exists). A field that is unknown or does not fit gets one warning and is left as it was.
/// </summary>
public static class JsonFieldBinder
{
    static readonly JsonSerializerOptions fallbackOptions = new() { PropertyNameCaseInsensitive = true };

    public static void Apply(object target, string typeName, SceneObject owner, JsonObject fields, NodeResolver resolve)
    {
        foreach (var (key, value) in fields)
        {
            // This entry is passed over in any casing, so a member called Type cannot be set from
            // JSON.
            if (key.Equals("type", StringComparison.OrdinalIgnoreCase)) continue;
            string where = $"component {typeName} on {owner.Name}, field \"{key}\"";
            var member = FindMember(target.GetType(), key);
            if (member == null) { resolve.Report(LogLevel.Warning, $"{where}: no such field"); continue; }
            var (memberType, set) = member.Value;
            try { Bind(memberType, value, v => set(target, v), resolve, where); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException
                                          or ArgumentException or OverflowException or NotSupportedException)
            {
                resolve.Report(LogLevel.Warning, $"{where}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// A writable field wins over a property of the same name. A readonly field falls through to
    /// the property search, and a property needs a public setter.
    /// </summary>
    static (Type, Action<object, object?>)? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        if (type.GetField(name, flags) is { IsInitOnly: false } f) return (f.FieldType, f.SetValue);
        if (type.GetProperty(name, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic) return (p.PropertyType, p.SetValue);
        return null;
    }

    /// <summary>
    /// The scene object and behaviour cases must come before Convert, which would try to
    /// deserialize such types from a plain node name. A name that finds no node is reported and
    /// null is assigned.
    /// </summary>
    static void Bind(Type t, JsonNode? value, Action<object?> set, NodeResolver resolve, string where)
    {
        if (t == typeof(SceneObject)) { set(Node(value, resolve, where)); return; }
        if (IsList(t, out var elem) && elem == typeof(SceneObject))
        {
            set(MakeList(t, elem, Names(value).Select(n => (object?)Node(JsonValue.Create(n), resolve, where)).ToList()));
            return;
        }
        if (typeof(Behaviour).IsAssignableFrom(t))
        {
            var node = Node(value, resolve, where);
            // The referenced component may sit on a later node: bind when all exist.
            resolve.Later(() => set(node == null ? null : FindBehaviour(node, t, where, resolve)));
            return;
        }
        if (IsList(t, out elem) && typeof(Behaviour).IsAssignableFrom(elem))
        {
            // ToList reads the names now, while Apply can still catch one that is not a string;
            // only the component search waits. A name without a match keeps its place as null, so
            // two names always give two elements.
            var nodes = Names(value).Select(n => Node(JsonValue.Create(n), resolve, where)).ToList();
            resolve.Later(() => set(MakeList(t, elem, nodes.Select(n => n == null ? null : FindBehaviour(n, elem, where, resolve)).ToList())));
            return;
        }
        set(Convert(t, value));
    }

    static object? Convert(Type t, JsonNode? value)
    {
        // JSON null resets a value type to its default, so an int becomes 0 and a nullable int
        // becomes null.
        if (value == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        // Bool is itself a primitive type, so it must be handled before the number check below,
        // which would refuse true.
        if (t == typeof(bool))
            return AuthoredValue.Bool(value) ?? throw new FormatException($"expected true or false, got {value.ToJsonString()}");
        if (t.IsPrimitive && value.GetValueKind() != JsonValueKind.Number)
            throw new FormatException($"expected a number, got {value.ToJsonString()}");
        // Names match in any casing. A number is converted without checking that the enum declares
        // it.
        if (t.IsEnum)
            return value.GetValueKind() == JsonValueKind.String
                ? Enum.Parse(t, value.GetValue<string>(), ignoreCase: true)
                : Enum.ToObject(t, value.GetValue<long>());
        if (t == typeof(Vector2)) { var a = Floats(value, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(value, 3); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Floats(value, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        // The order is x, y, z, w, so [0, 0, 0, 1] is no rotation.
        if (t == typeof(Quaternion)) { var a = Floats(value, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
        // Numbers, strings and remaining types end here. A number that does not fit, such as 300
        // for a byte, throws JsonException and so becomes a warning.
        return value.Deserialize(t, fallbackOptions);
    }

    /// <summary>
    /// The count must match exactly: [1, 2] for a Vector3 throws "expected 3 numbers, got 2" and
    /// the member keeps its value.
    /// </summary>
    static float[] Floats(JsonNode value, int n)
    {
        var a = value.Deserialize<float[]>() ?? [];
        return a.Length == n ? a : throw new FormatException($"expected {n} numbers, got {a.Length}");
    }

    /// <summary>
    /// A lone string counts as a list of one and null as an empty list, so "a" and ["a"] bind
    /// alike.
    /// </summary>
    static IEnumerable<string> Names(JsonNode? value) => value switch
    {
        null => [],
        JsonArray arr => arr.Select(n => n?.GetValue<string>() ?? ""),
        _ => [value.GetValue<string>()],
    };

    static SceneObject? Node(JsonNode? value, NodeResolver resolve, string where)
    {
        if (value == null) return null;
        string name = value.GetValue<string>();
        var o = resolve.Find(name);
        if (o == null) resolve.Report(LogLevel.Warning, $"{where}: no node named \"{name}\" in this model");
        return o;
    }

    /// <summary>
    /// Takes the first behaviour that is of type t or derives from it, passing over destroyed ones.
    /// </summary>
    static object? FindBehaviour(SceneObject node, Type t, string where, NodeResolver resolve)
    {
        var b = node.Behaviours.FirstOrDefault(b => t.IsInstanceOfType(b) && !b.IsDestroyed);
        if (b == null) resolve.Report(LogLevel.Warning, $"{where}: node \"{node.Name}\" has no {t.Name}");
        return b;
    }

    /// <summary>
    /// Only arrays and List&lt;T&gt; itself count; an interface such as IList&lt;T&gt; does not. On
    /// false, elem is object, which matches neither of Bind's element tests.
    /// </summary>
    static bool IsList(Type t, out Type elem)
    {
        if (t.IsArray) { elem = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { elem = t.GetGenericArguments()[0]; return true; }
        elem = typeof(object);
        return false;
    }

    static object MakeList(Type t, Type elem, List<object?> items)
    {
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var i in items) list.Add(i);
        return list;
    }
}
