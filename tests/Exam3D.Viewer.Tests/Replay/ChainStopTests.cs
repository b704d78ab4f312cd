/*
 * Drives the replay's loading chain to a stop at a chosen step and checks the record it leaves in
 * StopCause. Break prepares the server's answers and, for the later steps, a cached venue; the
 * InitDatas command then starts the chain, and frames are run until a cause appears. The theory
 * compares step, cause, hint, failure line and toast. The second test uses no server at all and
 * also checks that a new start clears the record.
 */
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>A chain that stops keeps its last hint, and says in a toast which step failed and why; the export's
/// failure line comes from the same record.</summary>
public sealed class ChainStopTests
{
    /// <summary>
    /// Puts a venue archive on disk so that the chain can get past the venue and fail at a later
    /// step. The folder name carries the same name and number, VenueA and 3, that Break gives to
    /// the map answer; change them together.
    /// </summary>
    static void CacheVenue(ReplayFixture f)
    {
        string dir = Path.Combine(f.Data.Path, "exam3D", "K3/Venue", "v_VenueA_3");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "VenueA.cd"), ReplayContent.Archive("VenueA"));
    }

    /// <summary>Sets the server up so that the chain fails at one step.</summary>
    static void Break(string fault, ReplayServer server, ReplayFixture f)
    {
        string closed = LocalHttpServer.ClosedPortUrl();
        // Working map and result answers are set first, so a case replaces only what its fault
        // needs.
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        server.ResultAnswer = ReplayContent.Result("CarA", 88, ReplayContent.Records(3));
        switch (fault)
        {
            case "map refused": server.MapAnswer = """{"resultCode":4,"result":"未找到该考试成绩"}"""; break;
            case "map unreadable": server.MapAnswer = "<html>502</html>"; break;
            // The map answer itself is good but points to a port where nobody listens, so the
            // chain passes the map query and fails at the download.
            case "venue unreachable": server.MapAnswer = ReplayContent.Map("VenueA", 3, closed); break;
            // The server delivers this page as a normal file, so the download succeeds and the
            // fault shows only at unpacking.
            case "venue not a zip": server.Files["VenueA.zip"] = ReplayContent.Utf8("<html>502 Bad Gateway</html>"); break;
            case "result refused": CacheVenue(f); server.ResultAnswer = """{"resultCode":5,"result":"no such exam"}"""; break;
            case "no tracks": CacheVenue(f); server.ResultAnswer = ReplayContent.Result("CarA", 88); break;
            // Nothing is changed on the server here: its car version answer, as it stands, is the
            // refusal "no car" that the test expects.
            case "car version refused": CacheVenue(f); break;
            case "car not a zip":
                CacheVenue(f);
                // A good version answer is needed first, or the chain would stop at the version
                // query before it ever fetched the broken archive.
                server.CarVersionAnswer = ReplayContent.CarVersion(2);
                server.Files["CarA.zip"] = ReplayContent.Utf8("not a zip");
                break;
        }
    }

    [Theory]
    [InlineData("map refused", ChainStep.MapQuery, "resultCode 4: 未找到该考试成绩", "正在获取场地信息。。。", "the map query to http://")]
    [InlineData("map unreadable", ChainStep.MapQuery, "the answer cannot be read", "正在获取场地信息。。。", "the map query to http://")]
    [InlineData("venue unreachable", ChainStep.VenueDownload, "Connection refused", "正在下载场地（VenueA）。。。", "the download of the venue VenueA from http://")]
    [InlineData("venue not a zip", ChainStep.VenueUnzip, "no readable archive", "解压场地（VenueA）失败，请联系管理员", "unpacking the venue VenueA")]
    [InlineData("result refused", ChainStep.ResultQuery, "resultCode 5: no such exam", "正在获取轨迹信息。。。", "the result query to http://")]
    [InlineData("no tracks", ChainStep.ResultQuery, "该成绩无轨迹", "该成绩无轨迹。。。", "the result query to http://")]
    [InlineData("car version refused", ChainStep.CarVersionQuery, "resultCode 0: no car", "查询车模（CarA)失败：no car", "the version query of the car CarA to http://")]
    [InlineData("car not a zip", ChainStep.CarUnzip, "no readable archive", "解压车模（CarA）失败，请联系管理员", "unpacking the car CarA")]
    public async Task A_failed_step_keeps_its_hint_and_a_toast_names_the_step_and_its_cause(
        string fault, ChainStep step, string cause, string hint, string line)
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        Break(fault, server, f);
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Replay.StopCause != null, fault);

        var stop = f.Replay.StopCause!;
        Assert.Equal(step, stop.Step);
        Assert.Contains(cause, stop.Cause, StringComparison.Ordinal);
        Assert.Equal(hint, f.Hint);
        // Only the start is compared, because the server's port, which follows in the query lines,
        // is not known beforehand.
        Assert.StartsWith(line, stop.Line, StringComparison.Ordinal);
        Assert.EndsWith(": " + stop.Cause, stop.Line, StringComparison.Ordinal);
        var tip = TipUtilty.Of(f.Scene).tipGo!.GetBehaviour<Tip>()!;
        // The expected toast is put together from the record's own step name and cause, which ties
        // the text on screen to the record behind the failure line.
        Assert.Equal("回放已停止：" + stop.StepName + "失败（" + stop.Cause + "）", tip.ShownText);
        Assert.True(tip.backGround!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_stops_at_the_map_query_with_the_connection_s_error()
    {
        // Cutting off "/text" leaves a bare base address, to which the fixture's own service paths
        // can be added.
        string closed = LocalHttpServer.ClosedPortUrl().Replace("/text", "");
        using var f = new ReplayFixture(closed);
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Replay.StopCause != null, "the failed query");

        Assert.Equal($"the map query to {closed}{UrlConfig.K3MapPath}: {f.Replay.StopCause!.Cause}", f.Replay.StopCause.Line);
        Assert.Contains("Connection refused", f.Replay.StopCause.Cause, StringComparison.Ordinal);
        Assert.Equal("回放已停止：获取场地信息失败（" + f.Replay.StopCause.Cause + "）", f.Replay.StopCause.Toast);

        // A new start forgets the stop of the last one.
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        // A single frame is run on purpose: the address is still closed, so with more frames the
        // new query could fail too and set a cause again.
        f.Loop.RunFrame(0.02);
        Assert.Null(f.Replay.StopCause);
    }
}
