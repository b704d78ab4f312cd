/*
 * Drives the replay's playback without real time or a server's answer, and checks the messages and
 * panel calls that result. Setup assigns the tracks directly and puts a RecordingPanel in the real
 * panel's place; Play then moves the time, and Drain empties the queue so that a test can compare
 * pass times and kinds. Drain consumes what it returns, so each call shows only what was posted
 * since the one before, and drained messages never reach the panel. Tests of message handling and
 * of the web build enable the replay and run f.Loop instead.
 */
using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>Plays a replay headless on the test's clock: the wall clock and the playback advanced together.</summary>
static class TestPlayback
{
    /// <summary>Lets <paramref name="ms"/> of wall time pass for the playback.</summary>
    public static void Play(this ReplayFixture f, long ms)
    {
        f.Wall.Advance(ms);
        f.Replay.AdvancePlayback(ms);
    }

    /// <summary>Plays to the end, a millisecond at a time, and gives the wall time it took.</summary>
    public static long PlayThrough(this ReplayFixture f)
    {
        long start = f.Wall.NowMs;
        // A step of zero plays the first record before any time passes, so the result counts from
        // record 0: five records take 750 ms.
        f.Play(0);
        while (f.Replay.isPlay)
        {
            // One hour of test time is the limit, so a playback that never ends fails here instead
            // of hanging the run.
            Assert.True(f.Wall.NowMs - start < 3_600_000, "the playback never ended");
            f.Play(1);
        }
        return f.Wall.NowMs - start;
    }
}

/// <summary>A panel that records what the controller asks of it.</summary>
sealed class RecordingPanel : ExamReplayUI
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Kept apart from Calls, so that the order of the other calls can be compared without an entry
    /// for every record.
    /// </summary>
    public readonly List<float> Progress = new();
    public override void onInit(Action<float> onProgressChanged) => Calls.Add("onInit");
    public override void updateProgress(float progress) => Progress.Add(progress);
    public override void onPlay() => Calls.Add("onPlay");
    public override void onPause() => Calls.Add("onPause");
    public override void onFinish() => Calls.Add("onFinish");
}

public sealed class PlaybackTests
{
    static (ReplayFixture f, RecordingPanel panel) Setup(List<string> tracks, PlatformProfile platform = PlatformProfile.Android)
    {
        var f = new ReplayFixture("http://127.0.0.1:9", platform);
        var panel = f.Scene.CreateObject("Recording").AddBehaviour<RecordingPanel>();
        // onProgressChanged obeys the slider only while this handle reports being pressed, so the
        // seek test needs it.
        panel.proHandlerBarStatus = f.Scene.CreateObject("handle").AddBehaviour<UIStatus>();
        f.Replay.curExamReplayUI = panel;
        f.Replay.subject = 30;
        f.Replay.tracks = tracks;
        return (f, panel);
    }

    /// <summary>Takes every queued message without presenting it.</summary>
    static List<Message> Drain(ExamReplay r)
    {
        var list = new List<Message>();
        while (r.handler.ConsumeMessge() is { } m) list.Add(m);
        return list;
    }

