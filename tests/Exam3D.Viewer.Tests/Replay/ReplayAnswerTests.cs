/*
 * Drives the replay chain against a local server whose answers are unreadable or cut short, and
 * checks that the chain stops there. One theory spoils the map, result or car-version answer; the
 * other cuts the venue download mid-body. Both post InitDatas, run frames until an error is
 * logged, then run further frames to show that nothing else follows. The hint left on the panel
 * tells which step the chain had reached.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>Service answers that are not the JSON the chain reads.</summary>
public sealed class ReplayAnswerTests
{
    public enum Query { Map, Result, CarVersion }

    /// <summary>
    /// The rows that are valid JSON with resultCode 1 still fail: "v3" is no plain number like the
    /// "3" that ReplayContent.Map writes, and the car version "2" is a string where
    /// ReplayContent.CarVersion writes a bare number.
    /// </summary>
    [Theory]
    [InlineData(Query.Map, "<html>502 Bad Gateway</html>", "正在获取场地信息。。。")]
    [InlineData(Query.Map, "", "正在获取场地信息。。。")]
    [InlineData(Query.Map, """{"resultCode":1,"result":{"simulatorModel":{"siteName":"VenueA","version":"v3"}}}""", "正在获取场地信息。。。")]
    [InlineData(Query.Result, "Service Unavailable", "正在获取轨迹信息。。。")]
    [InlineData(Query.CarVersion, "<html>gateway timeout</html>", "正在查询车模（CarA）。。。")]
    [InlineData(Query.CarVersion, """{"resultCode":1,"result":{"version":"2"}}""", "正在查询车模（CarA）。。。")]
    public async Task An_answer_that_cannot_be_read_ends_the_chain_with_one_error_line_and_the_last_hint(Query query, string answer, string hint)
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        // A good venue must be served, or the Result and CarVersion rows would stop at the
        // download.
        server.Files["VenueA.zip"] = ReplayContent.VenueZip("VenueA", 3);
        server.MapAnswer = query == Query.Map ? answer : ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        server.ResultAnswer = query == Query.Result ? answer : ReplayContent.Result("CarA", 90, ReplayContent.Records(3));
        // Set without a condition because the Map and Result rows are expected to end before the
        // car-version query.
        server.CarVersionAnswer = answer;

        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Log.Count(LogLevel.Error) > 0, "the error line");
        // Twenty more frames give a second error or a later hint the chance to appear before the
        // checks.
        for (int i = 0; i < 20; i++) f.Loop.RunFrame(0.02);

        var error = Assert.Single(f.Log.Lines(LogLevel.Error));
        Assert.Contains("the answer cannot be read", error);
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains("main-loop task failed"));
        Assert.Equal(hint, f.Hint);
        Assert.Null(f.Replay.trackThread);
    }

    [Theory]
    [InlineData(RawEnd.Close)]
    [InlineData(RawEnd.Reset)]
    public async Task A_venue_download_cut_mid_body_ends_the_chain_with_its_error_line_and_the_last_hint(RawEnd end)
    {
        await using var server = await ReplayServer.StartAsync();
        // The header promises 50,000 bytes but 12,000 arrive before the connection ends as the row
        // says.
        using var cut = new RawHttpServer(RawHttpServer.ShortBody(declared: 50_000, sent: 12_000), end);
        using var f = new ReplayFixture(server.BaseUrl);
        server.MapAnswer = ReplayContent.Map("VenueA", 3, cut.Url("/files/VenueA.zip"));

        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Log.Count(LogLevel.Error) > 0, "the error line");
        for (int i = 0; i < 20; i++) f.Loop.RunFrame(0.02);

        Assert.StartsWith("Download failed: " + cut.Url("/files/VenueA.zip"), Assert.Single(f.Log.Lines(LogLevel.Error)));
        Assert.Equal("正在下载场地（VenueA）。。。", f.Hint);
        // Listing a missing folder throws, so this also requires the Venue folder to exist with no
        // partial download in it.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(f.Data.Path, "exam3D", "K3", "Venue")));
    }
}
