/*
 * Checks the sharing of one replay moment: the command that reopens it, the hiding of the player's
 * controls while the screen is read, and the share button that saves a picture. The command tests
 * set the exam's fields and compare text, also passing it through a real shell. The picture tests
 * start a short replay first, then ask for a shot and run one frame, because the shot is taken in
 * the frame after the request.
 */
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
        // Without a score id there is no exam to name, so the result is null and not a command
        // that could open nothing.
        f.Replay.scoreId = "";
        Assert.Null(MomentShot.ReopenCommand(f.Replay, 48000));
    }

    /// <summary>
    /// A plain value gets double quotes. One with a double quote, a dollar sign or a backtick gets
    /// single quotes, in which a shell expands nothing. A single quote inside is written '\'' :
    /// close, escaped quote, open again.
    /// </summary>
    [Theory]
    [InlineData("K3-1", "350211", "\"30,K3-1,350211,0,0,0\"")]
    [InlineData("K3\"; rm -rf ~; \"", "1", "'30,K3\"; rm -rf ~; \",1,0,0,0'")]
    [InlineData("K3-$(id)", "`id`", "'30,K3-$(id),`id`,0,0,0'")]
    [InlineData("K3'1", "1", "'30,K3'\\''1,1,0,0,0'")]
    public void The_reopen_command_quotes_the_exam_so_a_shell_reads_it_as_one_argument(string scoreId, string user, string quoted)
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        (f.Replay.subject, f.Replay.scoreId, f.Replay.userCode) = (30, scoreId, user);
        string command = MomentShot.ReopenCommand(f.Replay, 48000)!;
        Assert.Equal("exam3d replay --exam " + quoted + " --at 48000", command);
        // Comparing the text alone would not show that the quoting works; the shell must give back
        // the exam as one word with its characters unchanged.
        Assert.Equal(["exam3d", "replay", "--exam", $"30,{scoreId},{user},0,0,0", "--at", "48000"], ShellWords(command));
    }

    /// <summary>The words a POSIX shell makes of <paramref name="command"/>, as echoed by the shell itself.</summary>
    static string[] ShellWords(string command)
    {
        var start = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardInput = true };
        start.ArgumentList.Add("-c");
        // The shell repeats the printf format for each argument, ending each with a NUL, which no
        // argument can contain, so spaces and quotes inside a word survive. The command's words
        // are only printed, not run as a command.
        start.ArgumentList.Add("printf '%s\\0' " + command);
        using var p = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full output pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\0', StringSplitOptions.RemoveEmptyEntries);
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
        // A frame without a request leaves the panel shown, so the hiding seen below comes from
        // the request.
        Assert.False(hiddenWhileDrawn);

        shot.Request();
        f.Loop.RunFrame(0.02);
        Assert.True(hiddenWhileDrawn);
        Assert.True(panel.ActiveSelf);
        // Headless there is no screen to read: one warning, nothing written.
        Assert.Contains(f.Log.Messages, m => m == "share: the screen could not be read back");
        Assert.Null(shot.LastPath);
    }

    /// <summary>A screen whose every pixel reads back as one grey.</summary>
    sealed class GreyScreen : Engine.Rendering.IScreen
    {
        public int Width => 64;
        public int Height => 48;
        /// <summary>
        /// Returning true tells the shot that pixels were read, so a file can be written. One value
        /// fits any size, so width and height play no part.
        /// </summary>
        public bool ReadPixels(byte[] rgb, int width, int height) { Array.Fill(rgb, (byte)0x80); return true; }
    }

    [Fact]
    public void The_share_button_beside_the_review_buttons_saves_the_moment_as_S_does()
    {
        using var data = new Net.TempDir();
        var loop = new Engine.Loop.MainLoop();
        var parts = ViewBuilder.Build(loop, TestViews.Options(screen: new GreyScreen()) with { DataDir = data.Path });
        loop.Commands.Post("DefaultScene", "SetMode", "1");
        loop.RunFrame(0.02);
        var r = parts.Replay;
        (r.subject, r.scoreId, r.userCode) = (30, "K3-9", "350211");
        r.curExamReplayUI = r.k3ExamReplayUI;
        r.examReplayUI!.SetActive(true);
        r.k3ExamReplayUI!.Owner.SetActive(true);
        loop.RunFrame(0.02);
        // The exam's fields and the replay panel are in place before the timeline is built and
        // play starts. The few frames of 0.02 s that follow stay inside the first 150 ms record,
        // and the shot is expected at moment 0.
        r.tracks = [ReplayContent.Record(0, 0), ReplayContent.Record(100, 0)];
        r.BuildTimeline(r.tracks);
        r.startTrackPlay();
        loop.RunFrame(0.02);

        var button = r.k3ExamReplayUI!.review!.ShareButton;
        Assert.Equal("分享", button.Owner.GetBehavioursInSubtree<Engine.Ui.UiText>().Single().Text);
        button.OnPointerClick(new Engine.Ui.UiPointerEvent());
        loop.RunFrame(0.02);
        var shot = r.Owner.GetBehaviour<MomentShot>()!;
        // The name joins the score id with minutes, seconds and milliseconds, here all zero, under
        // the exports folder of the temporary data directory.
        Assert.Equal(Path.Combine(data.Path, "exports", "K3-9-00m00s000.png"), shot.LastPath);
        Assert.True(File.Exists(shot.LastPath));
        Assert.Equal("exam3d replay --exam \"30,K3-9,350211,0,0,0\" --at 0", shot.LastCommand);
    }

    /// <summary>
    /// Lets a test look at the scene at the end of a frame, which is not possible from outside once
    /// RunFrame has returned.
    /// </summary>
    sealed class DrawWatch : Engine.Behaviour
    {
        public Action? Seen;
        protected override void OnEndOfFrame() => Seen?.Invoke();
    }
}
