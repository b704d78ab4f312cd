using System.Globalization;
using System.Text.Json;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay.Fetch;

/// <summary>
/// The fetch-and-cache chain of a replay: the two signed report queries, the venue and car models (version checks
/// against the cache, downloads, unzip jobs, caches that heal), the track files (or settings on the web build)
/// and the candidate's picture kept beside them, up to the flat record list handed to the playback.
/// </summary>
public sealed partial class ReplayFetch(ExamReplay replay)
{
    /// <summary>Starts a replay: "subject,scoreId,userCode,a,b,c" (at least six fields; the last three are not read).</summary>
    public void InitDatas(string message)
    {
        replay.ShowFirstView();
        replay.examReplayUI?.SetActive(true);

        var fields = (message ?? "").Split(',');
        try
        {
            replay.subject = int.Parse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            replay.scoreId = fields[1];
            replay.userCode = fields[2];
#pragma warning disable CA2201 // too few fields is an index error, caught just below with the parse failures
            if (fields.Length < 6) throw new IndexOutOfRangeException("the replay start text has " + fields.Length + " fields, at least 6 are needed");
#pragma warning restore CA2201
        }
        catch (Exception e) when (e is IndexOutOfRangeException or FormatException or OverflowException)
        {
            Log.Error("InitDatas: " + e.Message);
            return;
        }

        if (replay.IsWeb) loadWebK2TrackList();
        ForgetCacheRepairs();
        replay.StopCause = null;
        replay.ForgetRecording();
        replay.recordedAnnouncements = null;

        replay.curExamReplayUI = replay.k3ExamReplayUI;
        replay.k2ExamReplayUI?.Owner.SetActive(false);
        replay.k3ExamReplayUI?.Owner.SetActive(true);
        replay.curExamReplayUI?.onInit(replay.onProgressChanged);
        getMap(replay.scoreId, replay.userCode, replay.subject);
    }

    public void OnExite3D() => Log.Info("OnExite3D");

    /// <summary>The fields both report queries start with: the score id and its signature.</summary>
    Dictionary<string, string> ReportForm(string scoreId, string userCode) => new()
    {
        ["scoreId"] = scoreId,
        ["sign"] = RequestSigns.Report(scoreId, replay.Settings.ReportSignKey, userCode),
    };

    /// <summary>The device-type code the report service is told.</summary>
    string ReportDevType => (replay.Platform switch
    {
        PlatformProfile.Web => Config.DeviceWebGL,
        PlatformProfile.Ios => Config.DeviceiOS,
        _ => Config.DeviceAndroid,
    }).ToString(CultureInfo.InvariantCulture);

    public void getMap(string scoreId, string userCode, int subject)
    {
        replay.showHintMsg("正在获取场地信息。。。");
        var form = ReportForm(scoreId, userCode);
        form["devType"] = ReportDevType;
        string? url = subject switch { 30 => replay.Urls.K3_MAP, 20 => replay.Urls.K2_MAP, _ => null };
        if (url != null) replay.StartTask(HTTPUtil.PostString(url, form, getMapSuccess, e => replay.StopChain(ChainStep.MapQuery, null, url, e)));
    }

    string MapUrl => replay.subject == 20 ? replay.Urls.K2_MAP : replay.Urls.K3_MAP;
    string ResultUrl => replay.subject == 20 ? replay.Urls.K2_Exam_Result : replay.Urls.Exam_Result;

    public void getMapSuccess(string result) =>
        HandleAnswer(nameof(getMapSuccess), result, MapAnswered, e => replay.StopChain(ChainStep.MapQuery, null, MapUrl, e));

