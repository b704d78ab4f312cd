using System.Text.Json;
using Exam3D.Cli.Tests.EndToEnd;
using Exam3D.Services.DataSet;
using static Exam3D.Cli.Tests.Export.ExportFixture;

namespace Exam3D.Cli.Tests.Export;

/// <summary>An exported exam carries its items and deductions as chapters that a player lists.</summary>
public class ChapterTests(CheckFixture c) : IClassFixture<CheckFixture>
{
    [Theory]
    [InlineData(null, null, new[] { "项目：上车准备", "项目：起步", "项目：直线行驶", "项目：路口右转弯", "扣分：通过路口未减速慢行，扣10分", "项目：靠边停车" }, 0)]
    [InlineData("20000", "40000", new[] { "项目：直线行驶", "项目：路口右转弯", "扣分：通过路口未减速慢行，扣10分", "项目：靠边停车" }, 0)]
    public void Ffprobe_lists_one_chapter_per_item_and_deduction_in_the_part_exported(string? from, string? to, string[] titles, long firstStartMs)
    {
        var output = Path.Combine(c.Root, $"chapters-{from ?? "all"}.mp4");
        string[] range = from == null ? [] : ["--from", from, "--to", to!];
        var run = Exam3d(["export", "video", "--exam", $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0", "--out", output,
            "--size", "160x90", "--fps", "2", "--settings", c.SettingsFile, "--data-dir", Path.Combine(c.Root, "chapter-data"), .. range]);
        Assert.True(run.ExitCode == 0, run.Stderr);

        using var probe = JsonDocument.Parse(ToolText("ffprobe", "-v", "error", "-show_chapters", "-of", "json", output));
        var chapters = probe.RootElement.GetProperty("chapters").EnumerateArray().ToList();
        Assert.Equal(titles, chapters.Select(ch => ch.GetProperty("tags").GetProperty("title").GetString()));
        Assert.Equal(firstStartMs, chapters[0].GetProperty("start").GetInt64());
        // One after the other, to the end of the video.
        for (int i = 1; i < chapters.Count; i++)
            Assert.Equal(chapters[i - 1].GetProperty("end").GetInt64(), chapters[i].GetProperty("start").GetInt64());
    }
}
