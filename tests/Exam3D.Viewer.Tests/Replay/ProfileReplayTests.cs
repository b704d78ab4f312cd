/*
 * Writes two venues and a car to a temporary folder, generates a replay data set from them and the
 * sample traces, and serves it with LocalServices. A fixture for the given platform then receives
 * the InitDatas command and runs until records are playing, so downloading, loading and playback
 * are all crossed in one test.
 */
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests.Replay;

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
        // Port 0 lets the system pick a free port; BaseAddress then gives the one in use.
        using var services = LocalServices.Start(ExamSettings.Default, root, "127.0.0.1:0");
        using var f = new ReplayFixture(services.BaseAddress, platform);

        f.Command("InitDatas", $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0");
        // An index above 0 means that a record has played, not merely that playback was started.
        f.RunUntil(() => f.Replay.isPlay && f.Replay.trackIndex > 0, "playback on " + platform);

        // The data set holds both venues, so this also shows that subject 30 led to the road and
        // not the yard.
        Assert.Equal("K3Road", f.Replay.venueObj!.Name);
        Assert.Equal("CarA", f.Replay.carTransform!.Name);
        Assert.Empty(f.Log.Lines(LogLevel.Error));
        Assert.False(f.Panel.hintUI!.ActiveSelf);
    }
}
