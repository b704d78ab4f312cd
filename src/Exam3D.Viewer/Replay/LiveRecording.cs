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
    internal const string Kind = "exam3d live session";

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

    /// <summary>Reads either form within the default bounds; see <see cref="LiveRecordingReader"/>.</summary>
    /// <exception cref="InvalidDataException">when the file is neither, or out of bounds.</exception>
    public static LiveRecording Read(string path, Action<string>? warn = null, long maxBytes = (long)256 << 20)
    {
        var reader = new LiveRecordingReader(maxBytes);
        var session = reader.Read(path);
        if (reader.Warning is { } warning) warn?.Invoke($"{path}: {warning}");
        return session with { Path = path };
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
