/*
 * Writes session files with chosen defects into a temporary folder, reads them through
 * LiveRecordingReader and checks two outcomes: a damaged record line costs only itself and is
 * named in Warning, while a file that is no recording throws InvalidDataException. Session builds
 * the usual file, so a test states only line numbers and bad text. Warning and BytesRead belong to
 * the reader instance and describe its read, so each test makes a new reader and looks at them
 * after Read returns or throws. The constructor argument is the size limit in bytes: 1 GiB where
 * size must not matter, 1 MiB where it must.
 */
using System.Diagnostics;
using System.Text;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>A damaged or hostile recording loses only its bad lines, and what is no recording is refused at its bound.</summary>
public sealed class LiveRecordingReaderTests : IDisposable
{
    /// <summary>
    /// Warnings give this number as their total, so the header line is not counted among the lines.
    /// </summary>
    const int Records = 400;
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Time and text both derive from the index, so a lost, repeated or shifted record shows in
    /// either list.
    /// </summary>
    static string Good(int i) => LiveRecording.RecordLine(i * 100L, $"REC{i}");

    /// <summary>A session of 400 records whose lines (numbered from 1, the header) are replaced where asked.</summary>
    string Session(Dictionary<int, string> bad, bool endsWithNewline = true)
    {
        var lines = new List<string> { LiveRecording.HeaderLine(20, "/v/K2Venue.cd", "/c/桑塔纳.cm", 5) };
        // Record i stands on line i + 2, because lines count from 1 and the header takes the
        // first: key 6 replaces record 4.
        for (int i = 0; i < Records; i++) lines.Add(bad.TryGetValue(i + 2, out var b) ? b : Good(i));
        var path = Path.Combine(dir.Path, "s.json.partial");
        // Written without a byte order mark, so the file begins with the header's own first byte.
        File.WriteAllText(path, string.Join('\n', lines) + (endsWithNewline ? "\n" : ""), new UTF8Encoding(false));
        return path;
    }

    [Theory]
    [InlineData("garbage", "is not JSON")]
    [InlineData("null", "is null, not a record line")]
    [InlineData("[]", "is a list, not a record line")]
    [InlineData("17", "is a number, not a record line")]
    [InlineData("{\"arrivalMs\":1.5,\"record\":\"X\"}", "has no arrival time in whole milliseconds")]
    [InlineData("{\"arrivalMs\":1e308,\"record\":\"X\"}", "has no arrival time in whole milliseconds")]
    [InlineData("{\"arrivalMs\":\"x\",\"record\":\"X\"}", "has no arrival time in whole milliseconds")]
    [InlineData("{\"arrivalMs\":99999999999999999999,\"record\":\"X\"}", "has no arrival time in whole milliseconds")]
    [InlineData("{\"arrivalMs\":1,\"record\":5}", "has no record text")]
    [InlineData("{\"arrivalMs\":1,\"record\":\"\\ud800\"}", "holds a broken character")]
    [InlineData("LONG", "is longer than 64 KiB")]
    public void A_bad_line_is_skipped_with_one_warning_and_every_good_line_kept(string line, string why)
    {
        // A line of over 1 MiB is built here rather than in the attribute. It is well-formed JSON
        // with both fields, so only its length can be the reason for skipping it.
        if (line == "LONG") line = "{\"arrivalMs\":1,\"record\":\"" + new string('A', 1 << 20) + "\"}";
        var reader = new LiveRecordingReader(1L << 30);
        var session = reader.Read(Session(new() { [6] = line }));
        var expected = Enumerable.Range(0, Records).Where(i => i != 4).ToList();
        Assert.Equal(expected.Select(i => $"REC{i}"), session.Records);
        Assert.Equal(expected.Select(i => i * 100L), session.ArrivalMs);
        Assert.Equal($"1 of {Records} lines skipped: line 6 {why}", reader.Warning);
    }

    [Fact]
    public void Several_bad_lines_are_counted_in_one_warning_that_names_the_first_few()
    {
        var reader = new LiveRecordingReader(1L << 30);
        var session = reader.Read(Session(new() { [6] = "x", [9] = "null", [20] = "[]", [30] = "{}" }, endsWithNewline: false));
        Assert.Equal(Records - 4, session.Records.Count);
        Assert.Equal($"4 of {Records} lines skipped: line 6 is not JSON; line 9 is null, not a record line; line 20 is a list, not a record line; …", reader.Warning);
    }

