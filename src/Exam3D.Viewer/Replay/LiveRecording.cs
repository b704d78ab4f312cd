using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// A recorded live session, in either of its two forms. While the session runs it is NAME.partial: a header
/// line, then one JSON line per record as it arrived (what a crash leaves behind; a torn last line is skipped).
/// When it ends it becomes NAME: a replay track file (an exam result whose single track holds the records in
/// arrival order, so the track reader takes it as it is), with the venue and car archives, the subject and the
/// records' arrival times in extra members that the track reader ignores.
/// </summary>
public sealed record LiveRecording(int Subject, string? VenueArchive, string? CarArchive, List<string> Records, List<long> ArrivalMs)
{
    public const string PartialSuffix = ".partial";
    const string Kind = "exam3d live session";

    public string? VenueName => VenueArchive == null ? null : Path.GetFileNameWithoutExtension(VenueArchive);
    public string? CarName => CarArchive == null ? null : Path.GetFileNameWithoutExtension(CarArchive);

    /// <summary>The session as an exam result, for the replay.</summary>
    public ExamReaultBean ToResult() => new()
    {
        car3DName = CarName ?? ExamReaultBean.DefaultCar3DName,
        trackList = [new TrackListBean { itemId = 1, itemType = K2ActionType.Normal, trackList = JsonSerializer.Serialize(Records, ReportJson.Options) }],
    };

    /// <summary>The header line of NAME.partial.</summary>
    public static string HeaderLine(int subject, string? venueArchive, string? carArchive, long startedAtMs) =>
        new JsonObject
        {
            ["recording"] = Kind,
            ["subject"] = subject,
            ["venueArchive"] = venueArchive,
            ["carArchive"] = carArchive,
            ["startedAt"] = startedAtMs,
        }.ToJsonString(ReportJson.Options);

    /// <summary>One record line of NAME.partial.</summary>
    public static string RecordLine(long arrivalMs, string record) =>
        new JsonObject { ["arrivalMs"] = arrivalMs, ["record"] = record }.ToJsonString(ReportJson.Options);

    /// <summary>The finished form, as UTF-8 JSON text.</summary>
    public string ToTrackFile()
    {
        var result = JsonSerializer.SerializeToNode(ToResult(), ReportJson.Options)!.AsObject();
        result["subject"] = Subject;
        result["venueArchive"] = VenueArchive;
        result["venueName"] = VenueName;
        result["carArchive"] = CarArchive;
        result["arrivalMs"] = new JsonArray(ArrivalMs.Select(ms => (JsonNode)ms).ToArray());
        return result.ToJsonString(ReportJson.Options);
    }

    /// <summary>Reads either form.</summary>
    /// <exception cref="InvalidDataException">when the file is neither.</exception>
    public static LiveRecording Read(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        string? first = reader.ReadLine();
        if (first == null) throw new InvalidDataException($"{path} is empty");
        JsonObject? head;
        try { head = JsonNode.Parse(first)?.AsObject(); }
        catch (JsonException)
        {
            head = null;
        }
        if (head != null && (string?)head["recording"] == Kind) return ReadPartial(head, reader);
        return ReadFinished(path);
    }

    static LiveRecording ReadPartial(JsonObject head, StreamReader reader)
    {
        var records = new List<string>();
        var arrivals = new List<long>();
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            JsonObject? o;
            // A line cut short by a crash ends what can be read.
            try { o = JsonNode.Parse(line)?.AsObject(); }
            catch (JsonException) { break; }
            if (o?["record"] is not JsonValue record || o["arrivalMs"] is not JsonValue at) break;
            records.Add(record.GetValue<string>());
            arrivals.Add(at.GetValue<long>());
        }
        return new LiveRecording((int?)head["subject"] ?? 0, (string?)head["venueArchive"], (string?)head["carArchive"], records, arrivals);
    }

    static LiveRecording ReadFinished(string path)
    {
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8))?.AsObject() ?? throw new InvalidDataException($"{path} holds no JSON object");
            var result = o.Deserialize<ExamReaultBean>(ReportJson.Options);
            var first = result?.trackList is { Count: > 0 } list ? list[0] : throw new InvalidDataException($"{path} holds no track");
            var records = ReportJson.ReadTrackTexts(first.trackList);
            var arrivals = o["arrivalMs"] is JsonArray a ? a.Select(n => n!.GetValue<long>()).ToList() : new List<long>();
            return new LiveRecording((int?)o["subject"] ?? 0, (string?)o["venueArchive"], (string?)o["carArchive"], records, arrivals);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path} is no recorded session: {e.Message}", e);
        }
    }
}
