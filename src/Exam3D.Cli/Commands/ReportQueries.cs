using System.Globalization;
using System.Text.Json;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;

namespace Exam3D.Cli.Commands;

/// <summary>An exam's records and the venue it was driven on, from the report service or a recorded session.</summary>
public sealed record DriveRecords(ExamRecords Records, string? Venue, string Label);

/// <summary>The replay's two signed report queries, asked without a window for the commands that need only an
/// exam's records (check, compare).</summary>
public static class ReportQueries
{
    /// <summary>The exam's result: its tracks, score and car.</summary>
    public static async Task<ExamReaultBean> FetchResult(ExamSettings settings, int subject, string scoreId, string userCode, CancellationToken cancel)
    {
        var urls = UrlConfig.From(settings);
        var result = await Ask<ExamReaultBean>(settings, subject == 20 ? urls.K2_Exam_Result : urls.Exam_Result, scoreId, userCode, null, cancel);
        if (result.trackList is not { Count: > 0 }) throw new InvalidDataException("the exam result holds no track");
        return result;
    }

    /// <summary>The exam's map: the venue, the line and the car it was driven with.</summary>
    public static Task<MapBean> FetchMap(ExamSettings settings, int subject, string scoreId, string userCode, CancellationToken cancel)
    {
        var urls = UrlConfig.From(settings);
        // The device type the desktop view tells the report service.
        var devType = Config.DeviceAndroid.ToString(CultureInfo.InvariantCulture);
        return Ask<MapBean>(settings, subject == 20 ? urls.K2_MAP : urls.K3_MAP, scoreId, userCode, devType, cancel);
    }

    /// <summary>An exam given as the six InitDatas fields: its map and result, read as the replay reads them.</summary>
    public static async Task<DriveRecords> FetchExam(ExamSettings settings, string fields, CancellationToken cancel)
    {
        var f = fields.Split(',');
        int subject = int.Parse(f[0], CultureInfo.InvariantCulture);
        var map = await FetchMap(settings, subject, f[1], f[2], cancel);
        var result = await FetchResult(settings, subject, f[1], f[2], cancel);
        return new DriveRecords(ExamTracks.Read(result, subject), map.simulatorModel?.siteName ?? map.venueName, "exam " + f[1]);
    }

    /// <summary>A recorded live session.</summary>
    public static DriveRecords ReadRecording(string file)
    {
        var session = LiveRecording.Read(file);
        return new DriveRecords(ExamRecords.Read(session.Records, null, session.Subject), session.VenueName, "recording " + Path.GetFileName(file));
    }

    static async Task<T> Ask<T>(ExamSettings settings, string url, string scoreId, string userCode, string? devType, CancellationToken cancel)
        where T : class
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var fields = new Dictionary<string, string>
        {
            ["scoreId"] = scoreId,
            ["sign"] = RequestSigns.Report(scoreId, settings.ReportSignKey, userCode),
        };
        if (devType != null) fields["devType"] = devType;
        using var form = new FormUrlEncodedContent(fields);
        HttpResponseMessage answer;
        try { answer = await http.PostAsync(new Uri(url), form, cancel); }
        catch (HttpRequestException e)
        {
            throw new HttpRequestException($"the report service at {settings.ReportBaseUrl} did not answer: {e.Message}", e);
        }
        using (answer)
        {
            if (!answer.IsSuccessStatusCode) throw new HttpRequestException($"the report service answered {(int)answer.StatusCode} to {url}");
            var text = await answer.Content.ReadAsStringAsync(cancel);
            var envelope = ReportJson.Read<ResponseEnvelope>(text) ?? throw new InvalidDataException("the report service's answer is empty");
            if (envelope.resultCode != ResponseEnvelope.Success)
                throw new InvalidDataException($"the report service refused the query to {url} (resultCode {envelope.resultCode})");
            if (envelope.result.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the report service's answer to {url} holds no result");
            return ReportJson.Read<T>(envelope.result) ?? throw new InvalidDataException($"the report service's answer to {url} is null");
        }
    }
}
