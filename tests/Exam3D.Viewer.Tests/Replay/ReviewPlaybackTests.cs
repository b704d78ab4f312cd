using System.Text.Json;
using Exam3D.Content;
using Exam3D.Engine.Host;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class ReviewPlaybackTests
{
    static (ReplayFixture f, RecordingPanel panel) Setup(List<string> tracks)
    {
        var f = new ReplayFixture("http://127.0.0.1:9", PlatformProfile.Android);
        var panel = f.Scene.CreateObject("Recording").AddBehaviour<RecordingPanel>();
        panel.proHandlerBarStatus = f.Scene.CreateObject("handle").AddBehaviour<UIStatus>();
        f.Replay.curExamReplayUI = panel;
        f.Replay.subject = 30;
        f.Replay.tracks = tracks;
        return (f, panel);
    }

    static List<Message> Drain(ExamReplay r)
    {
        var list = new List<Message>();
        while (r.handler.ConsumeMessge() is { } m) list.Add(m);
        return list;
    }

    static IEnumerable<long> PassTimes(IEnumerable<Message> msgs) =>
        msgs.Where(m => m.What == MessageType.UpdateUI).Select(m => (long)((Bound)m.Obj!).getObj("passTime")!);

    /// <summary>Plays the track to its end on the test clock and gives the wall time it took.</summary>
    static long PlayThrough(ReplayFixture f)
    {
        long start = f.Wall.NowMs;
        f.Replay.startTrackPlay();
        Assert.True(f.Replay.trackThread!.Join(TimeSpan.FromSeconds(20)));
        return f.Wall.NowMs - start;
    }

    [Theory]
    [InlineData("2", 7, 75.0)]
    [InlineData("0.25", 7, 600.0)]
    [InlineData("8", 16, 18.75)]
    [InlineData("1", 5, 150.0)]
    public void A_track_of_N_records_plays_in_N_periods_of_150_ms_divided_by_the_rate(string rate, int n, double periodMs)
    {
        var (f, _) = Setup(ReplayContent.Records(n));
        using var _f = f;
        f.Replay.pacer = new ClockPacer(f.Wall);
        f.Replay.SetRate(rate);
        Assert.Equal((long)(n * periodMs), PlayThrough(f));
        // Exam time is untouched by the rate.
        Assert.Equal(Enumerable.Range(0, n).Select(i => 150L * i), PassTimes(Drain(f.Replay)));
    }

    [Fact]
    public void Rate_changes_mid_play_skip_and_repeat_no_record()
    {
        var (f, _) = Setup(ReplayContent.Records(12));
        using var _f = f;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.startTrackPlay();
        var rates = new[] { "4", "0.25", "8", "1", "0.5", "2" };
        for (int i = 0; i < 12; i++)
        {
            pacer.WaitSleeps(i + 1);
            f.Replay.SetRate(rates[i % rates.Length]);
            pacer.Release();
        }
        Assert.True(f.Replay.trackThread!.Join(TimeSpan.FromSeconds(20)));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => 150L * i), PassTimes(Drain(f.Replay)));
    }

    [Fact]
    public void A_step_while_paused_plays_exactly_the_next_record_and_a_step_back_the_one_before()
    {
        var (f, _) = Setup(ReplayContent.Records(10));
        using var _f = f;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.startTrackPlay();
        pacer.WaitSleeps(1);
        pacer.Release();
        pacer.WaitSleeps(2);
        f.Replay.pauseTrackPlay();              // record 1 on screen
        pacer.Release();
        pacer.WaitIdle();
        pacer.WaitIdle();
        Drain(f.Replay);

        f.Replay.Step("+1");
        Assert.Equal([300L], PassTimes(Drain(f.Replay)));
        Assert.Equal(200, f.Replay.traceData!.x);
        f.Replay.Step("-1");
        f.Replay.Step("-1");
        Assert.Equal([150L, 0], PassTimes(Drain(f.Replay)));
        f.Replay.Step("-1");                    // already at the first record: it is shown again
        Assert.Equal([0L], PassTimes(Drain(f.Replay)));

        // Continuing plays on from the record after the one shown: nothing repeated.
        f.Replay.continueTrackPlay();
        pacer.WaitSleeps(3);
        Assert.Equal([150L], PassTimes(Drain(f.Replay)));
    }

    [Theory]
    [InlineData("2")]
    [InlineData("x")]
    [InlineData(null)]
    public void Bad_step_arguments_and_steps_while_playing_change_nothing(string? arg)
    {
        var (f, _) = Setup(ReplayContent.Records(10));
        using var _f = f;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.startTrackPlay();
        pacer.WaitSleeps(1);
        Drain(f.Replay);
        f.Replay.Step(arg);
        f.Replay.Step("+1");                    // playing: no step
        Assert.Empty(Drain(f.Replay));
        Assert.Equal(arg is "2" or "x" or null, f.Log.Messages.Any(m => m.StartsWith("Step: not +1 or -1")));
    }

    [Fact]
    public void A_seek_to_a_deductions_mark_while_paused_shows_the_record_2_s_before_it()
    {
        var tracks = ReplayContent.Records(60);
        tracks[40] += TraceWriter.Deduction("压线扣100分");
        var (f, _) = Setup(tracks);
        using var _f = f;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.BuildTimeline(tracks);
        var mark = Assert.Single(f.Replay.timeline!.Marks);
        Assert.Equal((40, 6000L, 100), (mark.Index, mark.TimeMs, mark.Points));

        f.Replay.startTrackPlay();
        pacer.WaitSleeps(1);
        f.Replay.pauseTrackPlay();
        pacer.Release();
        pacer.WaitIdle();
        Drain(f.Replay);
        f.Replay.SeekBefore(mark.Index);
        long shown = Assert.Single(PassTimes(Drain(f.Replay)));
        Assert.InRange(mark.TimeMs - shown, 2000, 2000 + 150);
        Assert.Equal(shown / 150 * 100, f.Replay.traceData!.x);
    }

    [Fact]
    public void Looping_restarts_at_the_first_record_without_an_end_overlay()
    {
        var (f, panel) = Setup(ReplayContent.Records(3));
        using var _f = f;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.SetLoop("1");
        f.Replay.startTrackPlay();
        for (int i = 1; i <= 7; i++) { pacer.WaitSleeps(i); pacer.Release(); }
        pacer.WaitSleeps(8);
        var msgs = Drain(f.Replay);
        Assert.Equal([0L, 150, 300, 0, 150, 300, 0, 150], PassTimes(msgs));
        Assert.DoesNotContain(msgs, m => m.What == MessageType.ExamPlayEnd);

        // Looping off: the pass under way ends with the overlay.
        f.Replay.SetLoop("0");
        pacer.Release();
        pacer.WaitSleeps(9);
        pacer.Release();
        Assert.True(f.Replay.trackThread!.Join(TimeSpan.FromSeconds(20)));
        msgs = Drain(f.Replay);
        Assert.Equal([300L], PassTimes(msgs));
        Assert.Equal(MessageType.ExamPlayEnd, msgs[^1].What);
    }

    [Fact]
    public void The_playback_state_is_reported_on_changes_and_at_most_four_times_a_second_while_playing()
    {
        var (f, _) = Setup(ReplayContent.Records(200));
        using var _f = f;
        var host = new RecordingHostActivity();
        f.Scene.SetService<IHostActivity>(host);
        f.Replay.Enabled = true;
        var pacer = new SteppedPacer();
        f.Replay.pacer = pacer;
        f.Replay.startTrackPlay();
        // Two seconds of 50 ms frames, a record played at every frame.
        for (int i = 0; i < 40; i++) { pacer.WaitSleeps(i + 1); f.Loop.RunFrame(0.05); pacer.Release(); }
        var states = host.Named("OnPlaybackState").Select(c => c.Arg!).ToList();
        Assert.InRange(states.Count, 6, 9);
        Assert.Equal("""{"state":"playing","positionMs":0,"durationMs":29850,"rate":1,"loop":false}""", states[0]);

        host.Clear();
        f.Replay.SetRate("0.5");
        f.Loop.RunFrame(0.01);
        f.Replay.SetLoop("1");
        f.Loop.RunFrame(0.01);
        f.Replay.Pause();
        f.Loop.RunFrame(0.01);
        f.Replay.Seek("15000");
        f.Loop.RunFrame(0.01);
        f.Loop.RunFrame(0.3);                   // paused and nothing changed: nothing sent
        var seen = host.Named("OnPlaybackState").Select(c => JsonDocument.Parse(c.Arg!).RootElement)
            .Select(e => (e.GetProperty("state").GetString(), e.GetProperty("rate").GetSingle(), e.GetProperty("loop").GetBoolean()))
            .ToList();
        Assert.Equal([("playing", 0.5f, false), ("playing", 0.5f, true), ("paused", 0.5f, true), ("paused", 0.5f, true)], seen);
        Assert.Equal(15000, JsonDocument.Parse(host.Named("OnPlaybackState").Last().Arg!).RootElement.GetProperty("positionMs").GetInt64());
    }

    [Theory]
    [InlineData("SetRate", "3")]
    [InlineData("SetRate", "fast")]
    [InlineData("Seek", "12.5s")]
    [InlineData("SetLoop", "yes")]
    public void Bad_host_arguments_warn_and_change_nothing(string method, string arg)
    {
        var (f, _) = Setup(ReplayContent.Records(10));
        using var _f = f;
        typeof(ExamReplay).GetMethod(method)!.Invoke(f.Replay, [arg]);
        Assert.Equal((1f, false, false), (f.Replay.rate, f.Replay.loop, f.Replay.isPlay));
        Assert.Contains(f.Log.Messages, m => m.StartsWith(method + ": not"));
    }
}

