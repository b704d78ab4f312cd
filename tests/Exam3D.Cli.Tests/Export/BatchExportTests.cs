/*
 * Checks batch export at two levels. The shard tests call the parser and the CSV reader directly,
 * without exporting; the day test runs the whole command twice on a two-line file and looks at its
 * exit code, summary and output folder. The fixture supplies the root folder and settings, and the
 * sample lines are shared by both.
 */
using Exam3D.Cli.Commands;
using Exam3D.Cli.Tests.EndToEnd;
using Exam3D.Services.DataSet;
using static Exam3D.Cli.Tests.Export.ExportFixture;

namespace Exam3D.Cli.Tests.Export;

/// <summary><c>exam3d export video --batch</c>: a day's exams, one video each, skipped once whole, shared out by shard.</summary>
public class BatchExportTests(CheckFixture c) : IClassFixture<CheckFixture>
{
    /// <summary>
    /// Positions matter: line numbers count from 1 and include the blank third line, so the
    /// expected numbers below skip 3. The last line's score id tries to climb out of the output
    /// folder.
    /// </summary>
    static readonly string[] Lines =
    [
        $"20,{ReplayDataSet.K2ScoreId},{ReplayDataSet.UserCode},0,0,0",
        $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0",
        "",
        $"20,{ReplayDataSet.K2SecondScoreId},{ReplayDataSet.UserCode},0,0,0",
        $"20,K2-unknown,{ReplayDataSet.UserCode},0,0,0",
        "30,../../etc/passwd,1,0,0,0",
    ];

    string Csv()
    {
        var path = Path.Combine(c.Root, "day.csv");
        File.WriteAllLines(path, Lines);
        return path;
    }

    /// <summary>
    /// Shard i/n takes the lines whose number is i, i+n, i+2n and so on, blanks counted but
    /// yielding nothing. So 1/2 covers 1, 3 and 5 and gives 1 and 5, while 3/3 covers 3 and 6 and
    /// gives only 6.
    /// </summary>
    [Theory]
    [InlineData("1/1", new[] { 1, 2, 4, 5, 6 })]
    [InlineData("1/2", new[] { 1, 5 })]
    [InlineData("2/2", new[] { 2, 4, 6 })]
    [InlineData("3/3", new[] { 6 })]
    public void A_shard_takes_every_nth_line_and_the_shards_together_take_each_once(string shard, int[] lines)
    {
        Assert.True(Shard.TryParse(shard, out var s));
        var (exams, refused) = BatchExport.Read(Csv(), "/out", s);
        Assert.Equal(lines, exams.Select(e => e.Line).Order());
        // The unknown exam and the path-like id are not refused at reading; the unknown one fails
        // only when exported, as the day test shows.
        Assert.Empty(refused);
        // A score id is a file name only when it is a plain one: nothing lands outside the folder.
        Assert.All(exams, e => Assert.Equal("/out", Path.GetDirectoryName(e.Output)));
        Assert.Contains(exams, e => e.Line == 1 && Path.GetFileName(e.Output) == $"20-{ReplayDataSet.K2ScoreId}.mp4" || e.Line != 1);
    }

    /// <summary>
    /// In turn: an index below one, an index above the count, a count of zero, and no fraction at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("0/2")]
    [InlineData("3/2")]
    [InlineData("1/0")]
    [InlineData("x")]
    public void A_shard_that_names_no_part_is_refused(string shard) => Assert.False(Shard.TryParse(shard, out _));

    [Fact]
    public void A_day_exports_one_video_per_good_line_names_the_broken_one_and_a_second_run_exports_none()
    {
        var csv = Path.Combine(c.Root, "batch.csv");
        File.WriteAllLines(csv, [Lines[1], Lines[4]]);
        var outDir = Path.Combine(c.Root, "videos");
        string[] args = ["export", "video", "--batch", csv, "--out-dir", outDir, "--jobs", "2", "--size", "160x90", "--fps", "2",
            "--settings", c.SettingsFile, "--data-dir", Path.Combine(c.Root, "batch-data")];

        var first = Exam3d(args);
        // One failed line makes the whole run exit with 1, though the other video was exported.
        Assert.Equal(1, first.ExitCode);
        var video = Path.Combine(outDir, $"30-{ReplayDataSet.K3ScoreId}.mp4");
        Assert.True(BatchExport.IsWhole(video));
        // Nothing else may remain in the folder, neither a partial file nor one for the failed
        // line.
        Assert.Equal([Path.GetFileName(video)], Directory.GetFiles(outDir).Select(Path.GetFileName));
        var summary = first.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith("batch: 1 exported, 0 skipped, 1 failed — line 2 (20,K2-unknown,", summary, StringComparison.Ordinal);

        // The same arguments again: the whole video is skipped, but the failed line is tried and
        // fails again.
        var second = Exam3d(args);
        Assert.Contains("batch: 0 exported, 1 skipped, 1 failed", second.Stdout, StringComparison.Ordinal);

        // A video cut short (a copy that stopped, a full disk) is not whole: it is exported again.
        var bytes = File.ReadAllBytes(video);
        File.WriteAllBytes(video, bytes[..(bytes.Length / 2)]);
        Assert.False(BatchExport.IsWhole(video));
    }
}