    [Fact]
    public void A_last_line_cut_short_is_named_so()
    {
        var reader = new LiveRecordingReader(1L << 30);
        var session = reader.Read(Session(new() { [Records + 1] = "{\"arrivalMs\":3,\"rec" }, endsWithNewline: false));
        Assert.Equal(Records - 1, session.Records.Count);
        Assert.Equal($"1 of {Records} lines skipped: line {Records + 1} is cut short", reader.Warning);
    }

    [Fact]
    public void A_good_session_reads_with_no_warning()
    {
        var reader = new LiveRecordingReader(1L << 30);
        Assert.Equal(Records, reader.Read(Session(new())).Records.Count);
        Assert.Null(reader.Warning);
    }

    [Theory]
    [InlineData("a device", "/dev/zero")]
    [InlineData("a pipe", "FIFO")]
    [InlineData("over the 1 MiB limit", "2 MiB")]
    public void What_cannot_be_a_recording_is_refused_before_a_byte_is_read(string why, string what)
    {
        var path = what;
        if (what == "FIFO")
        {
            path = Path.Combine(dir.Path, "fifo");
            // mkfifo is a Unix command, so this case needs a Unix system. Nothing ever writes to
            // the pipe, so a reader that opened it for reading would wait forever.
            using var mk = Process.Start("mkfifo", [path]);
            mk.WaitForExit();
        }
        else if (what == "2 MiB")
        {
            path = Session(new());
            // The file starts as a good session and is stretched to 2 MiB, so only its size can
            // get it refused.
            using (var f = File.OpenWrite(path)) f.SetLength(2 << 20);
        }
        var reader = new LiveRecordingReader(1 << 20);
        var e = Assert.Throws<InvalidDataException>(() => reader.Read(path));
        Assert.Contains(why, e.Message);
        Assert.Equal(0, reader.BytesRead);
    }

    [Theory]
    [InlineData("a line of 100 MB", "it does not begin with a JSON object", 4096)]
    [InlineData("a header of 100 MB", "its first line is longer than 64 KiB", 64 * 1024 + 4096)]
    public void A_file_with_a_100_MB_line_is_refused_at_the_line_bound(string what, string why, long bound)
    {
        var path = Path.Combine(dir.Path, "long");
        using (var f = new FileStream(path, FileMode.CreateNew))
        {
            // With this opening the first line looks like a header that never closes; without it
            // the file begins with the letter a, which is refused much sooner.
            if (what.StartsWith("a header", StringComparison.Ordinal)) f.Write("{\"recording\":\"exam3d live session\",\"subject\":20,\"pad\":\""u8);
            var chunk = Encoding.ASCII.GetBytes(new string('a', 1 << 20));
            for (int i = 0; i < 100; i++) f.Write(chunk);
            f.Write("\n"u8);
        }
        var reader = new LiveRecordingReader(1L << 30);
        var e = Assert.Throws<InvalidDataException>(() => reader.Read(path));
        Assert.EndsWith(why, e.Message);
        // The bound allows one extra line limit for buffering, still far below the 104,857,600
        // letters written. The lower end of 1 shows that the refusal came from reading the
        // content.
        Assert.InRange(reader.BytesRead, 1, bound + LiveRecordingReader.MaxLineBytes);
    }

    [Theory]
    [InlineData("{\"recording\":\"exam3d live session\",\"subject\":\"x\"}", "its header has no subject number")]
    [InlineData("{\"recording\":\"something else\",\"subject\":20}", "its first line is no session header")]
    [InlineData("{\"recording\":\"exam3d live session\",\"subject\":20,\"venueArchive\":5}", "its header's venueArchive is not a path")]
    public void A_file_whose_header_is_unreadable_is_refused_saying_why(string header, string why)
    {
        var path = Path.Combine(dir.Path, "h");
        // A good record follows the header, so the header alone can cause the refusal.
        File.WriteAllText(path, header + "\n" + Good(0) + "\n");
        var e = Assert.Throws<InvalidDataException>(() => new LiveRecordingReader(1L << 30).Read(path));
        Assert.Equal($"{path} is no recorded session: {why}", e.Message);
    }
}
