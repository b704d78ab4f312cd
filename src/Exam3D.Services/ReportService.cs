/*
 * Answers four form-post routes, a map and a result query for each of two subjects, through one
 * handler that varies only by subject number and document name. A request passes the parameter
 * checks, the exam lookup, the sign check and the document read in that order, and the first
 * failure ends it with a failure envelope. The lookup has to come before the sign check because
 * the expected sign is computed from the exam's user code.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Exam3D.Services;

/// <summary>The report service: the map and result queries of both subjects, as form posts of "scoreId",
/// "sign" and (map only) "devType".</summary>
internal static class ReportService
{
    /// <summary>
    /// Matched against the subject field of the entries in exams.json.
    /// </summary>
    const int SubjectTwo = 20, SubjectThree = 30;

    public static void Map(WebApplication app, ServiceState state)
    {
        app.MapPost(ServicePaths.K2Map, (HttpRequest r) => Answer(r, state, SubjectTwo, ReplayLayout.MapFile));
        app.MapPost(ServicePaths.K3Map, (HttpRequest r) => Answer(r, state, SubjectThree, ReplayLayout.MapFile));
        app.MapPost(ServicePaths.K2Result, (HttpRequest r) => Answer(r, state, SubjectTwo, ReplayLayout.ResultFile));
        app.MapPost(ServicePaths.K3Result, (HttpRequest r) => Answer(r, state, SubjectThree, ReplayLayout.ResultFile));
    }

    static async Task<IResult> Answer(HttpRequest request, ServiceState state, int subject, string document)
    {
        if (!request.HasFormContentType)
            return Envelope.Fail(Envelope.BadRequest, "请求须为表单", StatusCodes.Status400BadRequest);
        var form = await request.ReadFormAsync().ConfigureAwait(false);
        // A missing field becomes null and a repeated one its values joined by commas, so a
        // doubled scoreId such as "a,b" fails the identifier check below.
        string? scoreId = form["scoreId"], sign = form["sign"];
        if (string.IsNullOrEmpty(scoreId) || string.IsNullOrEmpty(sign))
            return Envelope.Fail(Envelope.BadRequest, "缺少参数 scoreId 或 sign");
        // The score id names a folder: anything but a plain identifier is refused before it gets near the disk.
        if (!SafeName.IsIdentifier(scoreId))
            return Envelope.Fail(Envelope.BadRequest, "成绩编号无效", StatusCodes.Status400BadRequest);

        var exam = FindExam(state, subject, scoreId);
        if (exam == null)
        {
            Log.Info($"report: no subject-{subject} exam {scoreId}");
            return Envelope.Fail(Envelope.UnknownExam, "未找到该考试成绩");
        }
        if (!SafeName.SignMatches(sign, RequestSigns.Report(scoreId, state.Settings.ReportSignKey, exam.userCode)))
        {
            Log.Warn($"report: sign mismatch for exam {scoreId}");
            return Envelope.Fail(Envelope.SignMismatch, "签名校验失败");
        }

        var path = Path.Combine(state.PathOf(ReplayLayout.ReportDir), scoreId, document);
        if (!File.Exists(path))
            return Envelope.Fail(Envelope.UnknownExam, "该考试数据不存在");
        // Placeholders are filled in the raw text before parsing, so they work at any depth of the
        // document.
        var payload = JsonNode.Parse(state.Fill(await File.ReadAllTextAsync(path).ConfigureAwait(false)));
        // Parse gives null only for the JSON literal null; malformed text throws instead.
        if (payload == null) return Envelope.Fail(Envelope.UnknownExam, "该考试数据不存在");
        if (document == ReplayLayout.MapFile && form["devType"] == WebDevType) ForWebBuild(payload, state);
        return Envelope.Ok(payload);
    }

    static readonly string WebDevType = Config.DeviceWebGL.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The web build loads the venue as a model archive straight from the network, not as a zip to
    /// unpack: its map names the venue's bare archive.</summary>
    static void ForWebBuild(JsonNode map, ServiceState state)
    {
        // A map without a simulatorModel object or a non-empty siteName stays as stored.
        if (map["simulatorModel"] is not JsonObject model || model["siteName"]?.GetValue<string>() is not { Length: > 0 } venue) return;
        // Escaping keeps the name one path segment: siteName "A B" ends the address with
        // "A%20B.cd".
        model["url"] = state.Bases.Model + ServicePaths.VenueDownload + Uri.EscapeDataString(venue + ModelServer.VenueArchiveSuffix);
        model["devType"] = Config.DeviceWebGL;
    }

    /// <summary>
    /// Reads the list anew on each call, so edits apply without a restart. Subject and id must both
    /// match, and the first of duplicate entries wins.
    /// </summary>
    internal static ExamEntry? FindExam(ServiceState state, int subject, string scoreId)
    {
        var file = state.PathOf(ReplayLayout.ExamsFile);
        if (!File.Exists(file)) return null;
        var exams = JsonSerializer.Deserialize<List<ExamEntry>>(File.ReadAllText(file), DataJson.Options) ?? [];
        return exams.FirstOrDefault(e => e.subject == subject && e.scoreId == scoreId);
    }
}
