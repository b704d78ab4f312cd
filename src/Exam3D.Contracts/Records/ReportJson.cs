using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Exam3D.Contracts;

/// <summary>The one JSON form of the report records: member names matched without regard to case on reading,
/// written under their declared names, in declaration order, nulls included.</summary>
public static class ReportJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            IncludeFields = true,
            // Stored caches stay readable: CJK text is written as is; HTML-sensitive characters are still escaped.
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; a value of the wrong type throws
    /// <see cref="JsonException"/>, a JSON null gives none.</summary>
    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static T? Read<T>(JsonElement element) => element.Deserialize<T>(Options);

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The trace record texts held in a <see cref="TrackListBean.trackList"/> text (a JSON array of
    /// strings). Anything that is not an array of strings, none or JSON null included, throws <see cref="JsonException"/>.</summary>
    public static List<string> ReadTrackTexts(string? trackList)
    {
        if (trackList == null) throw new JsonException("the track text is missing");
        var texts = JsonSerializer.Deserialize<List<string?>>(trackList, Options)
                    ?? throw new JsonException("the track text is null");
        var result = new List<string>(texts.Count);
        foreach (var t in texts)
            result.Add(t ?? throw new JsonException("a track record is null"));
        return result;
    }
}
