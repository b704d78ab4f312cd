/*
 * Runs the notes commands as a separate process against cache files written by hand under one
 * temporary root. Each name given to Data is a separate data folder, standing for one machine's
 * cache. The round trip exports from "a", imports into "b" and then imports again; the bad-input
 * cases check exit code, message and that no file appeared. xUnit makes a new instance for each
 * case, so no case sees another's files.
 */
using static Exam3D.Cli.Tests.Export.ExportFixture;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary><c>exam3d notes export|import</c> from outside: from one machine's cache to another's, and bad input.</summary>
public sealed class NotesCommandTests : IDisposable
{
    /// <summary>
    /// The S1 here is also the file name in CacheFile, and 30 goes with its K3 folder; change them
    /// together.
    /// </summary>
    const string Exam = "30,S1,U1,a,b,c";
    readonly string root = Directory.CreateTempSubdirectory("exam3d-notes").FullName;

    string Data(string name) => Path.Combine(root, name);
    string CacheFile(string data) => Path.Combine(Data(data), "exam3D", "K3", "Track", "S1.notes.json");

    void Keep(string data, string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile(data))!);
        File.WriteAllText(CacheFile(data), json);
    }

    [Fact]
    public void Notes_exported_from_one_cache_are_added_to_another_once_and_keep_what_was_there()
    {
        // Both caches hold an n1, with different content, so the import has to deal with a clash
        // of ids.
        Keep("a", """[{"id":"n1","timeMs":1500,"toMs":null,"text":"起步","status":"确认"},{"id":"n2","timeMs":3000,"toMs":4500,"text":"压线","status":"异议"}]""");
        Keep("b", """[{"id":"n1","timeMs":600,"toMs":null,"text":"另一位考官","status":"备注"}]""");
        string sent = Path.Combine(root, "sent.json");

        var export = Exam3d(["notes", "export", "--exam", Exam, "--data-dir", Data("a"), "--out", sent]);
        Assert.True(export.ExitCode == 0, export.Stderr);
        // Only the sent file is trimmed, for a closing line break; the rest must match the cache
        // character for character.
        Assert.Equal(File.ReadAllText(CacheFile("a")), File.ReadAllText(sent).Trim());

        var import = Exam3d(["notes", "import", "--exam", Exam, "--data-dir", Data("b"), sent]);
        Assert.True(import.ExitCode == 0, import.Stderr);
        Assert.StartsWith("2 notes added, 0 already there", import.Stdout);
        // The note already in "b" keeps its id, and the incoming ones are numbered after it: n1 at
        // 1500 becomes n2, and n2 at 3000 becomes n3.
        Assert.Equal(
            """[{"id":"n1","timeMs":600,"toMs":null,"text":"另一位考官","status":"备注"},{"id":"n2","timeMs":1500,"toMs":null,"text":"起步","status":"确认"},{"id":"n3","timeMs":3000,"toMs":4500,"text":"压线","status":"异议"}]""",
            File.ReadAllText(CacheFile("b")).Trim());

        // The file still calls its notes n1 and n2 while the cache now has them as n2 and n3, so
        // they can't be recognised by id alone.
        var again = Exam3d(["notes", "import", "--exam", Exam, "--data-dir", Data("b"), sent]);
        Assert.StartsWith("0 notes added, 2 already there", again.Stdout);
    }

    [Theory]
    [InlineData("export-none", 1, "no notes are kept for it")]
    [InlineData("export-device", 1, "cannot write to /dev/null: it is a device")]
    [InlineData("import-damaged", 1, "cannot be read: ")]
    [InlineData("import-no-recording", 1, "the recording /no/such.jsonl is not there")]
    [InlineData("both-sources", 2, "give either --exam or --recording")]
    public void Bad_input_is_one_line_and_changes_nothing(string what, int exitCode, string said)
    {
        string bad = Path.Combine(root, "bad.json");
        File.WriteAllText(bad, """[{"id":"n1","timeMs":""");
        // With a list in the cache the export gets past "no notes are kept" and fails on its
        // target instead.
        if (what == "export-device") Keep("a", "[]");
        string[] args = what switch
        {
            "export-none" => ["notes", "export", "--exam", Exam, "--data-dir", Data("a"), "--out", Path.Combine(root, "o.json")],
            "export-device" => ["notes", "export", "--exam", Exam, "--data-dir", Data("a"), "--out", "/dev/null"],
            "import-damaged" => ["notes", "import", "--exam", Exam, "--data-dir", Data("a"), bad],
            "import-no-recording" => ["notes", "import", "--recording", "/no/such.jsonl", Path.Combine(root, "bad.json")],
            _ => ["notes", "export", "--exam", Exam, "--recording", "x", "--out", "o.json"],
        };
        // A readable, empty list replaces the damaged one, so the missing recording is the one
        // thing left to complain about.
        if (what == "import-no-recording") File.WriteAllText(bad, "[]");
        var run = Exam3d(args);
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(said, run.Stderr, StringComparison.Ordinal);
        Assert.Single(run.Stderr.Trim().Split('\n'));
        Assert.False(File.Exists(Path.Combine(root, "o.json")));
        // The device case wrote this cache file itself; in the others its presence would mean the
        // command had created it.
        if (what != "export-device") Assert.False(File.Exists(CacheFile("a")));
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