    void MapAnswered(string result)
    {
        var envelope = ReadEnvelope(result);
        if (envelope.resultCode != ResponseEnvelope.Success)
        {
            Log.Info(result);
            replay.StopChain(ChainStep.MapQuery, null, MapUrl, Refusal(envelope));
            return;
        }
        replay.mapBean = ReportJson.Read<MapBean>(ResultObject(envelope)) ?? throw new JsonException("the map is null");
        replay.car = Car.loadCar(replay.mapBean.carModelInfo?.content);

        var line = replay.PanelOrK3?.textKaochangLine;
        if (line != null)
        {
            if (replay.subject == 30) line.Text = replay.mapBean.kaochang + "  " + (replay.mapBean.examLine?.name ?? "").Replace(".line", "", StringComparison.Ordinal);
            else if (replay.subject == 20) line.Text = replay.mapBean.kaochang ?? "";
        }

        if (replay.IsWeb) downloadVenueWeb(replay.mapBean);
        else downloadVenue(replay.mapBean);
    }

    public void getExamResult(string scoreId, string userCode, int subject)
    {
        var form = ReportForm(scoreId, userCode);
        if (replay.IsWeb ? loadWebTracks() : loadTracks()) return;
        string? url = subject switch { 30 => replay.Urls.Exam_Result, 20 => replay.Urls.K2_Exam_Result, _ => null };
        if (url != null) replay.StartTask(HTTPUtil.PostString(url, form, getExamResultSuccess, e => replay.StopChain(ChainStep.ResultQuery, null, url, e)));
    }

    public void getExamResultSuccess(string result) =>
        HandleAnswer(nameof(getExamResultSuccess), result, ResultAnswered, e => replay.StopChain(ChainStep.ResultQuery, null, ResultUrl, e));

    void ResultAnswered(string result)
    {
        var envelope = ReadEnvelope(result);
        Log.Info(result);
        if (envelope.resultCode != ResponseEnvelope.Success)
        {
            Log.Info(result);
            replay.StopChain(ChainStep.ResultQuery, null, ResultUrl, Refusal(envelope));
            return;
        }
        var resultObj = ResultObject(envelope);
        replay.examResult = ReportJson.Read<ExamReaultBean>(resultObj) ?? throw new JsonException("the exam result is null");
        if (replay.examResult.trackList is { Count: > 0 })
        {
            if (replay.IsWeb) saveWebTracks(resultObj);
            else saveTracks(resultObj);
            findServerCarModel();
        }
        else
        {
            replay.showHintMsg("该成绩无轨迹。。。");
            Log.Error("未获取到轨迹：" + result);
            replay.StopChain(ChainStep.ResultQuery, null, ResultUrl, "该成绩无轨迹");
        }
    }

    /// <summary>Runs the handling of a service answer. An answer that is not the JSON the handling reads (an error
    /// page, a proxy's text, a cut body) ends it with one error line and the chain stops, the last hint on screen.</summary>
    static void HandleAnswer(string what, string result, Action<string> handle, Action<string> stop)
    {
        try { handle(result); }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException)
        {
            Log.Error(what + ": the answer cannot be read: " + e.Message + " — " + Excerpt(result));
            stop("the answer cannot be read: " + e.Message);
        }
    }

    /// <summary>What a service said when it refused: its code and its result text.</summary>
    static string Refusal(ResponseEnvelope envelope)
    {
        string text = envelope.result.ValueKind switch
        {
            JsonValueKind.Undefined or JsonValueKind.Null => "",
            JsonValueKind.String => envelope.result.GetString() ?? "",
            _ => Excerpt(envelope.result.GetRawText()),
        };
        return "the service answered resultCode " + envelope.resultCode.ToString(CultureInfo.InvariantCulture) + (text.Length > 0 ? ": " + text : "");
    }

    static string Excerpt(string text) => text.Length <= 200 ? text : text[..200] + "…";

    /// <summary>The response envelope of an answer; an answer that is not a JSON object with an integer
    /// "resultCode" throws.</summary>
    static ResponseEnvelope ReadEnvelope(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not a JSON object");
        bool hasCode = doc.RootElement.EnumerateObject().Any(p =>
            string.Equals(p.Name, "resultCode", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.Number);
        if (!hasCode) throw new JsonException("the answer has no integer \"resultCode\"");
        return ReportJson.Read<ResponseEnvelope>(text)!;
    }

    static JsonElement ResultObject(ResponseEnvelope envelope) =>
        envelope.result.ValueKind == JsonValueKind.Object ? envelope.result : throw new JsonException("\"result\" is not a JSON object");
}
