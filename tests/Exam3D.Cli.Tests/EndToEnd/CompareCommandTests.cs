/*
 * Runs the compare command as a process through Exam3d and checks its JSON, its table and its
 * refusals, using the content and settings file the class fixture prepares. Exam builds the text
 * that names an exam and Recording writes a recorded drive to disk. Compare runs the command, and
 * Items turns a successful JSON run into a list the tests pick from. One test goes through the
 * video export instead and compares decoded pixels. Files land in the fixture's shared root, so
 * their names must not clash between tests.
 */
using System.Text.Json;
using Exam3D.Services.DataSet;
using Exam3D.Cli.Tests.Export;
using Exam3D.Viewer.Replay;
using static Exam3D.Cli.Tests.Export.ExportFixture;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary><c>exam3d compare</c> from outside: the sample subject-two exam against its second attempt, against
/// itself, against a recorded drive, and drives that cannot stand beside it.</summary>
public class CompareCommandTests(CheckFixture c) : IClassFixture<CheckFixture>
{
    /// <summary>
    /// The subject comes first in the text though it is the second parameter. It defaults to 20, so
    /// an exam of another subject must pass its own, as the road case does with 30.
    /// </summary>
    static string Exam(string scoreId, int subject = 20) => $"{subject},{scoreId},{ReplayDataSet.UserCode},0,0,0";
    static readonly string First = Exam(ReplayDataSet.K2ScoreId);

    /// <summary>
    /// The fixture's settings go last on each command line, so a test passes just the arguments it
    /// is about.
    /// </summary>
    ProcessResult Compare(params string[] args) => Exam3d(["compare", .. args, "--settings", c.SettingsFile]);

    /// <summary>
    /// Needs a run made with --json, since the table output would fail to parse.
    /// </summary>
    static List<JsonElement> Items(ProcessResult run)
    {
        // The exit code is checked before parsing, so a failed command shows its own error text
        // rather than a JSON parse error.
        Assert.True(run.ExitCode == 0, run.Stderr);
        return JsonDocument.Parse(run.Stdout).RootElement.GetProperty("items").EnumerateArray().ToList();
    }

