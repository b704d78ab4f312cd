/*
 * Drives the replay's playback controls (rate, step, seek, loop, pause) on a simulated clock and
 * checks which records come out. Most tests put generated tracks into the replay, advance time by
 * hand and then read the messages playback left in the handler, where each UI update carries its
 * exam time. Record i stands at i × 150 ms and x = i × 100, so times and positions identify
 * records. The tests of the reported state and of the item label run frames of the main loop
 * instead, which consumes the messages itself.
 */
using System.Text.Json;
using Exam3D.Content;
using Exam3D.Engine.Host;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class ReviewPlaybackTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. A deconstructed variable can't be
    /// declared with using, hence the second variable _f in the tests.
    /// </summary>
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

    /// <summary>
    /// Empties the queue, so each call returns only what was sent since the one before. Tests also
    /// call it just to discard messages from their preparation.
    /// </summary>
    static List<Message> Drain(ExamReplay r)
    {
        var list = new List<Message>();
        while (r.handler.ConsumeMessge() is { } m) list.Add(m);
        return list;
    }

    /// <summary>
    /// Lazy, but over a list already drained, so enumerating it again gives the same times.
    /// </summary>
    static IEnumerable<long> PassTimes(IEnumerable<Message> msgs) =>
        msgs.Where(m => m.What == MessageType.UpdateUI).Select(m => (long)((Bound)m.Obj!).getObj("passTime")!);

    /// <summary>
    /// The last record keeps its full period too, so N records take N periods and not N − 1: 7 × 75
    /// = 525 ms at rate 2. At rate 8 the period is 18.75 ms and 16 records take 300 ms; a period
    /// rounded to whole milliseconds would give 288 or 304.
    /// </summary>
    [Theory]
    [InlineData("2", 7, 75.0)]
    [InlineData("0.25", 7, 600.0)]
    [InlineData("8", 16, 18.75)]
    [InlineData("1", 5, 150.0)]
    public void A_track_of_N_records_plays_in_N_periods_of_150_ms_divided_by_the_rate(string rate, int n, double periodMs)
    {
        var (f, _) = Setup(ReplayContent.Records(n));
        using var _f = f;
        f.Replay.SetRate(rate);
        f.Replay.startTrackPlay();
        Assert.Equal((long)(n * periodMs), f.PlayThrough());
        // Exam time is untouched by the rate.
        Assert.Equal(Enumerable.Range(0, n).Select(i => 150L * i), PassTimes(Drain(f.Replay)));
    }

    [Fact]
    public void Rate_changes_mid_play_skip_and_repeat_no_record()
    {
        var (f, _) = Setup(ReplayContent.Records(12));
        using var _f = f;
        f.Replay.startTrackPlay();
        var rates = new[] { "4", "0.25", "8", "1", "0.5", "2" };
        var shown = new List<long>();
        // Steps of 1 ms let a rate change fall at any point within a period. The limit only ends a
        // playback that hangs: even at rate 0.25 throughout, 12 records need 7200 ms.
        for (int ms = 0; f.Replay.isPlay && ms < 100_000; ms++)
        {
            // The first call advances by nothing, because record 0 is due at once when playback
            // starts.
            f.Play(ms == 0 ? 0 : 1);
            var played = PassTimes(Drain(f.Replay)).ToList();
            // Collected before the rate is changed, since the count of records shown helps to
            // choose the next rate.
            shown.AddRange(played);
            // A new rate after every record, and now and then between two.
            if (played.Count > 0 || ms % 37 == 0) f.Replay.SetRate(rates[(shown.Count + ms) % rates.Length]);
        }
        Assert.Equal(Enumerable.Range(0, 12).Select(i => 150L * i), shown);
    }

    [Fact]
    public void A_step_while_paused_plays_exactly_the_next_record_and_a_step_back_the_one_before()
    {
        var (f, _) = Setup(ReplayContent.Records(10));
        using var _f = f;
        f.Replay.startTrackPlay();
        f.Play(0);
        f.Play(150);
        f.Replay.pauseTrackPlay();              // record 1 on screen
        // A second passes while paused, more than six periods at rate 1. If paused time counted,
        // the step below would not find record 2 next.
        f.Play(1000);
        Drain(f.Replay);

        f.Replay.Step("+1");
        // From record 1 the step goes to record 2: 2 × 150 = 300 ms, and x = 2 × 100 = 200.
        Assert.Equal([300L], PassTimes(Drain(f.Replay)));
        Assert.Equal(200, f.Replay.traceData!.x);
        f.Replay.Step("-1");
        f.Replay.Step("-1");
        Assert.Equal([150L, 0], PassTimes(Drain(f.Replay)));
        f.Replay.Step("-1");                    // already at the first record: it is shown again
        Assert.Equal([0L], PassTimes(Drain(f.Replay)));

        // Continuing plays on from the record after the one shown, one record later: nothing repeated.
        f.Replay.continueTrackPlay();
        // Record 0 is on screen and has its whole period again after the pause, so record 1 comes
        // at 150 ms and not a millisecond earlier.
        f.Play(149);
        Assert.Empty(Drain(f.Replay));
        f.Play(1);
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
        f.Replay.startTrackPlay();
        f.Play(0);
        Drain(f.Replay);
        f.Replay.Step(arg);
        // A valid argument this time, so here it is the running playback that blocks the step.
        f.Replay.Step("+1");                    // playing: no step
        Assert.Empty(Drain(f.Replay));
        Assert.Equal(arg is "2" or "x" or null, f.Log.Messages.Any(m => m.StartsWith("Step: not +1 or -1")));
    }

    [Fact]
    public void A_seek_to_a_deductions_mark_while_paused_shows_the_record_2_s_before_it()
    {
        var tracks = ReplayContent.Records(60);
        // A deduction is text appended to a record's line, so the mark takes the index of that
        // line: 40, at 40 × 150 = 6000 ms.
        tracks[40] += TraceWriter.Deduction("压线扣100分");
        var (f, _) = Setup(tracks);
        using var _f = f;
        f.Replay.BuildTimeline(tracks);
        var mark = Assert.Single(f.Replay.timeline!.Marks);
        Assert.Equal((40, 6000L, 100), (mark.Index, mark.TimeMs, mark.Points));

        f.Replay.startTrackPlay();
        f.Play(0);
        f.Replay.pauseTrackPlay();
        f.Play(1000);
        Drain(f.Replay);
        f.Replay.SeekBefore(mark.Index);
        long shown = Assert.Single(PassTimes(Drain(f.Replay)));
        // Two seconds before 6000 is 4000 ms, which falls between records 26 and 27. Record 26 at
        // 3900 ms is shown, 2100 ms before the mark; the range allows up to one record more than 2
        // s.
        Assert.InRange(mark.TimeMs - shown, 2000, 2000 + 150);
        Assert.Equal(shown / 150 * 100, f.Replay.traceData!.x);
    }

    [Fact]
    public void Looping_restarts_at_the_first_record_without_an_end_overlay()
    {
        var (f, _) = Setup(ReplayContent.Records(3));
        using var _f = f;
        f.Replay.SetLoop("1");
        f.Replay.startTrackPlay();
        f.Play(0);
        // One record from the zero advance and seven more from these give eight: two whole passes
        // of three and the first two of a third.
        for (int i = 1; i < 8; i++) f.Play(150);
        var msgs = Drain(f.Replay);
        Assert.Equal([0L, 150, 300, 0, 150, 300, 0, 150], PassTimes(msgs));
        Assert.DoesNotContain(msgs, m => m.What == MessageType.ExamPlayEnd);

        // Looping off: the pass under way ends with the overlay.
        f.Replay.SetLoop("0");
        // The third pass stands at record 1. The first advance shows record 2, and the second lets
        // its period run out, which ends playback.
        f.Play(150);
        f.Play(150);
        Assert.False(f.Replay.isPlay);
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
        f.Replay.startTrackPlay();
        // Two seconds of 50 ms frames on the main loop, a record every 150 ms.
        for (int i = 0; i < 40; i++) { f.Wall.Advance(50); f.Loop.RunFrame(0.05); }
        var states = host.Named("OnPlaybackState").Select(c => c.Arg!).ToList();
        // Four a second over two seconds is 8, plus one at the start makes 9. The lower bound
        // leaves room for the reports falling on frame and record boundaries.
        Assert.InRange(states.Count, 6, 9);
        // The duration is the exam time of the last record, 199 × 150 = 29850 ms, and not 200
        // periods.
        Assert.Equal("""{"state":"playing","positionMs":0,"durationMs":29850,"rate":1,"loop":false}""", states[0]);

        host.Clear();
        // A frame follows each call because reports go out from the main loop. Without it, several
        // changes could merge into one report.
        f.Replay.SetRate("0.5");
        f.Loop.RunFrame(0.01);
        f.Replay.SetLoop("1");
        f.Loop.RunFrame(0.01);
        f.Replay.Pause();
        f.Loop.RunFrame(0.01);
        f.Replay.Seek("15000");
        f.Loop.RunFrame(0.01);
        // At 0.3 s this frame is longer than the quarter second between reports, so the interval
        // can't be what keeps a report back.
        f.Loop.RunFrame(0.3);                   // paused and nothing changed: nothing sent
        var seen = host.Named("OnPlaybackState").Select(c => JsonDocument.Parse(c.Arg!).RootElement)
            .Select(e => (e.GetProperty("state").GetString(), e.GetProperty("rate").GetSingle(), e.GetProperty("loop").GetBoolean()))
            .ToList();
        Assert.Equal([("playing", 0.5f, false), ("playing", 0.5f, true), ("paused", 0.5f, true), ("paused", 0.5f, true)], seen);
        Assert.Equal(15000, JsonDocument.Parse(host.Named("OnPlaybackState").Last().Arg!).RootElement.GetProperty("positionMs").GetInt64());
    }

    [Fact]
    public void A_seek_while_playing_is_on_screen_and_in_the_state_after_one_frame()
    {
        var (f, panel) = Setup(ReplayContent.Records(400));
        using var _f = f;
        var host = new RecordingHostActivity();
        f.Scene.SetService<IHostActivity>(host);
        f.Replay.Enabled = true;
        f.Replay.startTrackPlay();
        for (int i = 0; i < 20; i++) { f.Wall.Advance(20); f.Loop.RunFrame(0.02); }
        // One seek forward and one back: 45000 / 150 = 300 and 3000 / 150 = 20.
        foreach (var (arg, index) in new[] { ("45000", 300), ("3000", 20) })
        {
            host.Clear();
            f.Command("Seek", arg);
            f.Wall.Advance(7);
            f.Loop.RunFrame(0.007);             // one frame at 144 a second: no fixed step falls in it
            Assert.Equal(index, f.Replay.shownIndex);
            Assert.Equal(index * 100, f.Replay.traceData!.x);
            // Progress runs from 0 at the first record to 1 at the last, so with 400 records the
            // divisor is 399.
            Assert.Equal(index / 399f, panel.Progress[^1]);
            var state = JsonDocument.Parse(host.Named("OnPlaybackState").Last().Arg!).RootElement;
            Assert.Equal(("playing", index * 150L), (state.GetProperty("state").GetString(), state.GetProperty("positionMs").GetInt64()));
        }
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
        // Called by reflection so that one test covers three methods. The warning begins with the
        // method's name, which the check below relies on.
        typeof(ExamReplay).GetMethod(method)!.Invoke(f.Replay, [arg]);
        Assert.Equal((1f, false, false), (f.Replay.rate, f.Replay.loop, f.Replay.isPlay));
        Assert.Contains(f.Log.Messages, m => m.StartsWith(method + ": not"));
    }
}

/// <summary>
/// Checks that a seek sets the item label from the timeline, both paused and playing, and not only
/// when playback passes an item's own record.
/// </summary>
public sealed class SeekItemLabelTests
{
    /// <summary>
    /// The second item starts at record 10, or 1500 ms. 1800 ms is record 12 and lies in it, 300 ms
    /// is record 2 and lies in the first, and 2900 ms falls on record 19, the last one.
    /// </summary>
    [Theory]
    [InlineData(true, 1800, "项目:右转弯")]
    [InlineData(true, 300, "项目:起步")]
    [InlineData(false, 1800, "项目:右转弯")]
    [InlineData(false, 2900, "项目:右转弯")]
    public void After_a_seek_the_item_label_names_the_item_at_the_new_place(bool paused, long ms, string label)
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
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
        // Set by hand after a frame has run, so the label is known to name the first item before
        // the seek.
        f.Panel.textAction!.Text = "项目:起步";

        f.Replay.SeekTo(ms);
        f.Loop.RunFrame(0.02);
        Assert.Equal(label, f.Panel.textAction.Text);
    }
}
