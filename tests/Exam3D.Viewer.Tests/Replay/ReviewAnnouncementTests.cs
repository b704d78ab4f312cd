/*
 * Checks that the replay rate decides whether announcements fetch their audio, while the deduction
 * text is shown at each tested rate. Messages go straight into the replay's handler, and the
 * server's request log tells whether speech was asked for.
 */
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class ReviewAnnouncementTests
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", true)]
    [InlineData("4", false)]
    [InlineData("8", false)]
    public async Task Above_twice_the_exams_pace_announcements_are_shown_but_not_spoken(string rate, bool spoken)
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        f.Replay.Enabled = true;
        f.Replay.SetRate(rate);
        f.Replay.handler.SendMessage(MessageType.OnStartAudio, "科目三考试开始");
        f.Replay.handler.SendMessage(MessageType.OnKoufen, "压线扣100分");
        f.RunUntil(() => f.Panel.textKoufen!.Owner.ActiveSelf, "the deduction shown");
        Assert.Equal("压线扣100分", f.Panel.textKoufen!.Text);
        int Fetches() => server.Requests.Count(r => r.PathAndQuery.StartsWith(UrlConfig.KoufenPath));
        if (spoken) f.RunUntil(() => Fetches() == 2, "both announcements fetched");
        else
        {
            // Absence needs time to prove: 30 frames with 5 ms of real sleep between them give a
            // fetch on another thread about 150 ms to reach the server.
            for (int i = 0; i < 30; i++) { f.Loop.RunFrame(0.02); Thread.Sleep(5); }
            Assert.Equal(0, Fetches());
        }
    }
}
