using Exam3D.Services.DataSet;

namespace Exam3D.Cli.Commands;

/// <summary>The replay demo's host: switches the view to replay and starts one of the sample exams.</summary>
public static class ReplayDemo
{
    public static async Task DriveAsync(DemoContext demo, int subject, bool ghost, CancellationToken cancel)
    {
        await using var host = await demo.ConnectAsync(cancel);
        _ = Task.Run(async () => { await foreach (var _ in host.ReadLinesAsync(cancel)) { } }, cancel);
        string scoreId = subject == 20 ? ReplayDataSet.K2ScoreId : ReplayDataSet.K3ScoreId;
        await host.SendAsync("DefaultScene", "SetMode", "1", cancel);
        // Subject, score id, user code, then three fields the host sends and the view does not read.
        await host.SendAsync("ExamReplay", "InitDatas", $"{subject},{scoreId},{ReplayDataSet.UserCode},0,0,0", cancel);
        // The second attempt drives beside the first; the view shows it once the exam is on screen.
        if (ghost) await host.SendAsync("ExamReplay", "SetGhost", $"exam:20,{ReplayDataSet.K2SecondScoreId},{ReplayDataSet.UserCode},0,0,0", cancel);
        await Task.Delay(Timeout.Infinite, cancel);
    }
}
