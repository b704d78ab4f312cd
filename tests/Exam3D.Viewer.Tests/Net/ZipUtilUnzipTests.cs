/*
 * Checks ZipUtil.UnzipFile from a file and from memory: what lands on disk, what the callback
 * reports, and what is logged. Archives come from ZipFixtures when a test needs odd names or an
 * exact entry order, and from the zip tool when it needs another program's output. Failing runs
 * are expected to return false, report (false, null) once, and keep the files unpacked before the
 * fault. Reports collects the callbacks, and a log capture is opened before the call whose lines
 * are checked.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Tests.Net;

[Collection("zip code page")]
public class ZipUtilUnzipTests
{
    sealed class Reports
    {
        public readonly List<(bool ok, string? path)> Calls = new();
        /// <summary>
        /// The lock keeps the list whole should a report come from another thread. Calls are added
        /// rather than overwritten, so a repeated report shows up as a second item.
        /// </summary>
        public void On(bool ok, string? path) { lock (Calls) Calls.Add((ok, path)); }
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/evil-rooted.txt")]
    public void An_entry_that_escapes_the_output_directory_fails_the_extraction(string entryName)
    {
        using var tmp = new TempDir();
        string output = tmp.Sub("out");
        // The harmless entry comes first, so the test can show that extraction stops at the bad
        // one without undoing earlier work.
        var archive = ZipFixtures.Build(("first.txt", "kept"), (entryName, "escaped"));
        var reports = new Reports();
        using var log = Log.Capture();

        bool ok = ZipUtil.UnzipFile(archive, output, null, null, null, reports.On);

        Assert.False(ok);
        Assert.Equal([(false, (string?)null)], reports.Calls);
        Assert.False(File.Exists(tmp.Sub("evil.txt")));
        Assert.False(File.Exists("/evil-rooted.txt"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(output, "first.txt")));
        Assert.StartsWith("[ZipUtility.UnzipFile]: ", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void An_output_folder_that_cannot_be_made_fails_once_and_lets_go_of_the_archive_file()
    {
        using var tmp = new TempDir();
        // The archive is a real file here, not a byte array, because the test ends by checking
        // that its handle was closed.
        File.WriteAllBytes(tmp.Sub("a.zip"), ZipFixtures.Build(("one.txt", "1")));
        tmp.Write("blocker", "a file where a folder is wanted");
        var reports = new Reports();
        using var log = Log.Capture();

        Assert.False(ZipUtil.UnzipFile(tmp.Sub("a.zip"), tmp.Sub("blocker", "out"), null, null, null, reports.On));

        Assert.Equal([(false, (string?)null)], reports.Calls);
        Assert.StartsWith("[ZipUtility.UnzipFile]: ", Assert.Single(log.Lines(LogLevel.Error)));
        // An exclusive open succeeds only when the failed job has closed its handle.
        using var exclusive = new FileStream(tmp.Sub("a.zip"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void A_truncated_archive_fails_and_keeps_what_came_before_the_cut()
    {
        using var tmp = new TempDir();
        var whole = ZipFixtures.Build(("small.txt", "ok"), ("big.txt", ZipFixtures.Noise(50_000)));
        // The two bytes of "ok" sit at the front, while the 50,000 noise characters fill almost
        // all the rest. Half the length therefore falls inside the data of big.txt, with small.txt
        // complete before it.
        var cut = whole[..(whole.Length / 2)];
        var reports = new Reports();
        using var log = Log.Capture();

        Assert.False(ZipUtil.UnzipFile(cut, tmp.Sub("out"), null, null, null, reports.On));

        Assert.Equal([(false, (string?)null)], reports.Calls);
        Assert.Equal("ok", File.ReadAllText(tmp.Sub("out", "small.txt")));
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_archive_made_by_the_zip_tool_with_a_password_opens_with_it_and_fails_without_it()
    {
        using var tmp = new TempDir();
        tmp.Write("src/note.txt", "hill start");
        tmp.Write("src/sub/lamp.txt", ZipFixtures.Noise(5000));
        // Run from inside src with ".", the tool stores names without the "src/" prefix, and -r
        // adds an entry for the folder "sub/" as well.
        TempDir.Run(tmp.Sub("src"), "zip", "-q", "-r", "-P", "secret", tmp.Sub("locked.zip"), ".");

        var wrong = new Reports();
        using (Log.Capture())
            Assert.False(ZipUtil.UnzipFile(tmp.Sub("locked.zip"), tmp.Sub("bad"), "wrong", null, null, wrong.On));
        Assert.Equal([(false, (string?)null)], wrong.Calls);

        var right = new Reports();
        var posted = new List<string>();
        // The post callback gathers the names it is given. The two checks at the end show that it
        // is called for a file but not for a folder entry.
        Assert.True(ZipUtil.UnzipFile(tmp.Sub("locked.zip"), tmp.Sub("good"), "secret", null, e => posted.Add(e.Name), right.On));
        Assert.Equal([(true, (string?)tmp.Sub("good"))], right.Calls);
        Assert.Equal("hill start", File.ReadAllText(tmp.Sub("good", "note.txt")));
        Assert.Equal(File.ReadAllText(tmp.Sub("src/sub/lamp.txt")), File.ReadAllText(tmp.Sub("good", "sub", "lamp.txt")));
        Assert.DoesNotContain("sub/", posted);
        Assert.Contains("sub/lamp.txt", posted);
    }

    [Fact]
    public void Extracting_over_an_earlier_extraction_replaces_the_archive_files_and_leaves_the_rest()
    {
        using var tmp = new TempDir();
        string output = tmp.Sub("out");
        Assert.True(ZipUtil.UnzipFile(ZipFixtures.Build(("a.txt", "old a"), ("b.txt", "old b")), output));
        File.WriteAllText(Path.Combine(output, "local.txt"), "mine");

        // The new text is shorter than the old on purpose: three bytes written over "old a"
        // without cutting the file would leave "new a". The second archive has no b.txt, so that
        // file must stay as it was.
        Assert.True(ZipUtil.UnzipFile(ZipFixtures.Build(("a.txt", "new")), output));

        Assert.Equal("new", File.ReadAllText(Path.Combine(output, "a.txt")));
        Assert.Equal("old b", File.ReadAllText(Path.Combine(output, "b.txt")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(output, "local.txt")));
    }

    [Fact]
    public void A_file_whose_folder_has_no_directory_entry_fails_after_the_top_level_files()
    {
        using var tmp = new TempDir();
        // "sub/inner.txt" comes with no "sub/" entry before it, and extraction fails there. The
        // entry in front is already on disk, and the one behind is not reached.
        var archive = ZipFixtures.Build(("top.txt", "t"), ("sub/inner.txt", "i"), ("last.txt", "l"));
        using var log = Log.Capture();

        Assert.False(ZipUtil.UnzipFile(archive, tmp.Sub("out")));

        Assert.True(File.Exists(tmp.Sub("out", "top.txt")));
        Assert.False(File.Exists(tmp.Sub("out", "last.txt")));
    }

    [Fact]
    public void Pre_zip_false_skips_an_entry_and_directory_entries_make_their_folders()
    {
        using var tmp = new TempDir();
        // A null text makes an entry without data, and the closing slash marks it as a folder. It
        // has to precede "sub/keep.txt", whose folder it creates.
        var archive = ZipFixtures.Build(("sub/", null), ("sub/keep.txt", "k"), ("skip.txt", "s"));

        Assert.True(ZipUtil.UnzipFile(archive, tmp.Sub("out"), null, e => e.Name != "skip.txt"));

        Assert.Equal("k", File.ReadAllText(tmp.Sub("out", "sub", "keep.txt")));
        Assert.False(File.Exists(tmp.Sub("out", "skip.txt")));
    }

    [Fact]
    public void Utf8_entry_names_from_the_zip_tool_keep_their_characters()
    {
        using var tmp = new TempDir();
        tmp.Write("src/科目二.txt", "倒车入库");
        TempDir.Run(tmp.Sub("src"), "zip", "-q", tmp.Sub("names.zip"), "科目二.txt");

        Assert.True(ZipUtil.UnzipFile(tmp.Sub("names.zip"), tmp.Sub("out")));

        Assert.Equal("倒车入库", File.ReadAllText(tmp.Sub("out", "科目二.txt")));
    }

    /// <summary>A venue-like tree of many files in nested folders, packed by the zip tool (-0 stores, -6 deflates).</summary>
    static Dictionary<string, byte[]> PackedTree(TempDir tmp, string level)
    {
        // A fixed seed gives the same tree on every run. Lengths and random contents are drawn
        // from the one generator, so changing the order of the draws changes the files that
        // follow.
        var rng = new Random(3);
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < 300; i++)
        {
            // The remainders spread 300 files over 21 folders: file 10 goes to
            // "part3/sub1/file10.bin".
            string name = $"part{i % 7}/sub{i % 3}/file{i}.bin";
            // Lengths run from 0 to 39,999 bytes, so an empty file is possible.
            var data = new byte[rng.Next(0, 40_000)];
            // Even files hold random bytes, which hardly compress. Odd files hold runs of 64 equal
            // bytes, from 0 to 4 and then over again every 320 bytes, which compress well.
            if (i % 2 == 0) rng.NextBytes(data);
            else for (int k = 0; k < data.Length; k++) data[k] = (byte)(k / 64 % 5);
            // Write is called for its side effect and its result: it makes the folders and an
            // empty file, then returns the path that the bytes go to.
            File.WriteAllBytes(tmp.Write("src/" + name, ""), data);
            files[name] = data;
        }
        TempDir.Run(tmp.Sub("src"), "zip", "-q", "-r", level, tmp.Sub("tree.zip"), ".");
        return files;
    }

    [Theory]
    [InlineData("-6", false)]
    [InlineData("-0", false)]
    [InlineData("-6", true)]
    public void Many_files_in_folders_come_out_whole_from_a_file_or_from_memory(string level, bool fromMemory)
    {
        using var tmp = new TempDir();
        var files = PackedTree(tmp, level);
        var reports = new Reports();

        bool ok = fromMemory
            ? ZipUtil.UnzipFile(File.ReadAllBytes(tmp.Sub("tree.zip")), tmp.Sub("out"), null, null, null, reports.On)
            : ZipUtil.UnzipFile(tmp.Sub("tree.zip"), tmp.Sub("out"), null, null, null, reports.On);

        Assert.True(ok);
        Assert.Equal([(true, (string?)tmp.Sub("out"))], reports.Calls);
        // The count catches files that should not be there, which the comparison by name below
        // would not notice.
        Assert.Equal(files.Count, Directory.GetFiles(tmp.Sub("out"), "*", SearchOption.AllDirectories).Length);
        foreach (var (name, data) in files) Assert.Equal(data, File.ReadAllBytes(tmp.Sub("out", name)));
    }

    [Fact]
    public void A_damaged_entry_fails_its_check_and_the_extraction_once()
    {
        using var tmp = new TempDir();
        tmp.Write("src/a.txt", "first file");
        tmp.Write("src/b.txt", "the lamps of the exam car, stored as they are");
        // Stored without compression, the text stands in the archive as it is, so the search below
        // can find it.
        TempDir.Run(tmp.Sub("src"), "zip", "-q", "-0", tmp.Sub("d.zip"), "a.txt", "b.txt");
        var bytes = File.ReadAllBytes(tmp.Sub("d.zip"));
        int at = bytes.AsSpan().IndexOf("lamps"u8);
        // Flipping this bit turns "l" (0x6C) into "L" (0x4C). Length and headers still agree, so
        // only the checksum can reveal the damage.
        bytes[at] ^= 0x20;
        var reports = new Reports();
        using var log = Log.Capture();

        Assert.False(ZipUtil.UnzipFile(bytes, tmp.Sub("out"), null, null, null, reports.On));

        Assert.Equal([(false, (string?)null)], reports.Calls);
        Assert.Contains("CRC", Assert.Single(log.Lines(LogLevel.Error)));
        Assert.Equal("first file", File.ReadAllText(tmp.Sub("out", "a.txt")));
    }

    [Fact]
    public void A_name_given_twice_ends_as_its_last_entry_has_it()
    {
        using var tmp = new TempDir();

        Assert.True(ZipUtil.UnzipFile(ZipFixtures.Build(("a.txt", "first"), ("b.txt", "b"), ("a.txt", "second")), tmp.Sub("out")));

        Assert.Equal("second", File.ReadAllText(tmp.Sub("out", "a.txt")));
    }

    [Theory]
    [InlineData("", "out")]
    [InlineData("missing.zip", "out")]
    [InlineData("missing.zip", "")]
    public void The_file_form_reports_failure_once_for_a_missing_archive_or_empty_arguments(string archive, string output)
    {
        using var tmp = new TempDir();
        var reports = new Reports();
        using var log = Log.Capture();

        // Empty arguments go through unchanged, because Sub("") would turn them into the path of
        // the scratch folder, which exists.
        Assert.False(ZipUtil.UnzipFile(archive.Length == 0 ? "" : tmp.Sub(archive), output.Length == 0 ? "" : tmp.Sub(output), null, null, null, reports.On));

        Assert.Equal([(false, (string?)null)], reports.Calls);
    }
}
