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
    internal const string Kind = "exam3d live session";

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

    /// <summary>Reads either form within the default bounds; see <see cref="LiveRecordingReader"/>.</summary>
    /// <exception cref="InvalidDataException">when the file is neither, or out of bounds.</exception>
    public static LiveRecording Read(string path, Action<string>? warn = null, long maxBytes = (long)256 << 20)
    {
        var reader = new LiveRecordingReader(maxBytes);
        var session = reader.Read(path);
        if (reader.Warning is { } warning) warn?.Invoke($"{path}: {warning}");
        return session;
    }
}
