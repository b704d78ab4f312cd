/*
 * Packs small trees with ZipUtil.Zip and checks entry names, their order, the filter, the
 * password, the text encoding and the failure report. Most tests write files into a TempDir, pack
 * them, and read the archive back through ZipInputStream, ZipUtil itself or the unzip tool. The
 * last test looks only at ZipStrings.CodePage, a static setting of the zip library, which is why
 * the zip test classes share one collection.
 */
using System.Text;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Net;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Viewer.Tests.Net;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. The code page is
/// shared by the whole process, and a test here sets it to Latin-1, which could garble names that
/// another class is packing or reading at that moment.
/// </summary>
[CollectionDefinition("zip code page")]
public class ZipCodePageCollection { }

[Collection("zip code page")]
public class ZipUtilPackTests
{
    static List<string> EntryNames(string archive)
    {
        var names = new List<string>();
        using var zis = new ZipInputStream(File.OpenRead(archive));
        // Names are listed in stored order, so the asserts also check that a folder's entry comes
        // before its files.
        for (var e = zis.GetNextEntry(); e != null; e = zis.GetNextEntry()) names.Add(e.Name);
        return names;
    }

    [Fact]
    public void One_top_level_file_is_stored_under_its_bare_name()
    {
        using var tmp = new TempDir();
        string file = tmp.Write("deep/down/car.json", "{}");
        string? reported = null;

        Assert.True(ZipUtil.Zip([file], tmp.Sub("one.zip"), null, null, null, (ok, path) => reported = path));

        Assert.Equal(["car.json"], EntryNames(tmp.Sub("one.zip")));
        Assert.Equal(tmp.Sub("one.zip"), reported);
    }

    [Fact]
    public void A_directory_is_stored_with_its_entry_and_without_meta_files()
    {
        using var tmp = new TempDir();
        tmp.Write("venue/map.txt", "m");
        string meta = tmp.Write("venue/map.txt.meta", "x");
        using var log = Log.Capture();

        Assert.True(ZipUtil.Zip([tmp.Sub("venue")], tmp.Sub("v.zip")));

        Assert.Equal(["venue/", "venue/map.txt"], EntryNames(tmp.Sub("v.zip")));
        Assert.Equal([meta + " not to zip"], log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Pre_zip_false_for_a_directory_leaves_out_its_whole_subtree()
    {
        using var tmp = new TempDir();
        tmp.Write("car/body.txt", "b");
        tmp.Write("car/wheels/fl.txt", "w");
        tmp.Write("car/wheels/inner/hub.txt", "h");

        // The filter sees a folder's name with its closing slash. It refuses "car/wheels/" alone
        // and would accept "car/wheels/fl.txt", so the missing files show that refusing a folder
        // drops all below it.
        Assert.True(ZipUtil.Zip([tmp.Sub("car")], tmp.Sub("c.zip"), null, e => e.Name != "car/wheels/"));

        Assert.Equal(["car/", "car/body.txt"], EntryNames(tmp.Sub("c.zip")));
    }

    [Fact]
    public void A_password_archive_written_here_opens_with_the_unzip_tool()
    {
        using var tmp = new TempDir();
        tmp.Write("pack/a/b.txt", "nested");
        tmp.Write("pack/top.txt", ZipFixtures.Noise(3000));

        Assert.True(ZipUtil.Zip([tmp.Sub("pack")], tmp.Sub("p.zip"), "pw"));
        // The folder must exist before the run, since it is the tool's working directory and so
        // the place it unpacks into.
        Directory.CreateDirectory(tmp.Sub("out"));
        TempDir.Run(tmp.Sub("out"), "unzip", "-q", "-P", "pw", tmp.Sub("p.zip"));

        Assert.Equal("nested", File.ReadAllText(tmp.Sub("out", "pack", "a", "b.txt")));
        Assert.Equal(File.ReadAllText(tmp.Sub("pack", "top.txt")), File.ReadAllText(tmp.Sub("out", "pack", "top.txt")));
    }

    [Fact]
    public void Names_are_written_as_flagged_utf8_and_read_back_unchanged()
    {
        using var tmp = new TempDir();
        tmp.Write("科目三/道路.txt", "路");

        Assert.True(ZipUtil.Zip([tmp.Sub("科目三")], tmp.Sub("n.zip")));
        Assert.True(ZipUtil.UnzipFile(tmp.Sub("n.zip"), tmp.Sub("out")));

        using (var zis = new ZipInputStream(File.OpenRead(tmp.Sub("n.zip"))))
            for (var e = zis.GetNextEntry(); e != null; e = zis.GetNextEntry()) Assert.True(e.IsUnicodeText, e.Name);
        Assert.Equal("路", File.ReadAllText(tmp.Sub("out", "科目三", "道路.txt")));
    }

    [Fact]
    public void A_missing_path_fails_and_leaves_the_partial_archive()
    {
        using var tmp = new TempDir();
        string file = tmp.Write("a.txt", "a");
        var calls = new List<(bool, string?)>();

        // The good file comes first, so packing is under way when the missing path is met.
        Assert.False(ZipUtil.Zip([file, tmp.Sub("nope")], tmp.Sub("part.zip"), null, null, null, (ok, p) => calls.Add((ok, p))));

        Assert.Equal([(false, (string?)null)], calls);
        Assert.True(File.Exists(tmp.Sub("part.zip")));
    }

#pragma warning disable CS0618 // the zip package's own code page is what is under test
    [Fact]
    public void Packing_and_the_file_and_memory_forms_set_the_utf8_code_page_first_and_the_stream_form_does_not()
    {
        int utf8 = Encoding.UTF8.CodePage;
        // Latin-1 serves as a marker that differs from UTF-8. It is set again before each later
        // call, or the UTF-8 left by the call before would hide a form that does not set the page.
        // The null arguments leave nothing to unpack or pack, and the casts choose the overload.
        ZipStrings.CodePage = Encoding.Latin1.CodePage;
        ZipUtil.UnzipFile((Stream?)null, "out");
        Assert.Equal(Encoding.Latin1.CodePage, ZipStrings.CodePage);

        ZipUtil.UnzipFile((byte[]?)null, "out");
        Assert.Equal(utf8, ZipStrings.CodePage);

        ZipStrings.CodePage = Encoding.Latin1.CodePage;
        ZipUtil.UnzipFile((string?)null, "out");
        Assert.Equal(utf8, ZipStrings.CodePage);

        ZipStrings.CodePage = Encoding.Latin1.CodePage;
        ZipUtil.Zip(null, "out.zip");
        Assert.Equal(utf8, ZipStrings.CodePage);
    }
#pragma warning restore CS0618
}
