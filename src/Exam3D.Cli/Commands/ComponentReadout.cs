/*
 * Turns a made component into one line of name=value pairs. Describe collects the names, Value
 * reads each from the live object by reflection, and Format renders it, calling itself for vector
 * parts and list elements. The values thus come from the component, not from the authored text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Physics;

namespace Exam3D.Cli.Commands;

/// <summary>
/// A made component's fields as the viewer will use them: the value each authored field was read as (its
/// default where it did not fit) and, for the physics components, the fields left at their defaults too.
/// </summary>
public static class ComponentReadout
{
    public static string Describe(ComponentEntry entry, Behaviour made)
    {
        var names = new List<string>();
        if (PhysicsComponents.FieldNames.TryGetValue(entry.Type, out var known)) names.AddRange(known);
        // Known physics fields come first in their own order; authored keys follow unless already
        // listed in any casing, so no field shows twice.
        foreach (var (key, _) in entry.Fields)
            if (!key.Equals("type", StringComparison.OrdinalIgnoreCase) &&
                !names.Contains(key, StringComparer.OrdinalIgnoreCase)) names.Add(key);
        return string.Join(" ", names.Select(n => $"{n}={Value(made, n)}"));
    }

    /// <summary>
    /// Ignores case and tries a public field before a readable property; a name matching neither is
    /// reported in the text, not thrown.
    /// </summary>
    static string Value(Behaviour made, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        var type = made.GetType();
        if (type.GetField(name, flags) is { } f) return Format(f.GetValue(made));
        if (type.GetProperty(name, flags) is { CanRead: true } p) return Format(p.GetValue(made));
        return "(no such field)";
    }

    /// <summary>
    /// Order matters: string must precede IEnumerable, or text would print as a list of characters.
    /// Enums are not primitive, so they fall through to their names.
    /// </summary>
    static string Format(object? value) => value switch
    {
        null => "none",
        bool b => b ? "true" : "false",
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        IFormattable n when value.GetType().IsPrimitive => n.ToString(null, CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        Vector2 v => $"[{Format(v.X)}, {Format(v.Y)}]",
        Vector3 v => $"[{Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}]",
        Vector4 v => $"[{Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}, {Format(v.W)}]",
        SceneObject o => o.Name,
        Behaviour b => b.Owner?.Name ?? "none",
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Format)) + "]",
        _ => value.ToString() ?? "",
    };
}
