/*
 * Checks what the pack and inspect commands say when an archive is wrong, and that an archive
 * built by hand opens. The first class makes one slip per case, runs the command with a captured
 * error writer and compares the exit code and the whole message. The second builds the zip, the
 * manifest and the key without the pack command, then inspects the result with the viewer's own
 * key function. xUnit makes a new instance for each case, so each has its own temporary folder,
 * which Dispose deletes.
 */
using System.IO.Compression;
using Exam3D.Cli.Commands;
using Exam3D.Engine.Assets;
using SharpGLTF.Schema2;

namespace Exam3D.Cli.Tests.Commands;

/// <summary>Each file an author can get wrong gets one line that says what is wrong, and nothing is written.</summary>
public sealed class AuthorErrorLineTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-errors").FullName;

    /// <summary>
    /// Pads with # and cuts to 16 characters, so the key follows the name: "Car" gives Car and 13
    /// #, "Car2" gives Car2 and 12 #. The Renamed case rests on those two keys being different.
    /// </summary>
    static string Key(string name) => (name + "################").Substring(0, 16);

    public void Dispose() => Directory.Delete(dir, true);

    string Glb()
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("Scene").CreateNode("Car");
        var path = Path.Combine(dir, "Car.glb");
        model.SaveGLB(path);
        return path;
    }

    public enum Slip { NoManifest, Renamed, MissingFolder }

    [Theory]
    [InlineData(Slip.NoManifest, "inspect failed: Car.cm: archive has no manifest.json: it was not made by exam3d pack, or a tool left it out")]
    [InlineData(Slip.Renamed, "inspect failed: Car2.cm: model archive failed authentication: a wrong key or a damaged file " +
                              "(the archive's name is part of its key: renaming it breaks it)")]
    [InlineData(Slip.MissingFolder, "pack failed: cannot write to DIR/nope/Car.cm: the folder DIR/nope does not exist")]
    public void A_slip_gives_one_line_saying_what_is_wrong(Slip slip, string expected)
    {
        // Only the error text is captured; what inspect and pack print as normal output goes to
        // TextWriter.Null.
        var errors = new StringWriter();
        int code;
        switch (slip)
        {
            case Slip.NoManifest:
                var zip = new MemoryStream();
                // Disposing the ZipArchive writes the zip's central directory, so the bytes may be
                // taken only after this block ends.
                using (var z = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
                    z.CreateEntryFromFile(Glb(), "Car.glb");
                // Sealed with the key that belongs to the name Car, so the archive decrypts and
                // the missing manifest is what inspect trips over.
                File.WriteAllBytes(Path.Combine(dir, "Car.cm"), ModelArchiveWriter.SealZip(zip.ToArray(), Key("Car")));
                code = InspectCommand.Run(Path.Combine(dir, "Car.cm"), null, Key, TextWriter.Null, errors);
                break;
            case Slip.Renamed:
                // The pack has to succeed first, or the later failure would not show that the new
                // name caused it.
                Assert.Equal(0, PackCommand.Run(null, Path.Combine(dir, "Car.cm"), [Glb()], Key, TextWriter.Null));
                File.Move(Path.Combine(dir, "Car.cm"), Path.Combine(dir, "Car2.cm"));
                code = InspectCommand.Run(Path.Combine(dir, "Car2.cm"), null, Key, TextWriter.Null, errors);
                break;
            default:
                code = PackCommand.Run(null, Path.Combine(dir, "nope", "Car.cm"), [Glb()], Key, TextWriter.Null, errors);
                // Pack must report the missing folder, not create it.
                Assert.False(Directory.Exists(Path.Combine(dir, "nope")));
                break;
        }
        Assert.Equal(1, code);
        // The temporary folder's name differs on each run, so DIR stands for it in the expected
        // text. Only newlines are trimmed, so a second line of output would fail the comparison.
        Assert.Equal(expected.Replace("DIR", dir), errors.ToString().TrimEnd('\n'));
    }
}

/// <summary>An archive made by another tool, by the recipe of docs/content.md alone, opens as pack's do.</summary>
public sealed class ArchiveRecipeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-recipe").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_tool_made_archive_with_a_folder_and_a_Chinese_name_opens()
    {
        const string name = "桑塔纳";
        var model = ModelRoot.CreateModel();
        model.UseScene("Scene").CreateNode("Car").CreateNode("WheelFL");
        var zip = new MemoryStream();
        using (var z = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A ZipArchive in Create mode allows one open entry at a time, so the GLB's stream is
            // closed here before the manifest's is opened.
            using (var glb = z.CreateEntry($"models/{name}.glb").Open()) glb.Write(model.WriteGLB());
            // Disposed at the end of the inner block, before the ZipArchive, so the buffered text
            // is flushed while the entry can still take it.
            using var manifest = new StreamWriter(z.CreateEntry("manifest.json").Open());
            manifest.Write($$$"""{"models":{"{{{name}}}":"models/{{{name}}}.glb"}}""");
        }
        // The key by the recipe: the last 8 upper-case hex digits of the name's MD5, then the key part.
        var digest = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(name)));
        // An MD5 digest is 32 hex digits, so the slice from 24 leaves the last 8.
        var key = digest[24..] + ExamSettings.Default.ArchiveKeyPart;
        var archive = Path.Combine(dir, name + ".cm");
        File.WriteAllBytes(archive, ModelArchiveWriter.SealZip(zip.ToArray(), key));

        var output = new StringWriter();
        Assert.Equal(0, InspectCommand.Run(archive, null, Viewer.Host.AssetBundleUtil.getKey, output));
        Assert.Contains($"model {name}:", output.ToString());
        Assert.Contains("WheelFL (active)", output.ToString());
    }
}