    /// <summary>
    /// Unboxing needs the exact type: a passTime stored as an int would throw here rather than
    /// convert.
    /// </summary>
    static long PassTime(Message m) => (long)((Bound)m.Obj!).getObj("passTime")!;
    static float Progress(Message m) => (float)((Bound)m.Obj!).getObj("progress")!;

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(11)]
    public void N_records_post_N_updates_from_0_to_1_then_one_end(int n)
    {
        var (f, _) = Setup(ReplayContent.Records(n));
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the fixture.
        using var _f = f;
        f.Replay.startTrackPlay();
        long took = f.PlayThrough();

        var msgs = Drain(f.Replay);
        Assert.Equal(n + 1, msgs.Count);
        Assert.All(msgs.Take(n), m => Assert.Equal(MessageType.UpdateUI, m.What));
        Assert.Equal(MessageType.ExamPlayEnd, msgs[^1].What);
        Assert.Equal(Enumerable.Range(0, n).Select(i => 150L * i), msgs.Take(n).Select(PassTime));
        // Progress divides by n - 1, so the last record gives exactly 1: for n = 5 the values are
        // 0, 0.25, 0.5, 0.75 and 1.
        Assert.Equal(Enumerable.Range(0, n).Select(i => (float)i / (n - 1)), msgs.Take(n).Select(Progress));
        Assert.Equal(1f, Progress(msgs[n - 1]));
        // One record per 150 ms on the test clock, the end one record after the last.
        Assert.Equal(150L * n, took);
        Assert.Equal(150, f.Replay.traceData!.parseTimeGap);
        // traceData stays at the last record after the end; x grows by 100 a record, so n = 5
        // leaves 400.
        Assert.Equal((n - 1) * 100, f.Replay.traceData.x);
        Assert.False(f.Replay.isPlay);
    }

    [Fact]
    public void Pause_then_continue_skips_and_repeats_nothing()
    {
        var (f, panel) = Setup(ReplayContent.Records(6));
        using var _f = f;
        // The same button starts, pauses and continues, depending on the state; with nothing
        // playing yet, this click starts.
        f.Replay.OnClickPlayPause();
        f.Play(0);
        f.Play(150);
        f.Replay.OnClickPlayPause();            // pause while record 1 is on
        Assert.True(f.Replay.isPause);
        f.Play(1000);
        // Records 0 and 1 only: the second that passed during the pause posted nothing.
        Assert.Equal(2, Drain(f.Replay).Count);
        f.Replay.OnClickPlayPause();            // continue
        f.PlayThrough();

        var msgs = Drain(f.Replay);
        // The first time is 300, so record 1, on display at the pause, is not played again. The
        // end message is filtered out because it has no passTime to read.
        Assert.Equal([300L, 450, 600, 750], msgs.Where(m => m.What == MessageType.UpdateUI).Select(PassTime));
        // onFinish is missing because the end message was drained, not handled.
        Assert.Equal(["onPlay", "onPause", "onPlay"], panel.Calls);
    }

    [Fact]
    public void Seeking_to_half_while_paused_plays_record_50_at_once_then_again_on_continue()
    {
        var (f, panel) = Setup(ReplayContent.Records(101));
        using var _f = f;
        f.Replay.startTrackPlay();
        f.Play(0);
        f.Replay.pauseTrackPlay();
        f.Play(1000);
        Drain(f.Replay);

        f.Replay.onProgressChanged(0.9f);       // not pressed: ignored
        // trackIndex is the next record to play, so it is 1 once record 0 has played, and the
        // ignored seek leaves it there.
        Assert.Equal(1, f.Replay.trackIndex);
        panel.proHandlerBarStatus!.isPressed = true;
        // Half of the last index, 100, is record 50: its pass time is 50 × 150 = 7500 ms and its x
        // is 5000.
        f.Replay.onProgressChanged(0.5f);
        var seek = Assert.Single(Drain(f.Replay));
        Assert.Equal(7500, PassTime(seek));
        Assert.Equal(5000, f.Replay.traceData!.x);

        f.Replay.continueTrackPlay();
        // Continuing plays record 50 once more without any time passing; record 51 follows 150 ms
        // later.
        f.Play(0);
        f.Play(150);
        Assert.Equal([7500L, 7650], Drain(f.Replay).Select(PassTime));

        // Stopping ends the playback at once; the end is still posted, once.
        f.Replay.stopTrackPlay();
        f.Play(1000);
        Assert.Equal(MessageType.ExamPlayEnd, Assert.Single(Drain(f.Replay)).What);
        Assert.False(f.Replay.isPlay);
    }

    [Fact]
    public void Starting_again_restarts_at_the_first_record_without_an_end()
    {
        var (f, _) = Setup(ReplayContent.Records(50));
        using var _f = f;
        f.Replay.startTrackPlay();
        f.Play(0);
        // Record 1 would now be due in 50 ms; the second start must drop that schedule.
        f.Play(100);
        f.Replay.startTrackPlay();
        f.Play(0);
        var msgs = Drain(f.Replay);
        // Both starts posted record 0, and no end message came between them.
        Assert.Equal([0L, 0], msgs.Select(PassTime));
        Assert.True(f.Replay.isPlay);
        Assert.Equal(1, f.Replay.trackIndex);
        // The next record follows one record after the new start, not after the first.
        f.Play(149);
        Assert.Empty(Drain(f.Replay));
        f.Play(1);
        Assert.Equal([150L], Drain(f.Replay).Select(PassTime));
    }

    [Fact]
    public void Subject_two_items_are_announced_once_per_change_of_kind()
    {
        var (f, _) = Setup(ReplayContent.Records(6));
        using var _f = f;
        f.Replay.subject = 20;
        // The second value is the kind and the last two are the first and last record. Items 7 and
        // 8 share kind 1, so only 7 is announced; item 9 has kind 3 and is announced at record 4.
        f.Replay.k2ActionTrackRanges = [new(7, 1, 0, 1), new(8, 1, 2, 3), new(9, 3, 4, 5)];
        f.Replay.startTrackPlay();
        f.PlayThrough();
        var actions = Drain(f.Replay).Where(m => m.What == MessageType.OnAction).Select(m => (Bound)m.Obj!).ToList();
        Assert.Equal([(7, "倒车入库"), (9, "曲线行驶")], actions.Select(b => ((int)b.getObj("actionId")!, (string)b.getObj("actionName")!)));
    }

    [Fact]
    public void A_subject_two_result_is_flattened_into_ranges_per_item()
    {
        var (f, _) = Setup([]);
        using var _f = f;
        f.Replay.subject = 20;
        // Three items with 3, 0 and 2 records; the empty one in the middle is the edge case.
        f.Replay.examResult = ReportJson.Read<ExamReaultBean>(
            ReplayContent.ResultObject("CarA", 77, ReplayContent.Records(3), [], ReplayContent.Records(2)).ToJsonString());
        f.Replay.parseK2Tracks();
        Assert.Equal(5, f.Replay.tracks!.Count);
        // An item without records keeps its place as a range whose end lies before its start, (3,
        // 2), so no record index falls inside it and the next item still starts at 3.
        Assert.Equal([(0, 2), (3, 2), (3, 4)], f.Replay.k2ActionTrackRanges.Select(r => (r.startIdx, r.endIdx)));
        Assert.Equal("77", f.Panel.textScore!.Text);
        Assert.Contains("科二轨迹长度：5", f.Log.Messages);
    }

    [Fact]
    public void The_web_build_plays_on_the_main_thread_every_eighth_fixed_step_and_restarts_after_the_end()
    {
        var (f, panel) = Setup(ReplayContent.Records(3), PlatformProfile.Web);
        using var _f = f;
        f.Replay.Enabled = true;
        // The wait for the first record is measured from this time, so setting it to now makes
        // step 8 the first to play.
        f.Replay.lastPaseTraceDataTime = f.Loop.Clock.Time;
        f.Replay.startTrackPlay();
        Assert.Null(f.Replay.trackThread);
        var played = new List<int>();
        for (int step = 1; step <= 30; step++)
        {
            int before = f.Replay.trackIndex;
            f.Loop.RunFixedSteps(1);
            if (f.Replay.trackIndex != before) played.Add(step);
        }
        Assert.Equal([8, 16, 24], played);
        // Distinct drops repeated calls, so this checks which calls came and in what order they
        // first came, not how often.
        Assert.Equal(["onPlay", "onFinish"], panel.Calls.Distinct());
        Assert.Equal([0f, 0.5f, 1f], panel.Progress);
        Assert.False(f.Replay.isPlay);

        f.Replay.OnClickPlayPause();
        Assert.True(f.Replay.isPlay);
        // Still 0, because on the web build the click only starts the playback and a later fixed
        // step plays the record.
        Assert.Equal(0, f.Replay.trackIndex);
    }

    [Fact]
    public void Queued_messages_are_all_handled_in_the_next_fixed_step_and_deductions_follow_each_other()
    {
        var (f, panel) = Setup(ReplayContent.Records(2));
        using var _f = f;
        f.Replay.Enabled = true;
        // The recording panel borrows the fixture's deduction label, so the text shown can be read
        // below.
        panel.textKoufen = f.Panel.textKoufen;
        var h = f.Replay.handler;
        h.SendMessage(MessageType.OnHuicheDistance, (object)12);
        h.SendMessage(MessageType.OnKoufen, "压线扣100分");
        h.SendMessage(MessageType.OnKoufen, "未系安全带扣10分");
        h.SendMessage(MessageType.ExamPlayEnd);
        f.Loop.RunFixedSteps(1);
        Assert.Null(h.ConsumeMessge());
        // The end is handled in the same step, without waiting for the deductions to finish
        // showing.
        Assert.Equal(["onFinish"], panel.Calls);
        var koufen = f.Panel.textKoufen!;
        Assert.True(koufen.Owner.ActiveSelf);
        Assert.Equal("压线扣100分", koufen.Text);

        // A deduction stays for about three seconds: the first is still up at 2.9 s and replaced
        // by 3.1 s, and the second is gone 3.1 s after that.
        f.Loop.RunFrame(2.9);
        Assert.Equal("压线扣100分", koufen.Text);
        f.Loop.RunFrame(0.2);
        Assert.Equal("未系安全带扣10分", koufen.Text);
        f.Loop.RunFrame(3.1);
        Assert.False(koufen.Owner.ActiveSelf);
    }
}
