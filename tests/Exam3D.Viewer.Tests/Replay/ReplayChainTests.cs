/*
 * Runs the replay chain from the InitDatas command through map, venue, result and car to the first
 * played record, and stops it at different steps. CacheVenue plants a venue on disk so that a test
 * can reach the result step without a download. Tests wait with RunUntil for a log line, a hint or
 * a record, then check the panel, the logs, the requests and the cache. The last test plays the
 * whole chain twice and compares the requests of a cold and a warm run.
 */
using System.Diagnostics;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;
using Xunit.Abstractions;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class ReplayChainTests(ITestOutputHelper output)
{
    /// <summary>
    /// The folder name carries the version, so it must match the version in the map answer for the
    /// venue to count as cached.
    /// </summary>
    static void CacheVenue(ReplayFixture f, string venue, int version, string subjectDir = "K3/Venue")
    {
        string dir = Path.Combine(f.Data.Path, "exam3D", subjectDir, $"v_{venue}_{version}");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, venue + ".cd"), ReplayContent.Archive(venue));
    }

    [Fact]
    public async Task A_map_answer_that_is_not_success_leaves_the_hint_and_logs_the_answer()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        server.MapAnswer = """{"resultCode":0,"result":"停用"}""";
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Log.Contains("Upload complete!"), "the map answer");

        Assert.Equal("正在获取场地信息。。。", f.Hint);
        Assert.Contains(server.MapAnswer, f.Log.Messages);
        // A single request also shows that the chain did not go on to the result query after the
        // refusal.
        var (_, path, body) = Assert.Single(server.Requests);
        Assert.Equal(UrlConfig.K3MapPath, path);
        var form = System.Web.HttpUtility.ParseQueryString(body);
        Assert.Equal("S1", form["scoreId"]);
        Assert.Matches("^[0-9a-f]{32}$", form["sign"]);
        // The sign is the MD5 of score id, key and user code in that order, so a change of order
        // or key on one side breaks the query.
        Assert.Equal(MD5Util.MD5Encode("S1" + ExamSettings.Default.ReportSignKey + "U1", false), form["sign"]);
        Assert.Equal("1", form["devType"]);
    }

    [Fact]
    public void A_service_that_is_down_leaves_the_hint_and_only_logs()
    {
        // The suffix is removed because the fixture needs a base address to which the service
        // paths are added.
        string closed = LocalHttpServer.ClosedPortUrl().Replace("/text", "");
        using var f = new ReplayFixture(closed);
        f.Command("InitDatas", "20,S1,U1,a,b,c");
        f.RunUntil(() => f.Log.Contains("Upload failed: "), "the failed query");
        Assert.Equal("正在获取场地信息。。。", f.Hint);
        // Connection errors are allowed here, but an error of another kind means the failed query
        // was not handled quietly.
        Assert.DoesNotContain(f.Log.Lines(LogLevel.Error), l => !l.StartsWith("Upload failed: "));
    }

    [Fact]
    public async Task A_venue_download_that_is_not_a_zip_shows_the_unzip_failure()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        // The transfer succeeds with a page of text, so the failure is found when unzipping and
        // not while downloading.
        server.Files["VenueA.zip"] = ReplayContent.Utf8("<html>502 Bad Gateway</html>");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Hint.StartsWith("解压场地"), "the unzip failure");

        Assert.Equal("解压场地（VenueA）失败，请联系管理员", f.Hint);
        Assert.Contains("解压失败", f.Log.Messages);
        // The map helper's "A" and "B.line" are shown with two spaces between them and without
        // ".line". The text stays although the venue failed.
        Assert.Equal("A  B", f.Panel.textKaochangLine!.Text);
    }

    [Fact]
    public async Task A_cached_result_without_tracks_stops_the_chain_without_asking_the_service()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        CacheVenue(f, "VenueA", 3);
        string track = Path.Combine(f.Data.Path, "exam3D", "K3", "Track", "U1_track_S1.tr");
        // WriteAllText does not create folders, so the Track folder must already exist once the
        // fixture is built.
        File.WriteAllText(track, """{"examScore":70,"car3DName":"CarA","trackList":[]}""");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Hint == "本地无轨迹。。。", "the empty cached result");

        Assert.Contains(f.Log.Lines(LogLevel.Error), l => l.StartsWith("未获取到本地轨迹："));
        // An existing track file settles the result step even when its list is empty; the service
        // is not asked for a better one.
        Assert.DoesNotContain(server.Requests, r => r.PathAndQuery == UrlConfig.ExamResultPath);
        Assert.DoesNotContain(server.Requests, r => r.PathAndQuery.Contains("VenueA.zip"));
    }

    [Fact]
    public async Task A_result_answer_that_is_not_success_is_logged_twice_and_the_hint_stays()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        CacheVenue(f, "VenueA", 3);
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        server.ResultAnswer = """{"resultCode":5,"result":"no such exam"}""";
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        // The answer is logged twice, so the wait is for the second message; stopping at the first
        // could check the hint too early.
        f.RunUntil(() => f.Log.Messages.Count(m => m == server.ResultAnswer) == 2, "the result answer");
        Assert.Equal("正在获取轨迹信息。。。", f.Hint);
        // A refused answer must not be cached, or later replays would read it in place of asking
        // again.
        Assert.False(File.Exists(Path.Combine(f.Data.Path, "exam3D", "K3", "Track", "U1_track_S1.tr")));
    }

    /// <summary>
    /// Fields are stored in order until one is missing, so "30,S2" leaves the user code empty. The
    /// "x" row has six fields but stops at the subject, which stays 0 with nothing after it stored.
    /// </summary>
    [Theory]
    [InlineData("20,S1,U1", 20, "S1", "U1")]
    [InlineData("30,S2", 30, "S2", "")]
    [InlineData("x,S3,U3,a,b,c", 0, "", "")]
    public void A_start_text_without_six_fields_stores_what_it_read_and_sends_nothing(string text, int subject, string scoreId, string userCode)
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        f.Command("InitDatas", text);
        // One frame is enough, since the posted command is handled in it and no network answer is
        // awaited.
        f.Loop.RunFrame(0.02);

        Assert.Equal((subject, scoreId, userCode), (f.Replay.subject, f.Replay.scoreId, f.Replay.userCode));
        Assert.Single(f.Log.Lines(LogLevel.Error), l => l.StartsWith("InitDatas: "));
        // The panels are untouched after a bad start text: neither is chosen and the subject-two
        // panel stays visible.
        Assert.True(f.K2Panel.Owner.ActiveSelf, "the subject-two panel is not hidden");
        Assert.Null(f.Replay.curExamReplayUI);
        Assert.DoesNotContain("正在获取场地信息。。。", f.Log.Messages);
    }

    [Fact]
    public async Task The_whole_chain_downloads_caches_and_plays_then_a_warm_replay_uses_the_cache()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        server.Files["VenueA.zip"] = ReplayContent.VenueZip("VenueA", 3);
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        server.ResultAnswer = ReplayContent.Result("CarA", 88, ReplayContent.Records(5));
        server.CarVersionAnswer = ReplayContent.CarVersion(2);

        var cold = Stopwatch.StartNew();
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Replay.traceData is { parseTime: > 0 }, "the first record (cold)");
        cold.Stop();

        Assert.Equal("88", f.Panel.textScore!.Text);
        Assert.False(f.Panel.hintUI!.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(f.Data.Path, "exam3D", "K3", "Track", "U1_track_S1.tr")));
        Assert.True(File.Exists(Path.Combine(f.Data.Path, "exam3D", "Car", "CarA", "CarA.cm")));
        // The car's version is kept in the store and not in its file name, so this value is what a
        // later version query is compared with.
        Assert.Equal(2, f.Replay.Scene.GetService<AppDataDirectory>()!.Store.GetInt("CarA_v"));
        Assert.Contains(server.Paths("GET"), p => p == UrlConfig.CarVersionPath + "?fileName=CarA.zip&devType=1");
        // The signature covers the file name with its extension, "CarA.zip", followed by the key.
        string sign = MD5Util.MD5Encode("CarA.zip" + ExamSettings.Default.CarSignKey, false);
        Assert.Contains(server.Paths("GET"), p => p == UrlConfig.DownloadCarPath + "CarA.zip?sign=" + sign + "&devType=1");
        Assert.Equal("CarA", f.Replay.carTransform!.Name);
        Assert.True(f.Replay.carController!.updateCarStatus);
        int firstStarts = f.Starts;

        // Cleared so that the exact lists below hold the warm run alone.
        server.Requests.Clear();
        var warm = Stopwatch.StartNew();
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Starts > firstStarts && f.Replay.traceData is { parseTime: > 0 }, "the first record (warm)");
        warm.Stop();

        Assert.Equal([UrlConfig.K3MapPath], server.Paths("POST"));
        // A warm run still asks for the map and the car version, because those tell whether the
        // cached copies are current. The result and both downloads are skipped.
        Assert.Equal([UrlConfig.CarVersionPath + "?fileName=CarA.zip&devType=1"], server.Paths("GET"));
        // The times are printed and not asserted, so a slow machine cannot fail the test here.
        output.WriteLine($"replay start to first record played: cold {cold.ElapsedMilliseconds} ms, warm cache {warm.ElapsedMilliseconds} ms (local server, 20 ms frames)");
    }
}
