using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Storage;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// Reads a recorded session within bounds: only a regular file (a device or a pipe would never end, or block),
/// no larger than the setting <c>maxRecordingMB</c>, and lines of a session in progress no longer than 64 KiB. A
/// damaged line loses only itself: each is skipped and counted in one warning; only a file whose first line is no
/// session header (nor the start of a finished session) is refused.
/// </summary>
public sealed class LiveRecordingReader(long maxBytes)
{
    /// <summary>A record line is short; a line this long is no record.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Skipped lines named in the warning; the count says how many more.</summary>
    const int NamedSkips = 3;

    readonly List<string> skips = new();
    int lines;

    /// <summary>The bytes read from the file by the last <see cref="Read"/>.</summary>
    public long BytesRead { get; private set; }

    /// <summary>The warning for the skipped lines of the last <see cref="Read"/>, or null when none was skipped.</summary>
    public string? Warning => skips.Count == 0 ? null
        : $"{skips.Count} of {lines} lines skipped: {string.Join("; ", skips.Take(NamedSkips))}{(skips.Count > NamedSkips ? "; …" : "")}";

    /// <exception cref="InvalidDataException">The file is not a regular file, is too large, or is no recorded session.</exception>
    public LiveRecording Read(string path)
    {
        skips.Clear();
        lines = 0;
        BytesRead = 0;
        CheckFile(path, maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        switch (FirstMember(stream))
        {
            case null:
                throw Refused(path, "it does not begin with a JSON object");
            case "recording":
                var lineReader = new BoundedLineReader(stream, MaxLineBytes, maxBytes);
                try
                {
                    lineReader.Next(out var first);
                    if (first.IsTooLong) throw Refused(path, "its first line is longer than 64 KiB");
                    return ReadPartial(Header(path, first.Bytes), lineReader);
                }
                finally { BytesRead = lineReader.BytesRead; }
            default:
                return ReadFinished(path, stream);
        }
    }

    /// <summary>What can be told of the file before it is opened: a regular file, not empty, within the bound.</summary>
    /// <exception cref="InvalidDataException">It is not.</exception>
    public static void CheckFile(string path, long maxBytes)
    {
        if (!PathKind.Taken(path)) throw new FileNotFoundException($"{path} does not exist", path);
        if (PathKind.NotRegularFollowingLinks(path) is { } kind) throw new InvalidDataException($"{path} is {kind}, not a recorded session file");
        long length = new FileInfo(path).Length;
        if (length > maxBytes)
            throw new InvalidDataException($"{path} is {length >> 20} MiB, over the {maxBytes >> 20} MiB limit of a recorded session (setting maxRecordingMB)");
        if (length == 0) throw Refused(path, "it is empty");
    }

    /// <summary>The name of the first member of the object the file begins with, from its first bytes, or null when
    /// it begins with no object: a session in progress begins with its header's <c>recording</c>, a finished one
    /// (one JSON object, one line however long) with anything else.</summary>
    string? FirstMember(FileStream stream)
    {
        var start = new byte[4096];
        int n = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        BytesRead = n;
        stream.Position = 0;
        try
        {
            var reader = new Utf8JsonReader(start.AsSpan(0, n).TrimStart("\uFEFF"u8), isFinalBlock: false, default);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            return reader.Read() && reader.TokenType == JsonTokenType.PropertyName ? reader.GetString() : "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    static (int Subject, string? Venue, string? Car, RecordedSession? Session) Header(string path, ReadOnlyMemory<byte> line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("recording", out var kind) || kind.ValueKind != JsonValueKind.String
                || kind.GetString() != LiveRecording.Kind)
                throw Refused(path, "its first line is no session header");
            int subject = o.TryGetProperty("subject", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int n) ? n
                : throw Refused(path, "its header has no subject number");
            return (subject, Text(path, o, "venueArchive"), Text(path, o, "carArchive"), SessionOf(o));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw Refused(path, "its first line is no session header (not JSON)");
        }
    }

