using System.Globalization;
using System.Text.Json;
using Exam3D.Engine.Storage;

namespace Exam3D.Contracts;

/// <summary>One entry of the settings' <c>rules</c> object: a rule's threshold, its limits per exam item, or the
/// rule switched off. Which rule ids exist is the rule checker's business; this only reads the values.</summary>
public sealed record RuleSetting(bool Enabled, double? Threshold, IReadOnlyDictionary<int, double>? ItemLimits)
{
    public static RuleSetting Off { get; } = new(false, null, null);

    /// <summary>A number is the threshold, <c>false</c> switches the rule off, <c>true</c> keeps its defaults, and
    /// an object maps item ids to limits (<c>{"1": 210, "4": 90}</c>). Numbers are never negative.</summary>
    public static RuleSetting Read(string rule, JsonElement v)
    {
        string key = $"rules.{rule}";
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return new RuleSetting(true, NonNegative(key, v), null);
            case JsonValueKind.False:
                return Off;
            case JsonValueKind.True:
                return new RuleSetting(true, null, null);
            case JsonValueKind.Object:
                var limits = new Dictionary<int, double>();
                foreach (var item in v.EnumerateObject())
                {
                    if (!int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                        throw new SettingsException($"setting \"{key}\" must map item ids (whole numbers) to limits");
                    limits[id] = NonNegative($"{key}.{item.Name}", item.Value);
                }
                return new RuleSetting(true, null, limits);
            default:
                throw new SettingsException($"setting \"{key}\" must be a number, false (off), true (defaults) or an object of item limits");
        }
    }

    /// <summary>The whole <c>rules</c> object.</summary>
    public static IReadOnlyDictionary<string, RuleSetting> ReadAll(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new SettingsException($"setting \"{key}\" must be an object with one entry per rule id");
        var rules = new Dictionary<string, RuleSetting>(StringComparer.Ordinal);
        foreach (var rule in v.EnumerateObject()) rules[rule.Name] = Read(rule.Name, rule.Value);
        return rules;
    }

    static double NonNegative(string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && d >= 0 && double.IsFinite(d)
            ? d
            : throw new SettingsException($"setting \"{key}\" must be a number of at least 0");
}
