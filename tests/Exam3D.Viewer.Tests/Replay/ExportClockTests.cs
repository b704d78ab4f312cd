using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>The playback advanced by its caller, as a video export does: exam time given frame by frame.</summary>
public sealed class ExportClockTests
{
    static List<Message> Drain(ExamReplay r)
    {
        var list = new List<Message>();
        while (r.handler.ConsumeMessge() is { } m) list.Add(m);
        return list;
    }

    static long PassTime(Message m) => (long)((Bound)m.Obj!).getObj("passTime")!;

    static ReplayFixture Setup(int records)
    {
        var f = new ReplayFixture("http://127.0.0.1:9", PlatformProfile.Android);
        f.Replay.curExamReplayUI = f.Scene.CreateObject("Panel").AddBehaviour<RecordingPanel>();
        f.Replay.subject = 30;
        f.Replay.tracks = ReplayContent.Records(records);
        f.Replay.advancesOnFixedStep = false;
        return f;
    }

    [Theory]
    // Exam time the clock is advanced to, one after the other → records played by then.
    [InlineData(new long[] { 0, 149, 150, 299, 300, 1000 }, new[] { 1, 1, 2, 2, 3, 7 })]
    [InlineData(new long[] { 33, 66, 100, 133, 166 }, new[] { 1, 1, 1, 1, 2 })]
    [InlineData(new long[] { 5000 }, new[] { 10 })]
    public void Records_play_only_once_the_clock_reaches_their_exam_time_and_none_before(long[] clock, int[] played)
    {
        using var f = Setup(10);
        f.Replay.startTrackPlay();
        // Before the clock is advanced, nothing plays, however many frames run.
        for (int i = 0; i < 5; i++) f.Loop.RunFrame(0.02);
        Assert.DoesNotContain(Drain(f.Replay), m => m.What == MessageType.UpdateUI);
        long origin = f.Wall.NowMs;

        int total = 0;
        long last = 0;
        for (int i = 0; i < clock.Length; i++)
        {
            f.Wall.NowMs = origin + clock[i];
            f.Replay.AdvancePlayback(clock[i] - last);
            last = clock[i];
            var updates = Drain(f.Replay).Where(m => m.What == MessageType.UpdateUI).ToList();
            total += updates.Count;
            Assert.Equal(played[i], total);
            Assert.All(updates, m => Assert.True(PassTime(m) <= clock[i]));
            // The record was parsed at its own exam time, whenever the clock reached it.
            Assert.Equal(origin + (total - 1) * 150L, f.Replay.traceData!.parseTime);
        }
    }

    [Fact]
    public void The_last_record_s_time_passed_ends_the_playback_with_one_end_message()
    {
        using var f = Setup(3);
        f.Replay.startTrackPlay();
        f.Replay.AdvancePlayback(449);
        Assert.True(f.Replay.isPlay);
        f.Replay.AdvancePlayback(1);
        f.Replay.AdvancePlayback(1000);
        var msgs = Drain(f.Replay);
        Assert.Equal([MessageType.UpdateUI, MessageType.UpdateUI, MessageType.UpdateUI, MessageType.ExamPlayEnd], msgs.Select(m => m.What));
        Assert.False(f.Replay.isPlay);
    }
}
