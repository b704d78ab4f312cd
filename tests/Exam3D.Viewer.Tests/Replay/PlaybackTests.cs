using System.Diagnostics;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;
using Exam3D.Viewer.Vehicle;
using SysMonitor = System.Threading.Monitor;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>Paces the worker on the test's terms: each sleep waits until the test releases it.</summary>
sealed class SteppedPacer : IPlaybackPacer
{
    readonly object g = new();
    int permits;
    public int Sleeps { get { lock (g) return sleeps; } }
    public int Idles { get { lock (g) return idles; } }
    int sleeps, idles;

    public void Sleep(int milliseconds)
    {
        lock (g)
        {
            sleeps++;
            SysMonitor.PulseAll(g);
            while (permits == 0) SysMonitor.Wait(g);
            permits--;
        }
    }

    public void Idle(object gate)
    {
        lock (g) { idles++; SysMonitor.PulseAll(g); }
        lock (gate) SysMonitor.Wait(gate, 5);
    }

    public void Release() { lock (g) { permits++; SysMonitor.PulseAll(g); } }

    /// <summary>Waits until <paramref name="done"/>; the cap only guards against a hang.</summary>
    public void WaitFor(Func<bool> done)
    {
        var guard = Stopwatch.StartNew();
        lock (g)
            while (!done())
            {
                Assert.True(guard.Elapsed < TimeSpan.FromSeconds(20), "the worker never got there");
                SysMonitor.Wait(g, 50);
            }
    }

    public void WaitSleeps(int n) => WaitFor(() => sleeps >= n);
    public void WaitIdle() { int start = Idles; WaitFor(() => idles > start); }
}

/// <summary>Advances the test's wall clock by each sleep and returns at once.</summary>
sealed class ClockPacer(ManualWallClock wall) : IPlaybackPacer
{
    public void Sleep(int milliseconds) { wall.Advance(milliseconds); Thread.Sleep(0); }
    public void Idle(object gate) { lock (gate) SysMonitor.Wait(gate, 1); }
}

/// <summary>A panel that records what the controller asks of it.</summary>
sealed class RecordingPanel : ExamReplayUI
{
    public readonly List<string> Calls = new();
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

