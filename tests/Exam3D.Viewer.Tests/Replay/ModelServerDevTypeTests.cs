using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>The device type the model server is told: "1" on Android, "3" on iOS, "0" everywhere else, the web
/// build included (the report service has its own codes).</summary>
public sealed class ModelServerDevTypeTests
{
    [Theory]
    [InlineData(PlatformProfile.Android, "1")]
    [InlineData(PlatformProfile.Ios, "3")]
    [InlineData(PlatformProfile.Desktop, "0")]
    [InlineData(PlatformProfile.Web, "0")]
    public async Task The_car_version_query_and_the_car_download_carry_the_platforms_code(PlatformProfile platform, string devType)
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl, platform);
        // The web build loads a bare venue archive; the others unpack a zip.
        string venueFile = platform == PlatformProfile.Web ? "VenueA.cd" : "VenueA.zip";
        server.Files[venueFile] = platform == PlatformProfile.Web ? ReplayContent.Archive("VenueA") : ReplayContent.VenueZip("VenueA", 3);
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl(venueFile));
        server.ResultAnswer = ReplayContent.Result("CarA", 90, ReplayContent.Records(3));
        server.CarVersionAnswer = ReplayContent.CarVersion(1);

        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Replay.carTransform != null, "the car on " + platform);

        var modelServer = server.Paths("GET").Where(p => p.StartsWith(UrlConfig.CarVersionPath, StringComparison.Ordinal)
            || p.StartsWith(UrlConfig.DownloadCarPath, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, modelServer.Length);
        Assert.All(modelServer, p => Assert.EndsWith("&devType=" + devType, p));
    }
}
