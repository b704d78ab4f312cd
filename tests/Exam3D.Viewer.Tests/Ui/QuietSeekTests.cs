/*
 * Checks that a seek moves the replay without raising the announcements it jumps over, while
 * playing on still raises the next one when its record is reached. Both tests set up the replay
 * and the K3 panel in the same order: panel shown, initialised and bound, replay enabled, subject
 * and tracks set, timeline built, playback started. They then run frames of 0.02 s until a wanted
 * record is on screen, seek, and read the panel's texts and banners.
 */
using Exam3D.Content;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

public sealed class QuietSeekTests
{
    [Fact]
    public void A_seek_back_into_an_earlier_subject_two_item_reads_it_out_without_announcing_it_again()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        var tracks = Enumerable.Range(0, 100).Select(i => TraceWriter.Body(i * 100, 0, 0, Signals.None, 20, 1, 900)).ToList();
        var parts = ReplayPanels.Create(f.Scene);
        parts.Root.SetActive(true);
        var r = f.Replay;
        var k3 = parts.K3;
        r.curExamReplayUI = r.k3ExamReplayUI = k3;
        k3.onInit(r.onProgressChanged);
        k3.review!.Bind(r);
        r.Enabled = true;
        r.subject = 20;
        // The tracks here carry no item text, so the items come from these ranges: records 0 to 49
        // are the first and 50 to 99 the second. Playing to record 60 therefore passes into the
        // second item before the seek goes back.
        r.k2ActionTrackRanges = [new K2ActionTrackRange(1, 1, 0, 49), new K2ActionTrackRange(2, 2, 50, 99)];
        r.tracks = tracks;
        r.BuildTimeline(tracks);
        r.SetRate("8");
        r.startTrackPlay();
        while (r.shownIndex < 60) f.Loop.RunFrame(0.02);
        r.pauseTrackPlay();
        for (int i = 0; i < 200; i++) f.Loop.RunFrame(0.02);      // the second item's banner has had its seconds
        Assert.False(k3.actionObj!.ActiveSelf);

        r.Seek("1500");                                             // record 10, in the first item
        for (int i = 0; i < 5; i++) f.Loop.RunFrame(0.02);
        Assert.False(k3.actionObj.ActiveSelf, "the first item was announced again");
        Assert.Equal("项目:" + K2ActionType.toString(1), k3.textAction!.Text);
    }

    [Fact]
    public void A_seek_past_three_deductions_raises_no_announcement_and_playing_on_raises_the_next_on_time()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        var tracks = Enumerable.Range(0, 100).Select(i => TraceWriter.Body(i * 100, 0, 0, Signals.None, 20, 1, 900)).ToList();
        tracks[0] += TraceWriter.StartAnnouncement("科目三考试开始") + TraceWriter.Item(201, "上车准备");
        foreach (int i in new[] { 10, 20, 30 }) tracks[i] += TraceWriter.Deduction($"第{i}条记录扣10分");
        tracks[40] += TraceWriter.Item(202, "起步");
        tracks[60] += TraceWriter.Deduction("压线扣100分");
        var parts = ReplayPanels.Create(f.Scene);
        parts.Root.SetActive(true);
        var r = f.Replay;
        var k3 = parts.K3;
        r.curExamReplayUI = r.k3ExamReplayUI = k3;
        k3.onInit(r.onProgressChanged);
        k3.review!.Bind(r);
        r.Enabled = true;
        r.subject = 30;
        r.tracks = tracks;
        r.BuildTimeline(tracks);
        // At rate 8 a frame of 0.02 s covers 160 ms of the exam, just over one record of 150 ms.
        r.SetRate("8");
        r.startTrackPlay();
        var banner = k3.textKoufen!.Owner;

        // At eight times the pace the three deductions come within a second: one shown, the others waiting.
        while (r.shownIndex < 35) f.Loop.RunFrame(0.02);
        Assert.True(banner.ActiveSelf);
        // Something must still be waiting before the seek, or the quiet frames after it would
        // prove nothing.
        Assert.NotEmpty(r.koufenQueue);

        r.Seek("6750");                                   // record 45, past all three
        Assert.Equal(45, r.shownIndex);
        Assert.False(banner.ActiveSelf);
        Assert.Equal("项目:起步", k3.textAction!.Text);    // the item there, read out without its banner
        Assert.False(k3.actionObj!.ActiveSelf);
        // The banners are checked after each frame up to record 59, so a deduction left waiting by
        // the seek would show here, before the one at record 60 is due.
        while (r.shownIndex < 59)
        {
            f.Loop.RunFrame(0.02);
            Assert.False(banner.ActiveSelf, $"an announcement at record {r.shownIndex}");
            Assert.False(k3.actionObj.ActiveSelf, $"the item banner at record {r.shownIndex}");
        }
        while (r.shownIndex < 60) f.Loop.RunFrame(0.02);
        Assert.True(banner.ActiveSelf, "the deduction at record 60 was not shown when its record played");
        Assert.Equal("压线扣100分", k3.textKoufen.Text);
    }
}