    static long PassTime(Message m) => (long)((Bound)m.Obj!).getObj("passTime")!;
    static float Progress(Message m) => (float)((Bound)m.Obj!).getObj("progress")!;

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(11)]
    public void N_records_post_N_updates_from_0_to_1_then_one_end(int n)
    {
        var (f, _) = Setup(ReplayContent.Records(n));
        using var _f = f;
        f.Replay.pacer = new ClockPacer(f.Wall);
        long start = f.Wall.NowMs;
        f.Replay.startTrackPlay();
        Assert.True(f.Replay.trackThread!.Join(TimeSpan.FromSeconds(20)));

        var msgs = Drain(f.Replay);
        Assert.Equal(n + 1, msgs.Count);
        Assert.All(msgs.Take(n), m => Assert.Equal(MessageType.UpdateUI, m.What));
        Assert.Equal(MessageType.ExamPlayEnd, msgs[^1].What);
        Assert.Equal(Enumerable.Range(0, n).Select(i => 150L * i), msgs.Take(n).Select(PassTime));
        Assert.Equal(Enumerable.Range(0, n).Select(i => (float)i / (n - 1)), msgs.Take(n).Select(Progress));
        Assert.Equal(1f, Progress(msgs[n - 1]));
        // One record per 150 ms on the test clock.
        Assert.Equal(start + 150L * n, f.Wall.NowMs);
        Assert.Equal(150, f.Replay.traceData!.parseTimeGap);
        Assert.Equal((n - 1) * 100, f.Replay.traceData.x);
        Assert.False(f.Replay.isPlay);
    }

    [Fact]
    public void Pause_then_continue_skips_and_repeats_nothing()
    {
        var (f, panel) = Setup(ReplayContent.Records(6));
        using var _f = f;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.OnClickPlayPause();
        pacer.WaitSleeps(1);
        pacer.Release();
        pacer.WaitSleeps(2);
        f.Replay.OnClickPlayPause();            // pause while record 1 is on
        Assert.True(f.Replay.isPause);
        pacer.Release();
        pacer.WaitIdle();
        pacer.WaitIdle();
        Assert.Equal(2, Drain(f.Replay).Count);
        f.Replay.OnClickPlayPause();            // continue
        for (int i = 2; i < 6; i++) { pacer.WaitSleeps(i + 1); pacer.Release(); }
        Assert.True(f.Replay.trackThread!.Join(TimeSpan.FromSeconds(20)));

        var msgs = Drain(f.Replay);
        Assert.Equal([300L, 450, 600, 750], msgs.Where(m => m.What == MessageType.UpdateUI).Select(PassTime));
        Assert.Equal(["onPlay", "onPause", "onPlay"], panel.Calls);
    }

    [Fact]
    public void Seeking_to_half_while_paused_plays_record_50_at_once_then_again_on_continue()
    {
        var (f, panel) = Setup(ReplayContent.Records(101));
        using var _f = f;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.startTrackPlay();
        pacer.WaitSleeps(1);
        f.Replay.pauseTrackPlay();
        pacer.Release();
        pacer.WaitIdle();
        pacer.WaitIdle();
        Drain(f.Replay);

        f.Replay.onProgressChanged(0.9f);       // not pressed: ignored
        Assert.Equal(1, f.Replay.trackIndex);
        panel.proHandlerBarStatus!.isPressed = true;
        f.Replay.onProgressChanged(0.5f);
        var seek = Assert.Single(Drain(f.Replay));
        Assert.Equal(7500, PassTime(seek));
        Assert.Equal(5000, f.Replay.traceData!.x);

        f.Replay.continueTrackPlay();
        pacer.WaitSleeps(2);
        pacer.Release();
        pacer.WaitSleeps(3);
        Assert.Equal([7500L, 7650], Drain(f.Replay).Select(PassTime));

        // Stopping while the worker sleeps ends it at once; the end is still posted.
        f.Replay.stopTrackPlay();
        Assert.False(f.Replay.trackThread!.IsAlive);
        Assert.Contains(f.Log.Messages, m => m.StartsWith("播放线程中断："));
        Assert.Equal(MessageType.ExamPlayEnd, Assert.Single(Drain(f.Replay)).What);
        Assert.False(f.Replay.isPlay);
    }

    [Fact]
    public void Starting_again_stops_the_earlier_worker_first()
    {
        var (f, panel) = Setup(ReplayContent.Records(50));
        using var _f = f;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.startTrackPlay();
        pacer.WaitSleeps(1);
        var first = f.Replay.trackThread!;
        f.Replay.startTrackPlay();
        Assert.False(first.IsAlive);
        pacer.WaitSleeps(2);
        var msgs = Drain(f.Replay);
        // The superseded worker posts no end and leaves the index to the new one.
        Assert.Equal([0L, 0], msgs.Select(PassTime));
        Assert.True(f.Replay.isPlay);
        Assert.Equal(0, f.Replay.trackIndex);
    }

    [Fact]
    public void Parses_and_main_thread_reads_never_overlap()
    {
        // Two records that differ in every field the reader checks; a torn read would mix them.
        var a = ReplayContent.Record(1000, 2000, 10);
        var b = ReplayContent.Record(7000, 9000, 90);
        var (f, _) = Setup(Enumerable.Range(0, 200_000).Select(i => i % 2 == 0 ? a : b).ToList());
        using var _f = f;
        f.Replay.pacer = new ClockPacer(f.Wall);
        f.Replay.startTrackPlay();
        var record = f.Replay.traceData!;
        int reads = 0;
        while (f.Replay.trackThread!.IsAlive && reads < 2_000_000)
        {
            lock (record)
            {
                var seen = (record.x, record.y, record.carSpeed);
                Assert.True(seen == (1000, 2000, 10) || seen == (7000, 9000, 90) || seen == (0, 0, 0), $"torn record {seen}");
            }
            reads++;
        }
        f.Replay.stopTrackPlay();
        Assert.True(reads > 1000);
    }

    [Fact]
    public void Subject_two_items_are_announced_once_per_change_of_kind()
    {
        var (f, _) = Setup(ReplayContent.Records(6));
        using var _f = f;
        f.Replay.subject = 20;
        f.Replay.k2ActionTrackRanges = [new(7, 1, 0, 1), new(8, 1, 2, 3), new(9, 3, 4, 5)];
        f.Replay.pacer = new ClockPacer(f.Wall);
        f.Replay.startTrackPlay();
        Assert.True(f.Replay.trackThread!.Join(TimeSpan.FromSeconds(20)));
        var actions = Drain(f.Replay).Where(m => m.What == MessageType.OnAction).Select(m => (Bound)m.Obj!).ToList();
        Assert.Equal([(7, "倒车入库"), (9, "曲线行驶")], actions.Select(b => ((int)b.getObj("actionId")!, (string)b.getObj("actionName")!)));
    }

    [Fact]
    public void A_subject_two_result_is_flattened_into_ranges_per_item()
    {
        var (f, _) = Setup([]);
        using var _f = f;
        f.Replay.subject = 20;
        f.Replay.pacer = new SteppedPacer();
        f.Replay.examResult = ReportJson.Read<ExamReaultBean>(
            ReplayContent.ResultObject("CarA", 77, ReplayContent.Records(3), [], ReplayContent.Records(2)).ToJsonString());
        f.Replay.parseK2Tracks();
        Assert.Equal(5, f.Replay.tracks!.Count);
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
        Assert.Equal(["onPlay", "onFinish"], panel.Calls.Distinct());
        Assert.Equal([0f, 0.5f, 1f], panel.Progress);
        Assert.False(f.Replay.isPlay);

        f.Replay.OnClickPlayPause();
        Assert.True(f.Replay.isPlay);
        Assert.Equal(0, f.Replay.trackIndex);
    }

    [Fact]
    public void Queued_messages_are_all_handled_in_the_next_fixed_step_and_deductions_follow_each_other()
    {
        var (f, panel) = Setup(ReplayContent.Records(2));
        using var _f = f;
        f.Replay.Enabled = true;
        panel.textKoufen = f.Panel.textKoufen;
        var h = f.Replay.handler;
        h.SendMessage(MessageType.OnHuicheDistance, (object)12);
        h.SendMessage(MessageType.OnKoufen, "压线扣100分");
        h.SendMessage(MessageType.OnKoufen, "未系安全带扣10分");
        h.SendMessage(MessageType.ExamPlayEnd);
        f.Loop.RunFixedSteps(1);
        Assert.Null(h.ConsumeMessge());
        Assert.Equal(["onFinish"], panel.Calls);
        var koufen = f.Panel.textKoufen!;
        Assert.True(koufen.Owner.ActiveSelf);
        Assert.Equal("压线扣100分", koufen.Text);

        f.Loop.RunFrame(2.9);
        Assert.Equal("压线扣100分", koufen.Text);
        f.Loop.RunFrame(0.2);
        Assert.Equal("未系安全带扣10分", koufen.Text);
        f.Loop.RunFrame(3.1);
        Assert.False(koufen.Owner.ActiveSelf);
    }
}
