using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Tests.Replay;

namespace Exam3D.Viewer.Tests.Capture;

public sealed class MomentShotTests
{
    [Fact]
    public void The_reopen_command_names_the_exam_or_the_recording_and_the_moment()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        f.Replay.subject = 30;
        f.Replay.scoreId = "K3-1";
        f.Replay.userCode = "350211";
        Assert.Equal("exam3d replay --exam \"30,K3-1,350211,0,0,0\" --at 48000", MomentShot.ReopenCommand(f.Replay, 48000));
        f.Replay.scoreId = "";
        Assert.Null(MomentShot.ReopenCommand(f.Replay, 48000));
    }

    [Fact]
    public void The_players_controls_are_hidden_for_the_one_frame_read_back_and_shown_again()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        var panel = f.Scene.CreateObject("Panels");
        bool hiddenWhileDrawn = false;
        // Made before the shot, so at the frame's end it looks before the shot shows the panels again.
        f.Scene.CreateObject("Watch").AddBehaviour<DrawWatch>().Seen = () => hiddenWhileDrawn |= !panel.ActiveSelf;
        var shot = f.Replay.Owner.AddBehaviour<MomentShot>();
        shot.Replay = f.Replay;
        shot.Controls.Add(panel);
        f.Replay.subject = 30;
        f.Replay.tracks = [ReplayContent.Record(0, 0), ReplayContent.Record(100, 0)];
        f.Replay.BuildTimeline(f.Replay.tracks);
        f.Replay.startTrackPlay();
        f.Loop.RunFrame(0.02);
        Assert.False(hiddenWhileDrawn);

        shot.Request();
        f.Loop.RunFrame(0.02);
        Assert.True(hiddenWhileDrawn);
        Assert.True(panel.ActiveSelf);
        // Headless there is no screen to read: one warning, nothing written.
        Assert.Contains(f.Log.Messages, m => m == "share: the screen could not be read back");
        Assert.Null(shot.LastPath);
    }

    sealed class DrawWatch : Engine.Behaviour
    {
        public Action? Seen;
        protected override void OnEndOfFrame() => Seen?.Invoke();
    }
}
