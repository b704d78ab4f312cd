using System.Diagnostics;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>Two views on one data folder, started together on one exam's cold cache: each unpacks in its turn,
/// neither takes the other's staging folder for a dead one's, and both play.</summary>
public sealed class SharedDataFolderTests
{
    static ReplayFixture View(ReplayServer server, TempDir data) => new(server.BaseUrl, data: data);

    static bool Playing(ReplayFixture f) => f.Replay.traceData is { parseTime: > 0 };

    [Fact]
    public async Task Twenty_pairs_of_cold_replays_on_one_data_folder_both_play_every_time()
    {
        await using var server = await ReplayServer.StartAsync();
        // A venue of many files, so that the two unpackings overlap.
        server.Files["VenueA.zip"] = ReplayContent.Zip([("v_VenueA_3/", null), ("v_VenueA_3/VenueA.cd", ReplayContent.Archive("VenueA")), ("v_VenueA_3/extra/", null),
            .. Enumerable.Range(0, 400).Select(i => ($"v_VenueA_3/extra/{i}.bin", (byte[]?)new byte[512]))]);
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        server.ResultAnswer = ReplayContent.Result("CarA", 90, ReplayContent.Records(3));
        server.CarVersionAnswer = ReplayContent.CarVersion(1);
        for (int pair = 1; pair <= 20; pair++)
        {
            using var data = new TempDir();
            using var a = View(server, data);
            using var b = View(server, data);
            a.Command("InitDatas", "30,S1,U1,a,b,c");
            b.Command("InitDatas", "30,S1,U1,a,b,c");
            var guard = Stopwatch.StartNew();
            while (!(Playing(a) && Playing(b)))
            {
                Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), $"pair {pair}: a \"{a.Hint}\", b \"{b.Hint}\"");
                foreach (var f in new[] { a, b })
                {
                    f.Wall.Advance(20);
                    f.Loop.RunFrame(0.02);
                }
                Thread.Sleep(1);
            }
            Assert.Empty(Directory.GetDirectories(Path.Combine(data.Path, "exam3D", "K3", "Venue"), ".unzip-*"));
        }
    }
}
