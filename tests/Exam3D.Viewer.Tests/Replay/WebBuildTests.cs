/*
 * Covers what the replay does differently on the web profile: exams kept in the key-value store,
 * playback without a track thread, release of the previous venue, and error toasts. Tests fill or
 * read the store directly and start replays with the same host command as the viewer. Where a
 * server is used, its request log shows whether an exam came from the store or was queried again.
 */
using System.Text.Json;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class WebBuildTests
{
    [Fact]
    public void A_subject_two_entry_exactly_seven_days_old_survives_and_one_a_millisecond_older_is_deleted()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9", PlatformProfile.Web);
        // The same store the replay uses, so entries written here are found by it and its own
        // entries can be read back.
        var store = f.Scene.GetService<AppDataDirectory>()!.Store;
        long now = f.Wall.NowMs;
        store.SetString("k2EMS1", "{}");
        store.SetString("k2EMS2", "{}");
        store.SetString(ExamReplay.WebK2TracksTimeTag, JsonSerializer.Serialize(new Dictionary<string, long>
        {
            ["k2EMS1"] = now - 604800000,
            ["k2EMS2"] = now - 604800001,
        }));
        f.Command("InitDatas", "20,S9,U1,a,b,c");
        f.Loop.RunFrame(0.02);

        Assert.True(store.HasKey("k2EMS1"));
        Assert.False(store.HasKey("k2EMS2"));
        // The time entry stays, so it is written again with the next stored exam.
        Assert.Equal(["k2EMS1", "k2EMS2"], f.Replay.k2WebTrackList!.Keys);
    }

    [Fact]
    public async Task The_one_subject_three_entry_is_replaced_and_the_earlier_exam_is_queried_again()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl, PlatformProfile.Web);
        server.Files["VenueA.cd"] = ReplayContent.Archive("VenueA");
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.cd"));
        server.CarVersionAnswer = ReplayContent.CarVersion(1);
        var store = f.Scene.GetService<AppDataDirectory>()!.Store;

        // Isplay may still be true from the replay before, so the wait also asks for this exam's
        // score on the panel. Calls in a row therefore need different scores.
        void Replay(string scoreId, int score)
        {
            server.ResultAnswer = ReplayContent.Result("CarA", score, ReplayContent.Records(4));
            f.Command("InitDatas", $"30,{scoreId},U1,a,b,c");
            f.RunUntil(() => f.Panel.textScore!.Text == score.ToString() && f.Replay.isPlay && f.Replay.trackIndex > 0, "playback of " + scoreId);
        }

        Replay("S1", 61);
        // Playback has already moved past the first record here, so on this profile it advances
        // without a thread of its own.
        Assert.Null(f.Replay.trackThread);
        Replay("S2", 62);
        // Subject three has one fixed key, so the second exam has overwritten the first. The entry
        // holds the report and the map answer together.
        using (var doc = JsonDocument.Parse(store.GetString(ExamReplay.WebK3TrackKey)))
        {
            Assert.Equal(62, doc.RootElement.GetProperty("report").GetProperty("examScore").GetInt32());
            Assert.Equal("VenueA", doc.RootElement.GetProperty("map").GetProperty("simulatorModel").GetProperty("siteName").GetString());
        }
        Replay("S1", 61);
        // Two queries for S1 show that its entry was gone after S2 had been played.
        Assert.Equal(2, server.Requests.Count(r => r.PathAndQuery == UrlConfig.ExamResultPath && r.Body.StartsWith("scoreId=S1&")));

        // Cached now: no result query, and playback starts without the car-version query.
        int versionQueries = server.Paths("GET").Count(p => p.StartsWith(UrlConfig.CarVersionPath));
        // The server now has no result to give, so this replay can only play from the stored
        // entry.
        server.ResultAnswer = """{"resultCode":0}""";
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        // The three earlier replays each posted a map and a result query, six in all. The cached
        // one posts only the map query, the seventh; waiting for it keeps the previous playback
        // from ending the wait too early.
        f.RunUntil(() => f.Replay.isPlay && f.Replay.trackIndex > 0 && server.Requests.Count(r => r.Method == "POST") == 7, "the cached replay");
        Assert.Equal(2, server.Requests.Count(r => r.PathAndQuery == UrlConfig.ExamResultPath && r.Body.StartsWith("scoreId=S1&")));
        Assert.Equal(versionQueries, server.Paths("GET").Count(p => p.StartsWith(UrlConfig.CarVersionPath)));
        Assert.All(server.Requests.Where(r => r.PathAndQuery == UrlConfig.K3MapPath), r => Assert.EndsWith("&devType=2", r.Body));
    }

    [Fact]
    public async Task A_second_web_replay_releases_the_first_venue_before_loading_its_own()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl, PlatformProfile.Web);
        server.Files["K2Venue.cd"] = ReplayContent.Archive("K2Venue");
        server.Files["K3Road.cd"] = ReplayContent.Archive("K3Road");
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.CarVersionAnswer = ReplayContent.CarVersion(1);
        server.ResultAnswer = ReplayContent.Result("CarA", 70, ReplayContent.Records(4));

        server.MapAnswer = ReplayContent.Map("K2Venue", 1, server.FileUrl("K2Venue.cd"));
        f.Command("InitDatas", "20,S1,U1,a,b,c");
        f.RunUntil(() => f.Replay.isPlay && f.Replay.trackIndex > 0, "the subject-two replay");
        // Kept before the second command, since the replay's own fields will then point to the new
        // venue.
        var first = f.Replay.venueObj!;
        var firstArchive = f.Replay.venueAb!;

        server.MapAnswer = ReplayContent.Map("K3Road", 1, server.FileUrl("K3Road.cd"));
        f.Command("InitDatas", "30,S2,U1,a,b,c");
        f.RunUntil(() => f.Replay.venueObj?.Name == "K3Road", "the subject-three venue");
        // One more frame, so that work left over from the switch is done before the old venue is
        // looked for.
        f.Loop.RunFrame(0.02);

        // The variable still holds a reference, so a null check would prove nothing; Exists asks
        // whether the object is still alive.
        Assert.False(Engine.SceneObject.Exists(first));
        Assert.True(firstArchive.IsClosed);
        Assert.Null(f.Scene.Find("K2Venue"));
        Assert.Same(f.Replay.venueObj, f.Scene.Find("K3Road"));
    }

    [Fact]
    public void Show_error_raises_a_toast_only_on_the_web_build()
    {
        foreach (var (platform, toast) in new[] { (PlatformProfile.Web, true), (PlatformProfile.Android, false) })
        {
            using var f = new ReplayFixture("http://127.0.0.1:9", platform);
            f.Replay.ShowError("出错了");
            var tip = TipUtilty.Of(f.Loop.Scene).tipGo?.GetBehaviour<Tip>();
            Assert.NotNull(tip);
            // The tip object is there on both platforms, so its text is what tells them apart. The
            // log must hold the error either way.
            Assert.Equal(toast, tip.ShownText == "出错了");
            Assert.Contains("出错了", f.Log.Messages);
        }
    }
}
