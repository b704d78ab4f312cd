namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>The replay demo run again replays from the cache, and what the cache names still answers.</summary>
public sealed class DemoReplayCacheTests(DemoDataDir data) : IClassFixture<DemoDataDir>
{
    const int SigTerm = 15;

    /// <summary>One run until the candidate's picture has been fetched (or has failed), then stopped.</summary>
    string[] RunUntilThePicture()
    {
        using var p = new CliProcess("demo", "replay", "--headless", "--verbose", "--exit-after", "60", "--data-dir", data.Dir);
        p.WaitFor("/resources/userPic/");
        p.Signal(SigTerm);
        Assert.Equal(0, p.ExitCode(TimeSpan.FromSeconds(10)));
        return p.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    static bool IsError(string line) => line.Length > 13 && char.IsDigit(line[0]) && line[12] == ' ' && line[13] == 'E';

    [Fact]
    public void The_second_replay_demo_plays_from_the_cache_without_an_error()
    {
        var first = RunUntilThePicture();
        var second = RunUntilThePicture();

        Assert.DoesNotContain(first, IsError);
        Assert.DoesNotContain(second, IsError);
        // The first run downloaded what the second took from the cache.
        Assert.Contains(first, l => l.Contains("正在下载场地", StringComparison.Ordinal));
        Assert.Contains(second, l => l.Contains("正在加载场地", StringComparison.Ordinal));
    }
}