    /// <summary>A recorded session of <paramref name="trace"/> on <paramref name="venue"/>, as --record leaves it.</summary>
    string Recording(string trace, string venue)
    {
        // The name carries both trace and venue: k2 recorded on K2Venue and k2 recorded on K3Road
        // are written by different tests into the same folder and must not overwrite each other.
        var path = Path.Combine(c.Root, $"{trace}-{venue}.partial");
        var lines = new List<string> { LiveRecording.HeaderLine(20, Path.Combine(c.Content, "venues", venue + ".cd"), null, 0) };
        // Blank lines are dropped before numbering, so they leave no gap in time. Record i is
        // stamped i * 150 ms: the first at 0, the fifth at 600.
        lines.AddRange(File.ReadAllLines(Path.Combine(c.Content, "traces", trace + ".txt")).Where(l => l.Length > 0)
            .Select((r, i) => LiveRecording.RecordLine(i * 150L, r)));
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void The_second_attempt_is_compared_in_every_item_with_both_times_the_distances_and_each_drives_deductions()
    {
        var items = Items(Compare("--exam", First, "--ghost-exam", Exam(ReplayDataSet.K2SecondScoreId), "--json"));
        // The whole list is compared, so a missing, extra or reordered item fails as well as a
        // wrong name.
        Assert.Equal(["起点区域", "上坡起步", "直角转弯", "曲线行驶", "倒车入库", "侧方停车"], items.Select(i => i.GetProperty("name").GetString()));
        Assert.All(items, i =>
        {
            Assert.True(i.GetProperty("ghostMs").GetInt64() > 0);
            // The maximum serves as the upper bound of the mean, so this also fails when the
            // maximum itself is below 0.01.
            Assert.InRange(i.GetProperty("meanDistanceM").GetDouble(), 0.01, i.GetProperty("maxDistanceM").GetDouble());
        });
        // Single throws when the item is missing or listed twice, so the lookup is a check too.
        var curve = items.Single(i => i.GetProperty("itemId").GetInt32() == 3);
        Assert.InRange(curve.GetProperty("maxDistanceM").GetDouble(), 1, 2);
        var bay = items.Single(i => i.GetProperty("itemId").GetInt32() == 1);
        Assert.True(bay.GetProperty("ghostMs").GetInt64() > bay.GetProperty("examMs").GetInt64(), "the second attempt reversed slower");
        Assert.Equal("倒车入库中途停车，扣5分", Assert.Single(bay.GetProperty("ghostDeductions").EnumerateArray()).GetProperty("text").GetString());
        Assert.Equal("侧方停车车身出线，扣10分",
            Assert.Single(items[^1].GetProperty("examDeductions").EnumerateArray()).GetProperty("text").GetString());

        // The same comparison without --json gives the table for people.
        var table = Compare("--exam", First, "--ghost-exam", Exam(ReplayDataSet.K2SecondScoreId));
        Assert.Equal(0, table.ExitCode);
        // The last two columns repeat the JSON findings for this item: a mean distance below 1 and
        // a maximum from 1.00 to 1.99.
        Assert.Matches(@"曲线行驶\s+\d+\.\d s\s+\d+\.\d s\s+0\.\d\d\s+1\.\d\d", table.Stdout);
    }

    [Fact]
    public void The_exam_against_itself_or_its_own_recorded_drive_differs_nowhere()
    {
        // Two ways to the same drive: the exam as its own ghost, and its trace written out as a
        // recording. Both must give exactly zero distance and equal times, so no tolerance is
        // allowed.
        foreach (var run in new[] { Compare("--exam", First, "--ghost-exam", First, "--json"),
                     Compare("--exam", First, "--ghost-recording", Recording("k2", "K2Venue"), "--json") })
            Assert.All(Items(run), i => Assert.Equal((0.0, i.GetProperty("examMs").GetInt64()),
                (i.GetProperty("maxDistanceM").GetDouble(), i.GetProperty("ghostMs").GetInt64())));
    }

    [Fact]
    public void An_export_with_the_second_attempt_as_ghost_draws_it_beside_the_exam()
    {
        string Export(string name, params string[] ghost)
        {
            var output = Path.Combine(c.Root, name + ".mp4");
            // Only 200 ms are exported, starting where the two cars are apart, which keeps the two
            // runs short.
            var run = Exam3d(["export", "video", "--exam", First, "--from", "5400", "--to", "5600", "--out", output,
                "--settings", c.SettingsFile, "--data-dir", Path.Combine(c.Root, "export-data"), .. ghost]);
            Assert.True(run.ExitCode == 0, run.Stderr);
            return output;
        }
        var plain = ExportFixture.FrameRgb(Export("plain"), 0);
        var withGhost = ExportFixture.FrameRgb(Export("ghost", "--ghost-exam", Exam(ReplayDataSet.K2SecondScoreId)), 0);
        // Equal lengths make the pixel-by-pixel comparison below valid, as both arrays are read
        // with the same index.
        Assert.Equal(plain.Length, withGhost.Length);
        // At 0:05.4 the second attempt, which waited longer to move off, is just behind the exam's car: a good part
        // of the picture shows it.
        int changed = Enumerable.Range(0, plain.Length / 3).Count(p =>
            Math.Abs(plain[3 * p] - withGhost[3 * p]) + Math.Abs(plain[3 * p + 1] - withGhost[3 * p + 1]) + Math.Abs(plain[3 * p + 2] - withGhost[3 * p + 2]) > 30);
        // A pixel counts as changed when its three channel differences add up to more than 30, so
        // slight encoding noise is ignored. More than a fiftieth of the picture, 2 percent, must
        // have changed.
        Assert.True(changed > plain.Length / 3 / 50, $"{changed} pixels changed");
    }

    [Theory]
    [InlineData("--ghost-exam", "@road", "is subject 30, the exam subject 20")]
    [InlineData("--ghost-recording", "@elsewhere", "was driven on K3Road, the exam on K2Venue")]
    [InlineData("--ghost-exam", "20,K2-unknown,350211,0,0,0", "the report service refused")]
    public void A_drive_that_cannot_stand_beside_the_exam_is_refused_with_one_line(string option, string value, string message)
    {
        // Attribute arguments must be constants, so the values starting with @ stand for ones
        // built here. The recording in particular needs the fixture's folders.
        value = value switch
        {
            "@road" => Exam(ReplayDataSet.K3ScoreId, 30),
            "@elsewhere" => Recording("k2", "K3Road"),
            _ => value,
        };
        var run = Compare("--exam", First, option, value);
        // A refusal is exit code 1, a single non-empty line on standard error and nothing on
        // standard output, so a script reading the output never gets half a result.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.Equal("", run.Stdout);
    }
}
