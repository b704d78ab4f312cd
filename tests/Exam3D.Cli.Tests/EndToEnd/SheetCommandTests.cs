/*
 * Runs the sheet export as a separate process and compares its files with a sheet laid out in this
 * process. KeepNotes puts two notes in the data folder the command reads, and Expected builds the
 * same sheet from the fixture's services and those notes, so the tests know each row and pin. The
 * PDF is read back with pdftotext and pdffonts, and the PNG through its header bytes and the
 * pixels at each pin. KeepNotes has to run before the command, or the output would lack the notes
 * that Expected counts.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Exam3D.Cli.Commands;
using Exam3D.Services.DataSet;
using Exam3D.Viewer.Capture.Sheet;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Review.Notes;
using Exam3D.Cli.Tests.Export;
using static Exam3D.Cli.Tests.Export.ExportFixture;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary><c>exam3d export sheet</c> from outside: the sample subject-two exam's sheet, as a PDF read back and as
/// a PNG looked at pixel by pixel, and bad input.</summary>
public sealed class SheetCommandTests(CheckFixture c) : IClassFixture<CheckFixture>, IDisposable
{
    /// <summary>
    /// KeepNotes and Expected use the same 20, score id and user code; all three must name the same
    /// exam.
    /// </summary>
    static readonly string Exam = $"20,{ReplayDataSet.K2ScoreId},{ReplayDataSet.UserCode},0,0,0";
    readonly string root = Directory.CreateTempSubdirectory("exam3d-sheet").FullName;
    string Data => Path.Combine(root, "data");

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Always passes --exam, and puts the extra arguments last.
    /// </summary>
    ProcessResult Sheet(string output, params string[] extra) =>
        Exam3d(["export", "sheet", "--exam", Exam, "--out", output, "--settings", c.SettingsFile, "--data-dir", Data, .. extra]);

    /// <summary>
    /// One note spans a time and is disputed, the other marks a moment and is confirmed, so both
    /// time forms and two pin colours are covered.
    /// </summary>
    static readonly Note[] Notes =
    [
        new("n1", 30_000, 45_000, "倒车时方向打晚", NoteStatus.Disputed),
        new("n2", 60_000, null, "起步平稳", NoteStatus.Confirmed),
    ];

    /// <summary>The sheet of the exam the command draws, laid out here from the same records and notes.</summary>
    async Task<(DebriefSheet Sheet, SheetLayout Layout)> Expected()
    {
        var settings = ExamSettings.Load(c.SettingsFile);
        var result = await ReportQueries.FetchResult(settings, 20, ReplayDataSet.K2ScoreId, ReplayDataSet.UserCode, CancellationToken.None);
        var sheet = DebriefSheet.Of(ExamTracks.Read(result, 20), Notes, new SheetHeader("考试讲评单", []));
        return (sheet, SheetLayout.For(sheet));
    }

    void KeepNotes()
    {
        var path = NotesFile.ForExam(new Exam3D.Viewer.Replay.PathHelper(Path.Combine(Data)), 20, ReplayDataSet.K2ScoreId);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        NotesFile.Save(path, Notes);
    }

    [Fact]
    public async Task The_pdf_lists_every_deduction_and_note_with_its_pin_inside_the_page_in_the_embedded_cjk_font()
    {
        KeepNotes();
        var (sheet, layout) = await Expected();
        // Without deductions the later loops would check the notes alone and still pass.
        Assert.NotEmpty(sheet.Records.Deductions);
        // The whole disc of the pin must fit on the plan, as well as the point it refers to.
        foreach (var pin in layout.Pins)
            Assert.True(layout.Map.Holds(pin.Centre, SheetLayout.PinRadius) && layout.Map.Holds(pin.At), $"pin {pin.Number} is off the plan");

        string pdf = Path.Combine(root, "sheet.pdf");
        var run = Sheet(pdf);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains($"wrote {pdf}: {sheet.Records.Deductions.Count} deductions and 2 notes", run.Stdout);

        string text = ToolText("pdftotext", "-layout", pdf, "-");
        // With nothing left out, the rows looped over below are the complete list.
        Assert.Equal(0, layout.LeftOut);
        foreach (var row in layout.Rows)
        {
            // A deduction ends in its points with a minus sign, so 10 points must read "-10"; a
            // note must end after its text.
            string points = row.IsNote ? "" : @"\s+-" + row.Points.ToString(CultureInfo.InvariantCulture);
            Assert.Matches(new Regex($@"(?m)^\s*{row.Number}\s+{Regex.Escape(DebriefSheet.TimeOf(row))}\s+{Regex.Escape(row.Item)}\s+{Regex.Escape(row.Text)}{points}\s*$"), text);
        }
        Assert.Contains("考试讲评单", text);
        Assert.Contains("考场 " + "滨海机动车驾驶人考场", text);
        // The CJK font goes in with the file, as a subset of the glyphs the page uses: a whole face is megabytes.
        var font = Assert.Single(ToolText("pdffonts", pdf).Split('\n'), l => l.Contains("CID TrueType", StringComparison.Ordinal));
        // The three yes columns of pdffonts say that the font is embedded, is a subset and has a
        // Unicode map, which lets the text be read back.
        Assert.Matches(@"Identity-H\s+yes\s+yes\s+yes", font);
        Assert.InRange(new FileInfo(pdf).Length, 10_000, 3_000_000);
    }

    [Fact]
    public async Task The_png_is_a4_at_300_dpi_with_each_pin_drawn_where_the_layout_puts_it()
    {
        KeepNotes();
        var (sheet, layout) = await Expected();
        string png = Path.Combine(root, "sheet.png");
        var run = Sheet(png);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var bytes = File.ReadAllBytes(png);
        // In a PNG the width is the big-endian integer at byte 16 and the height the one at 20. A4
        // is 210 x 297 mm, which at 300 dpi rounds to 2480 x 3508.
        Assert.Equal((2480, 3508), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        // The horizontal density follows the four letters of the chunk's name, hence the + 4
        // below; 300 / 0.0254 rounds to 11811.
        int phys = bytes.AsSpan().IndexOf("pHYs"u8);
        Assert.True(phys > 0, "no pixel density in the file");
        Assert.Equal(11811, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(phys + 4)));   // 300 dpi in pixels a metre

        var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlue);
        // Pixels per layout unit, used for both directions.
        float scale = 2480 / SheetLayout.PageWidth;
        // Pins and rows are paired by position, so this relies on the layout giving both in the
        // same order.
        foreach (var (pin, row) in layout.Pins.Zip(layout.Rows))
        {
            // Inside the pin's disc or square, under its number.
            int x = (int)(pin.Centre.X * scale), y = (int)((pin.Centre.Y + SheetLayout.PinRadius * 0.7f) * scale);
            int i = (y * image.Width + x) * 3;
            uint expected = row.Status is { } s ? Exam3D.Viewer.Ui.NoteMarksImage.ColorOf(s) : SheetDrawing.DeductionColor;
            // The colour is packed with red in the top byte, and the lowest byte is not compared:
            // 0x12345678 gives 18, 52 and 86.
            var want = new[] { (int)(expected >> 24), (int)(expected >> 16 & 0xFF), (int)(expected >> 8 & 0xFF) };
            for (int k = 0; k < 3; k++)
                Assert.True(Math.Abs(image.Data[i + k] - want[k]) <= 12, $"pin {pin.Number} at ({x}, {y}) is not drawn in its colour");
        }
    }

    [Theory]
    [InlineData("txt", 2, "exam3d: --out must name a .pdf or a .png file")]
    [InlineData("no-folder", 2, "does not exist")]
    [InlineData("unknown-exam", 1, "exam3d: sheet failed: ")]
    [InlineData("both", 2, "give either --exam or --recording")]
    public void Bad_input_is_one_clear_line_and_writes_nothing(string what, int exit, string says)
    {
        string output = Path.Combine(root, "out.pdf");
        var run = what switch
        {
            "txt" => Sheet(Path.Combine(root, "out.txt")),
            "no-folder" => Sheet(Path.Combine(root, "none", "out.pdf")),
            "unknown-exam" => Exam3d(["export", "sheet", "--exam", "20,NO-SUCH,1,0,0,0", "--out", output, "--settings", c.SettingsFile, "--data-dir", Data]),
            _ => Sheet(output, "--recording", "x.jsonl"),
        };
        Assert.Equal(exit, run.ExitCode);
        Assert.Contains(says, run.Stderr);
        Assert.False(File.Exists(output));
        // Subfolders are not counted, so the command may create its data folder but must leave no
        // file directly under root.
        Assert.Empty(Directory.GetFiles(root));
    }
}
