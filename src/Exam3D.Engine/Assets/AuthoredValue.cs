using System.Text.Json;
using System.Text.Json.Nodes;

namespace Exam3D.Engine.Assets;

/// <summary>How authored values read where their JSON kind is loose.</summary>
public static class AuthoredValue
{
    /// <summary>
    /// A boolean: <c>true</c>/<c>false</c>, or the numbers 1 and 0 that a modelling tool writes for the booleans
    /// of a dictionary property. Anything else is no boolean.
    /// </summary>
    public static bool? Bool(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number when v.TryGetValue(out double d):
                return d == 1 ? true : d == 0 ? false : null;
            default: return null;
        }
    }
}
