using System.Text.Encodings.Web;
using System.Text.Json;

namespace Exam3D.Viewer.Review.Notes;

/// <summary>
/// Notes as JSON, the same text in the notes file, in <c>exam3d notes export</c> and in the host's
/// <c>OnNotes</c>: an array of <c>{"id","timeMs","toMs","text","status"}</c> in time order, <c>toMs</c> null for a
/// moment and <c>status</c> one of 备注, 确认, 异议. A host's new note is one such object without its id.
/// </summary>
public static class NotesJson
{
    static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(IEnumerable<Note> notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartArray();
            foreach (var n in notes)
            {
                w.WriteStartObject();
                w.WriteString("id", n.Id);
                w.WriteNumber("timeMs", n.TimeMs);
                if (n.ToMs is { } to) w.WriteNumber("toMs", to);
                else w.WriteNull("toMs");
                w.WriteString("text", n.Text);
                w.WriteString("status", Note.Label(n.Status));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The notes of a notes file, in time order.</summary>
    /// <exception cref="JsonException">The text is not such an array, or a note in it is not whole: the message
    /// says which.</exception>
    public static List<Note> Read(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("the notes are not a JSON array");
        var notes = new List<Note>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            i++;
            if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"note {i} is not an object");
            string id = e.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String && idValue.GetString()!.Trim().Length > 0
                ? idValue.GetString()!
                : throw new JsonException($"note {i} has no id");
            if (!ids.Add(id)) throw new JsonException($"note {i}: the id \"{id}\" is given twice");
            var (timeMs, toMs, noteText, status) = Fields(e, $"note {i}");
            notes.Add(new Note(id, timeMs, toMs, noteText, status ?? NoteStatus.Remark));
        }
        return Ordered(notes);
    }

    /// <summary>A new note as a host gives it: <c>{"timeMs":…,"toMs"?:…,"text":…,"status"?:…}</c>.</summary>
    /// <exception cref="JsonException">Not such an object: the message says what is wrong.</exception>
    public static (long TimeMs, long? ToMs, string Text, NoteStatus? Status) ReadNew(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the note is not a JSON object");
        return Fields(doc.RootElement, "the note");
    }

    public static List<Note> Ordered(IEnumerable<Note> notes) =>
        [.. notes.OrderBy(n => n.TimeMs).ThenBy(n => n.ToMs ?? n.TimeMs)];

    static (long, long?, string, NoteStatus?) Fields(JsonElement e, string what)
    {
        long timeMs = Time(e, "timeMs", what) ?? throw new JsonException($"{what} has no timeMs");
        long? toMs = Time(e, "toMs", what);
        if (toMs <= timeMs) throw new JsonException($"{what}: toMs must be after timeMs");
        if (!e.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String) throw new JsonException($"{what} has no text");
        string text = t.GetString()!.Trim();
        if (text.Length > Note.MaxTextLength) throw new JsonException($"{what}: the text is longer than {Note.MaxTextLength} characters");
        NoteStatus? status = null;
        if (e.TryGetProperty("status", out var s) && s.ValueKind != JsonValueKind.Null)
            status = (s.ValueKind == JsonValueKind.String ? Note.StatusOf(s.GetString()!) : null)
                ?? throw new JsonException($"{what}: the status must be 备注, 确认 or 异议");
        return (timeMs, toMs, text, status);
    }

    static long? Time(JsonElement e, string name, string what)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long ms) || ms < 0)
            throw new JsonException($"{what}: {name} must be a whole number of milliseconds, not negative");
        return ms;
    }
}
