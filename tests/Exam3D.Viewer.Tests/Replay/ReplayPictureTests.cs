/*
 * Replays one exam twice against a local server, deleting the candidate's picture from the server
 * between the runs. Both runs use one data folder, so the second can only get the picture from
 * what the first left there. Each run has its own fixture, so nothing held in memory carries over.
 */
using System.Text.Json.Nodes;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class ReplayPictureTests
{
    [Fact]
    public async Task A_replay_from_the_cache_shows_the_picture_when_its_address_no_longer_answers()
    {
        await using var server = await ReplayServer.StartAsync();
        // Declared outside the loop and passed to both fixtures, because the second run depends on
        // the files the first one stored.
        using var data = new TempDir();
        server.Files["VenueA.zip"] = ReplayContent.VenueZip("VenueA", 3);
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.Files["face.bmp"] = HTTPUtilDownloadTests.OnePixelBmp();
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        var result = ReplayContent.ResultObject("CarA", 90, ReplayContent.Records(3));
        result["userPicture"] = server.FileUrl("face.bmp");
        server.ResultAnswer = new JsonObject { ["resultCode"] = 1, ["result"] = result }.ToJsonString();
        server.CarVersionAnswer = ReplayContent.CarVersion(1);

        int fetches = 0;
        foreach (var run in new[] { "cold", "cached, picture gone" })
        {
            using var f = new ReplayFixture(server.BaseUrl, data: data);
            f.Command("InitDatas", "30,S1,U1,a,b,c");
            fetches++;
            // The picture's own request has been answered too, so its outcome (a 404 on the second run) is in.
            f.RunUntil(() => f.Replay.traceData is { parseTime: > 0 } && f.Panel.userPic!.Texture is Texture2D { Width: 1 }
                             && server.Paths("GET").Count(p => p == "/files/face.bmp") == fetches, "the picture (" + run + ")");
            // The server counts a request before it answers, so ten more frames let a late 404
            // reach the panel. If a failure cleared the picture, the pixel check below would see
            // it.
            for (int i = 0; i < 10; i++) f.Loop.RunFrame(0.02);

            Assert.Equal(new byte[] { 10, 20, 30, 255 }, ((Texture2D)f.Panel.userPic!.Texture!).Rgba);
            server.Files.TryRemove("face.bmp", out _);
        }
        Assert.Equal(2, server.Paths("GET").Count(p => p == "/files/face.bmp"));
    }
}
