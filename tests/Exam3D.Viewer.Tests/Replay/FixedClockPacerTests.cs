/*
 * Checks that a playback worker on its own thread can be driven in lockstep by a caller who owns
 * the exam clock. The pacer is set on the replay before startTrackPlay; the test then waits for
 * the worker to start and moves the clock with AdvanceTo. When that call returns, the messages for
 * the records due are queued, so they can be drained and counted at once. Record n is due at n ·
 * 150 ms.
 */
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class FixedClockPacerTests
{
    /// <summary>
    /// Empties the queue, so each call returns just what arrived since the one before.
    /// </summary>
    static List<Message> Drain(ExamReplay r)
    {
        var list = new List<Message>();
        while (r.handler.ConsumeMessge() is { } m) list.Add(m);
        return list;
    }

    static long PassTime(Message m) => (long)((Bound)m.Obj!).getObj("passTime")!;

    /// <summary>
    /// An upper limit so that a stuck worker fails the test instead of hanging it; no wait is meant
    /// to last this long.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// At 1000 ms, records 0 to 6 are due, the last at 900 ms, which makes 7. At 5000 ms all 10
    /// are.
    /// </summary>
    [Theory]
    // Exam time the clock is advanced to, one after the other → records played by then.
    [InlineData(new long[] { 0, 149, 150, 299, 300, 1000 }, new[] { 1, 1, 2, 2, 3, 7 })]
    [InlineData(new long[] { 33, 66, 100, 133, 166 }, new[] { 1, 1, 1, 1, 2 })]
    [InlineData(new long[] { 5000 }, new[] { 10 })]
    public void Records_play_only_once_the_clock_reaches_their_exam_time_and_none_before(long[] clock, int[] played)
    {
        using var f = new ReplayFixture("http://127.0.0.1:9", PlatformProfile.Android);
        var panel = f.Scene.CreateObject("Panel").AddBehaviour<RecordingPanel>();
        f.Replay.curExamReplayUI = panel;
        f.Replay.subject = 30;
        f.Replay.tracks = ReplayContent.Records(10);
        var pacer = new FixedClockPacer(f.Wall);
        f.Replay.pacer = pacer;
        // Also true when there is no thread yet. It lets the pacer stop waiting for a worker that
        // has finished.
        bool Ended() => f.Replay.trackThread is not { IsAlive: true };

        f.Replay.startTrackPlay();
        Assert.True(pacer.WaitForStart(Ended, Wait));
        // Before the clock lets it, the worker plays nothing, however long it is given.
        Thread.Sleep(50);
        Assert.Empty(Drain(f.Replay));
        // The wall time at which exam time 0 lies; the times checked below are offsets from it.
        long origin = pacer.OriginMs;

        int total = 0;
        for (int i = 0; i < clock.Length; i++)
        {
            Assert.True(pacer.AdvanceTo(clock[i], Ended, Wait));
            var updates = Drain(f.Replay).Where(m => m.What == MessageType.UpdateUI).ToList();
            total += updates.Count;
            Assert.Equal(played[i], total);
            Assert.All(updates, m => Assert.True(PassTime(m) <= clock[i]));
            // The main thread's wall clock reads the frame's exam time; the record was parsed at its own.
            Assert.Equal(origin + clock[i], f.Wall.NowMs);
            // The worker shares this object, so it is read under its lock. After a jump to 5000 ms
            // the last record still carries origin + 1350, its own time.
            lock (f.Replay.traceData!) Assert.Equal(origin + (total - 1) * 150L, f.Replay.traceData.parseTime);
        }
        f.Replay.stopTrackPlay();
        // Joining makes sure the worker is gone before the fixture is disposed.
        Assert.True(f.Replay.trackThread!.Join(Wait));
    }

    [Fact]
    public void The_last_record_s_time_passed_ends_the_worker_with_one_end_message()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9", PlatformProfile.Android);
        f.Replay.curExamReplayUI = f.Scene.CreateObject("Panel").AddBehaviour<RecordingPanel>();
        f.Replay.subject = 30;
        f.Replay.tracks = ReplayContent.Records(3);
        var pacer = new FixedClockPacer(f.Wall);
        f.Replay.pacer = pacer;
        bool Ended() => f.Replay.trackThread is not { IsAlive: true };
        f.Replay.startTrackPlay();
        Assert.True(pacer.WaitForStart(Ended, Wait));
        // The third record is due at 300 ms and lasts until 450, so at 449 the exam must still be
        // playing.
        Assert.True(pacer.AdvanceTo(449, Ended, Wait));
        Assert.True(f.Replay.isPlay);
        Assert.True(pacer.AdvanceTo(450, Ended, Wait));
        // The worker has to finish before the queue is drained, or the end message might not be in
        // it yet.
        Assert.True(f.Replay.trackThread!.Join(Wait));
        var msgs = Drain(f.Replay);
        Assert.Equal([MessageType.UpdateUI, MessageType.UpdateUI, MessageType.UpdateUI, MessageType.ExamPlayEnd], msgs.Select(m => m.What));
        Assert.False(f.Replay.isPlay);
    }
}
