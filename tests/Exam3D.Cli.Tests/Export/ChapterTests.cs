/*
 * Exports the sample road exam to small videos and reads them back with ffprobe and ffmpeg, so the
 * checks cover what the file really holds. The first test compares chapter titles and times for
 * the whole exam and for a cut from it. The second imports notes into a data directory, exports
 * with that same directory, and checks both the merged chapters and the caption track.
 */
using System.Text.Json;
using Exam3D.Cli.Tests.EndToEnd;
using Exam3D.Services.DataSet;
using static Exam3D.Cli.Tests.Export.ExportFixture;

namespace Exam3D.Cli.Tests.Export;

/// <summary>An exported exam carries its items, deductions and notes as chapters that a player lists, and its notes
/// as captions that it shows.</summary>
public class ChapterTests(CheckFixture c) : IClassFixture<CheckFixture>
{
    /// <summary>
    /// The cut from 20000 to 40000 ms drops the first two items, which are over by then. The third
    /// began at 9450 ms but is still running at the cut, so it stays and its chapter starts at 0 in
    /// the new video.
    /// </summary>
    [Theory]
    [InlineData(null, null, new[] { "项目：上车准备", "项目：起步", "项目：直线行驶", "项目：路口右转弯", "扣分：通过路口未减速慢行，扣10分", "项目：靠边停车" }, 0)]
    [InlineData("20000", "40000", new[] { "项目：直线行驶", "项目：路口右转弯", "扣分：通过路口未减速慢行，扣10分", "项目：靠边停车" }, 0)]
    public void Ffprobe_lists_one_chapter_per_item_and_deduction_in_the_part_exported(string? from, string? to, string[] titles, long firstStartMs)
    {
        var output = Path.Combine(c.Root, $"chapters-{from ?? "all"}.mp4");
        // Without a start there are no range options and the whole exam is exported; a start needs
        // an end beside it.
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

    [Fact]
    public void Notes_are_chapters_with_their_status_and_text_and_a_caption_track_shows_them_at_their_times()
    {
        string data = Path.Combine(c.Root, "noted-data"), exam = $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0";
        string notes = Path.Combine(c.Root, "notes.json");
        // Two notes mark a moment, with toMs null, and one covers a range from 14 to 20 seconds;
        // the ids and statuses differ so that each can be told apart in the titles.
        File.WriteAllText(notes, """
            [{"id":"n1","timeMs":12000,"toMs":null,"text":"起步平稳","status":"备注"},
             {"id":"n2","timeMs":14000,"toMs":20000,"text":"车速偏慢","status":"异议"},
             {"id":"n3","timeMs":30000,"toMs":null,"text":"确认扣分","status":"确认"}]
            """);
        // The notes are stored under the data directory, so the export below must be given the
        // same one or it would find none.
        Assert.Equal(0, Exam3d(["notes", "import", "--exam", exam, notes, "--data-dir", data]).ExitCode);
        var output = Path.Combine(c.Root, "noted.mp4");
        var run = Exam3d(["export", "video", "--exam", exam, "--out", output, "--size", "160x90", "--fps", "2", "--settings", c.SettingsFile, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.Stderr);

        using var probe = JsonDocument.Parse(ToolText("ffprobe", "-v", "error", "-show_chapters", "-show_streams", "-of", "json", output));
        var chapters = probe.RootElement.GetProperty("chapters").EnumerateArray()
            .Select(ch => (ch.GetProperty("start").GetInt64(), ch.GetProperty("tags").GetProperty("title").GetString())).ToList();
        // Items, deductions and notes are merged in order of start time: the deduction at 29850 ms
        // comes just before the note at 30000. Times such as 1950 ms are kept exactly, though at 2
        // frames a second a frame falls only every 500 ms. A note's title is its status, a
        // full-width colon and its text.
        Assert.Equal([
            (0L, "项目：上车准备"), (1950L, "项目：起步"), (9450L, "项目：直线行驶"), (12000L, "备注：起步平稳"), (14000L, "异议：车速偏慢"),
            (25800L, "项目：路口右转弯"), (29850L, "扣分：通过路口未减速慢行，扣10分"), (30000L, "确认：确认扣分"), (37800L, "项目：靠边停车"),
        ], chapters);
        var captions = Assert.Single(probe.RootElement.GetProperty("streams").EnumerateArray(), s => s.GetProperty("codec_type").GetString() == "subtitle");
        Assert.Equal("mov_text", captions.GetProperty("codec_name").GetString());

        // Read back as SubRip: a moment for four seconds, a range over its range, both where they overlap.
        var srt = ToolText("ffmpeg", "-v", "error", "-i", output, "-map", "0:s:0", "-f", "srt", "-").Replace("\r", "", StringComparison.Ordinal);
        var cues = srt.Split("\n\n", StringSplitOptions.RemoveEmptyEntries)
            .Select(b => b.Split('\n'))
            .Select(l => l[1] + " " + string.Join("|", l.Skip(2)))
            .ToList();
        // The first note lasts from 12 to 16 seconds and the second from 14 to 20, so they are cut
        // into three cues: the first alone, both from 14 to 16, then the second alone. The last
        // note, a moment at 30, ends at 34.
        Assert.Equal([
            "00:00:12,000 --> 00:00:14,000 备注：起步平稳",
            "00:00:14,000 --> 00:00:16,000 备注：起步平稳|异议：车速偏慢",
            "00:00:16,000 --> 00:00:20,000 异议：车速偏慢",
            "00:00:30,000 --> 00:00:34,000 确认：确认扣分",
        ], cues);
    }
}