public sealed class SeekItemLabelTests
{
    sealed class HoldingPacer : IPlaybackPacer
    {
        public void Sleep(int milliseconds) => Thread.Sleep(Timeout.Infinite);
        public void Idle(object gate) { lock (gate) System.Threading.Monitor.Wait(gate, 5); }
    }

    [Theory]
    [InlineData(true, 1800, "项目:右转弯")]
    [InlineData(true, 300, "项目:起步")]
    [InlineData(false, 1800, "项目:右转弯")]
    [InlineData(false, 2900, "项目:右转弯")]
    public void After_a_seek_the_item_label_names_the_item_at_the_new_place(bool paused, long ms, string label)
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        f.Replay.pacer = new HoldingPacer();
        f.Replay.curExamReplayUI = f.Panel;
        f.Replay.subject = 30;
        var records = ReplayContent.Records(20);
        records[0] += TraceWriter.Item(1, "起步");
        records[10] += TraceWriter.Item(2, "右转弯");
        f.Replay.tracks = records;
        f.Replay.BuildTimeline(records);
        f.Replay.startTrackPlay();
        if (paused) f.Replay.Pause();
        f.Loop.RunFrame(0.02);
        f.Panel.textAction!.Text = "项目:起步";

        f.Replay.SeekTo(ms);
        f.Loop.RunFrame(0.02);
        Assert.Equal(label, f.Panel.textAction.Text);
    }
}
