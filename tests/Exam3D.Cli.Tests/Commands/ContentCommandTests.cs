/*
 * Runs the content command into a temporary folder and checks the sample files it leaves. The
 * replay data set is compared with the archives beside it byte for byte, so the two cannot drift
 * apart unnoticed, and the plain GLBs are packed again to show that they are usable input. Failure
 * cases give it a target that cannot be a folder. Entry is the helper that pulls one file out of a
 * zip for the comparisons.
 */
using System.CommandLine;
using System.Text.Json;
using Exam3D.Cli.Commands;
using Exam3D.Services;
using Exam3D.Services.DataSet;
using Exam3D.Viewer.Replay;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Cli.Tests.Commands;

public sealed class ContentCommandTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-content").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Generate_writes_the_replay_data_set_over_the_archives_it_packed()
    {
        // The root is put together here with just the settings option and the content command, so
        // the test goes through argument parsing without the rest of the program.
        var root = new RootCommand { Options = { CliSettings.SettingsOption }, Subcommands = { ContentCommand.Build() } };
        Assert.Equal(0, root.Parse(["content", "generate", "--out", dir]).Invoke());

        var replay = Path.Combine(dir, ContentCommand.ReplayDir);
        // Read with DataJson.Options, the service's own JSON settings.
        var exams = JsonSerializer.Deserialize<List<ExamEntry>>(File.ReadAllText(Path.Combine(replay, ReplayLayout.ExamsFile)), DataJson.Options)!;
        // Two subject-two attempts of the one candidate (the second for comparing) and one subject-three exam.
        Assert.Equal([20, 20, 30], exams.Select(e => e.subject).Order());
        Assert.Single(exams.Select(e => e.userCode).Distinct());

        // Both subject-two scores must point to the same venue and the subject-three score to its
        // own.
        foreach (var (scoreId, venue) in new[] { (ReplayDataSet.K2ScoreId, "K2Venue"), (ReplayDataSet.K2SecondScoreId, "K2Venue"), (ReplayDataSet.K3ScoreId, "K3Road") })
        {
            var map = ReportJson.Read<MapBean>(File.ReadAllText(
                Path.Combine(replay, ReplayLayout.ReportDir, scoreId, ReplayLayout.MapFile)))!;
            Assert.Equal(venue, map.simulatorModel!.siteName);
            // The zip must hold the very bytes of the generated archive; one packed a second time
            // could differ even with the same model inside.
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "venues", venue + ".cd")),
                Entry(Path.Combine(replay, ReplayLayout.VenueDir, venue + ".zip"), venue + ".cd"));
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "cars", "桑塔纳.cm")),
            Entry(Path.Combine(replay, ReplayLayout.CarDir, "桑塔纳.zip"), "桑塔纳.cm"));
    }

    [Fact]
    public void Generate_leaves_each_sample_models_plain_GLB_beside_its_archive_and_pack_takes_it()
    {
        Assert.Equal(0, ContentCommand.Run(dir, TextWriter.Null, TextWriter.Null));
        foreach (var glb in new[] { "venues/K2Venue.glb", "venues/K3Road.glb", "cars/桑塔纳.glb" })
        {
            var path = Path.Combine(dir, glb);
            // Cars have the extension .cm and venues .cd, so the archive expected beside each GLB
            // depends on its folder.
            Assert.True(File.Exists(Path.ChangeExtension(path, glb.StartsWith("cars") ? ".cm" : ".cd")));
            var packed = Path.Combine(dir, "repacked" + Path.GetFileNameWithoutExtension(glb) + ".cm");
            // The new archive's file name starts with "repacked" and so is not the model's name;
            // the model's name is passed in explicitly instead of null.
            Assert.Equal(0, PackCommand.Run(Path.GetFileNameWithoutExtension(glb), packed, [path],
                Exam3D.Viewer.Host.AssetBundleUtil.getKey, TextWriter.Null));
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("/proc/nope")]
    public void An_out_that_cannot_be_a_folder_gives_one_line_and_fails(string where)
    {
        // In one case the path is already taken by an ordinary file. The other is under /proc,
        // where Linux does not let a folder be made.
        var target = where == "file" ? Path.Combine(dir, "a-file") : where;
        if (where == "file") File.WriteAllText(target, "");
        var error = new StringWriter();
        Assert.Equal(1, ContentCommand.Run(target, TextWriter.Null, error));
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("content generate: ", error.ToString());
    }

    static byte[] Entry(string zipPath, string nameEnd)
    {
        using var zip = new ZipFile(zipPath);
        // Matched by the end of the name, so the entry may lie in a folder inside the zip. Single
        // throws if no entry matches or if two do.
        var entry = zip.Cast<ZipEntry>().Single(e => e.IsFile && e.Name.EndsWith(nameEnd, StringComparison.Ordinal));
        using var s = zip.GetInputStream(entry);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
