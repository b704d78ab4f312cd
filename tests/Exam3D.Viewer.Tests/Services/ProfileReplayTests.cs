/*
 * Runs the sample exams through servers started in the test process and checks what a viewer ends
 * up with. One test builds a data set in a temporary folder, serves it and drives a replay fixture
 * against it for each platform. The other posts a report request and follows the returned map
 * address to the bytes behind it.
 */
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;
using Exam3D.Viewer.Tests.Replay;

namespace Exam3D.Viewer.Tests.Services;

/// <summary>Every platform profile replays the sample exams end to end against the local services.</summary>
public sealed class ProfileReplayTests
{
    [Theory]
    [InlineData(PlatformProfile.Desktop)]
    [InlineData(PlatformProfile.Android)]
    [InlineData(PlatformProfile.Ios)]
    [InlineData(PlatformProfile.Web)]
    public void A_subject_three_exam_replays_end_to_end_on_every_profile(PlatformProfile platform)
    {
        using var temp = new TempDir();
        File.WriteAllBytes(temp.Sub("K2Yard.cd"), ReplayContent.Archive("K2Yard"));
        File.WriteAllBytes(temp.Sub("K3Road.cd"), ReplayContent.Archive("K3Road"));
        File.WriteAllBytes(temp.Sub("CarA.cm"), ReplayContent.Car("CarA"));
        var traces = Exam3D.Content.SampleContent.BuildTraces();
        var root = temp.Sub("replay");
        ReplayDataSet.Generate(root, temp.Sub("K2Yard.cd"), temp.Sub("K3Road.cd"), temp.Sub("CarA.cm"), traces["k2"], traces["k3"],
            ExamSettings.Default, allowSpeech: false);
        // Port 0 lets the system pick a free port, so the fixture must take its address from the
        // started services. The using variables are disposed in reverse order: fixture, then
        // services, then the folder they read from.
        using var services = LocalServices.Start(ExamSettings.Default, root, "127.0.0.1:0");
        using var f = new ReplayFixture(services.BaseAddress, platform);

        f.Command("InitDatas", $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0");
        // Waiting for trackIndex above 0 means at least one record has been passed, so the venue
        // and car checked below come from a running playback.
        f.RunUntil(() => f.Replay.isPlay && f.Replay.trackIndex > 0, "playback on " + platform);

        Assert.Equal("K3Road", f.Replay.venueObj!.Name);
        Assert.Equal("CarA", f.Replay.carTransform!.Name);
        Assert.Empty(f.Log.Lines(LogLevel.Error));
        Assert.False(f.Panel.hintUI!.ActiveSelf);
    }

    [Theory]
    [InlineData("1", ".zip")]
    [InlineData("3", ".zip")]
    [InlineData("2", ".cd")]
    public async Task The_map_names_a_venue_zip_or_for_the_web_build_the_bare_archive_and_both_are_served(string devType, string suffix)
    {
        using var f = new ServicesFixture();
        var exam = f.Exam(20);
        var answer = await f.PostReport(ServicePaths.K2Map, exam.scoreId, f.ReportSign(exam), map: true, devType);

        string url = answer.GetProperty("result").GetProperty("simulatorModel").GetProperty("url").GetString()!;
        Assert.Equal(f.Handle.BaseAddress + ServicePaths.VenueDownload + ServicesFixture.K2Venue + suffix, url);
        var body = await f.Http.GetByteArrayAsync(url);
        // Device type 2 must receive the stored archive byte for byte. The others get a zip,
        // recognised here only by its first two bytes, PK.
        if (suffix == ".cd") Assert.Equal(f.K2Bytes, body);
        else Assert.Equal("PK"u8.ToArray(), body[..2]);
    }
}
