using System.Text;
using System.Text.Json;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Storage;

/// <summary>Reads one group of settings out of the shared settings file: a JSON object in which every key is
/// optional. Several groups read the same file, each its own keys; the keys of the other groups are known to it
/// too, so only a key that no group reads gets its warning, and gets it once. The value checks are here so that
/// every group words its errors alike; none of them quotes a value, which may be a secret typed wrongly.</summary>
public static class SettingsReader
{
    public delegate T Apply<T>(T settings, string key, JsonElement value);

    /// <summary>Reads <paramref name="json"/> over <paramref name="defaults"/>. With <paramref name="warnUnknown"/>,
    /// a key that is neither in <paramref name="keys"/> nor in <paramref name="otherKeys"/> gets one warning;
    /// without, the keys of other groups are passed over in silence.</summary>
    public static T Parse<T>(string json, string source, T defaults, IReadOnlyDictionary<string, Apply<T>> keys,
        bool warnUnknown, IReadOnlyCollection<string>? otherKeys = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{source} is not valid JSON (line {e.LineNumber + 1})", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{source} must hold one JSON object");
            var settings = defaults;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (keys.TryGetValue(member.Name, out var apply)) settings = apply(settings, member.Name, member.Value);
                else if (warnUnknown && otherKeys?.Contains(member.Name) != true)
                    Log.Warn($"unknown setting \"{member.Name}\" in {source} ignored");
            }
            return settings;
        }
    }

    /// <summary>The text of the settings file at <paramref name="path"/>.</summary>
    public static string ReadFile(string path)
    {
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"settings file {path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>How a settings file at <paramref name="path"/> is named in messages.</summary>
    public static string SourceOf(string path) => $"settings file {path}";

    /// <summary>An http or https address with no query or fragment, without its trailing "/".</summary>
    public static string Url(string key, JsonElement v, string example)
    {
        if (v.ValueKind == JsonValueKind.String
            && Uri.TryCreate(v.GetString(), UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment))
            return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        throw new SettingsException($"setting \"{key}\" must be an http or https address such as {example}");
    }

    /// <summary>A text of exactly <paramref name="length"/> printable ASCII characters.</summary>
    public static string Secret(string key, JsonElement v, int length)
    {
        // The message states the rule only: the value may be a real secret typed wrongly.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Length == length && s.All(IsPrintableAscii))
            return s;
        throw new SettingsException($"setting \"{key}\" must be a text of exactly {length} printable ASCII characters");
    }

    public static bool IsPrintableAscii(char c) => c is >= ' ' and <= '~';

    public static int Integer(string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)
            ? n
            : throw new SettingsException($"setting \"{key}\" must be a whole number");

    /// <summary>A text, or null for none (empty).</summary>
    public static string OptionalText(string key, JsonElement v, bool secret = false) => v.ValueKind switch
    {
        JsonValueKind.String => secret && !v.GetString()!.All(IsPrintableAscii)
            ? throw new SettingsException($"setting \"{key}\" must be printable ASCII text")
            : v.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new SettingsException($"setting \"{key}\" must be a text"),
    };
}
