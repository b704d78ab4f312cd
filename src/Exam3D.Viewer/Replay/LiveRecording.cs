using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Viewer.Vehicle;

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

    public string? VenueName => VenueArchive == null ? null : System.IO.Path.GetFileNameWithoutExtension(VenueArchive);
    public string? CarName => CarArchive == null ? null : System.IO.Path.GetFileNameWithoutExtension(CarArchive);

    /// <summary>The file it was read from, if any.</summary>
    public string? Path { get; init; }

    /// <summary>What the host told of the session: the exam ground and route, the candidate.</summary>
    public RecordedSession? Session { get; init; }

    /// <summary>The score of the session's last final-score record; null when it ended without one.</summary>
    public int? FinalScore
    {
        get
        {
            int? score = null;
            var scan = new TraceData(null, null, null, null, null, null, z => score = z) { LogsFailures = false };
            for (int i = Records.Count - 1; i >= 0 && score == null; i--)
                if (Records[i].Contains(TraceTags.Zhongfen, StringComparison.Ordinal)) scan.parseTraceData(Records[i], 0, null, 0);
            return score;
        }
    }

    /// <summary>The session as an exam result, for the replay.</summary>
    public ExamReaultBean ToResult() => new()
    {
        examScore = FinalScore ?? 0,
        car3DName = CarName ?? ExamReaultBean.DefaultCar3DName,
        trackList = [new TrackListBean { itemId = 1, itemType = K2ActionType.Normal, trackList = JsonSerializer.Serialize(Records, ReportJson.Options) }],
    };

    /// <summary>The header line of NAME.partial.</summary>
    public static string HeaderLine(int subject, string? venueArchive, string? carArchive, long startedAtMs, RecordedSession? session = null) =>
        new JsonObject
        {
            ["recording"] = Kind,
            ["subject"] = subject,
            ["venueArchive"] = venueArchive,
            ["carArchive"] = carArchive,
            ["startedAt"] = startedAtMs,
            ["session"] = session?.ToJson(),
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
        result["session"] = Session?.ToJson();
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
        var session = head != null && (string?)head["recording"] == Kind ? ReadPartial(head, reader) : ReadFinished(path);
        return session with { Path = path };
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
        return new LiveRecording((int?)head["subject"] ?? 0, (string?)head["venueArchive"], (string?)head["carArchive"], records, arrivals)
        {
            Session = RecordedSession.From(head["session"]),
        };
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
            return new LiveRecording((int?)o["subject"] ?? 0, (string?)o["venueArchive"], (string?)o["carArchive"], records, arrivals)
            {
                Session = RecordedSession.From(o["session"]),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path} is no recorded session: {e.Message}", e);
        }
    }
}

/// <summary>What a live host tells of its session (its "$H" start text): shown when the session is replayed.</summary>
public sealed record RecordedSession(string? ExamGround, string? Route, string? Candidate)
{
    /// <summary>The venue line, as a replay shows it: the exam ground, two blanks, the route without ".line".</summary>
    public string? Title
    {
        get
        {
            string text = ((ExamGround ?? "") + "  " + (Route ?? "").Replace(".line", "", StringComparison.Ordinal)).Trim();
            return text.Length == 0 ? null : text;
        }
    }

    public JsonObject ToJson() => new() { ["examGround"] = ExamGround, ["route"] = Route, ["candidate"] = Candidate };

    public static RecordedSession? From(JsonNode? node) => node is JsonObject o
        ? new RecordedSession(Text(o["examGround"]), Text(o["route"]), Text(o["candidate"]))
        : null;

    static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
}