    static RecordedSession? SessionOf(JsonElement o) =>
        o.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.Object ? RecordedSession.From(JsonObject.Create(s)) : null;

    static string? Text(string path, JsonElement o, string name) =>
        !o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : throw Refused(path, $"its header's {name} is not a path");

    LiveRecording ReadPartial((int Subject, string? Venue, string? Car, RecordedSession? Session) head, BoundedLineReader reader)
    {
        var records = new List<string>();
        var arrivals = new List<long>();
        int number = 1;
        while (reader.Next(out var line))
        {
            number++;
            if (!line.IsTooLong && line.Bytes.Span.Trim(" \t"u8).IsEmpty) continue;
            lines++;
            if (Record(line, out var record, out long at) is { } why) skips.Add($"line {number.ToString(CultureInfo.InvariantCulture)} {why}");
            else
            {
                records.Add(record!);
                arrivals.Add(at);
            }
        }
        if (reader.StoppedAtLimit) skips.Add($"the rest after {reader.BytesRead >> 20} MiB (setting maxRecordingMB)");
        return new LiveRecording(head.Subject, head.Venue, head.Car, records, arrivals) { Session = head.Session };
    }

    /// <summary>Null for a good record line; otherwise what is wrong with it.</summary>
    static string? Record(BoundedLineReader.Line line, out string? record, out long arrivalMs)
    {
        record = null;
        arrivalMs = 0;
        if (line.IsTooLong) return "is longer than 64 KiB";
        try
        {
            using var doc = JsonDocument.Parse(line.Bytes);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return $"is {Kind(o)}, not a record line";
            if (!o.TryGetProperty("record", out var r) || r.ValueKind != JsonValueKind.String) return "has no record text";
            if (!o.TryGetProperty("arrivalMs", out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetInt64(out arrivalMs))
                return "has no arrival time in whole milliseconds";
            record = r.GetString();
            return null;
        }
        catch (JsonException)
        {
            return line.Ended ? "is not JSON" : "is cut short";
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate in the record text: no text can be made of it.
            return "holds a broken character";
        }
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        _ => "a " + e.ValueKind.ToString().ToLowerInvariant(),
    };

    LiveRecording ReadFinished(string path, FileStream stream)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(stream); }
        catch (JsonException) { throw Refused(path, "it is neither a session in progress nor a finished one (not JSON)"); }
        finally { BytesRead = stream.Position; }
        using (doc)
        {
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw Refused(path, "it holds no JSON object");
            string? trackText = o.TryGetProperty("trackList", out var list) && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0
                && list[0].TryGetProperty("trackList", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (trackText == null) throw Refused(path, "it holds no track");
            var records = new List<string>();
            var arrivals = new List<long>();
            var times = o.TryGetProperty("arrivalMs", out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToList() : [];
            try
            {
                using var track = JsonDocument.Parse(trackText);
                if (track.RootElement.ValueKind != JsonValueKind.Array) throw Refused(path, "its track is not a list of records");
                int i = 0;
                foreach (var r in track.RootElement.EnumerateArray())
                {
                    lines++;
                    long at = i < times.Count && times[i].ValueKind == JsonValueKind.Number && times[i].TryGetInt64(out long ms) ? ms : -1;
                    i++;
                    if (r.ValueKind != JsonValueKind.String) { skips.Add($"record {i} is {Kind(r)}, not a record text"); continue; }
                    records.Add(r.GetString()!);
                    arrivals.Add(at);
                }
            }
            catch (JsonException) { throw Refused(path, "its track is not JSON"); }
            // Arrival times are kept only when every record has one.
            if (arrivals.Contains(-1)) arrivals.Clear();
            int subject = o.TryGetProperty("subject", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int n) ? n : 0;
            return new LiveRecording(subject, Text(path, o, "venueArchive"), Text(path, o, "carArchive"), records, arrivals) { Session = SessionOf(o) };
        }
    }

    static InvalidDataException Refused(string path, string why) => new($"{path} is no recorded session: {why}");
}
