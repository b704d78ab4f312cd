/*
 * Turns one exam, fetched or recorded, into a printable page. `Build` checks the options and packs
 * them into a `SheetJob`; `Execute` then checks the output folder, font and recording, reads the
 * exam with `Read`, lays the page out, has the venue drawn and writes the file. The order matters:
 * cheap refusals come before any download, and the layout before the drawing, which is framed by
 * it. Only the venue picture is optional; a failure in any other step ends the command without a
 * success line.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Exam3D.Cli.View;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Raylib;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer.Capture.Sheet;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Cli.Commands;

/// <summary>
/// <c>exam3d export sheet</c>: one A4 page to hand to the candidate — the venue from above with the driven path
/// in the colours of its speed and a numbered pin at every deduction and note, and the table of them — as a PDF
/// (text as text, the CJK font embedded) or a 300 dpi PNG.
/// </summary>
public static class SheetCommand
{
    public static Command Build()
    {
        var sheet = new Command("sheet", "Write an exam's debrief sheet: the drive seen from above with its deductions and notes pinned, and their table, on one A4 page");
        var exam = new Option<string?>("--exam") { Description = "the six InitDatas fields: subject,scoreId,userCode,a,b,c (fetched and cached as a replay does)" };
        var recording = new Option<string?>("--recording") { Description = "a recorded live session (finished or .partial) instead of --exam" };
        var output = new Option<string>("--out") { Description = "the sheet to write: FILE.pdf or FILE.png (A4 at 300 dpi)", Required = true };
        var venue = new Option<string?>("--venue") { Description = "with --recording: the venue archive, if not in the cache" };
        var car = new Option<string?>("--car") { Description = "with --recording: the car archive, if not in the cache" };
        foreach (var o in new Option[] { exam, recording, output, venue, car, ViewCommand.DataDir, ViewCommand.LogFile }) sheet.Options.Add(o);
        sheet.Validators.Add(v =>
        {
            // True when both are missing and when both are given, so exactly one source passes.
            // `Read` relies on this when it takes `Exam` as present once `Recording` is null.
            if ((v.GetValue(exam) == null) == (v.GetValue(recording) == null)) v.AddError("give either --exam or --recording");
            // Checked here because `Read` splits and parses the fields without testing them again.
            if (v.GetValue(exam) is { } fields && !ExportCommand.ExamFieldsValid(fields))
                v.AddError("--exam must be the six InitDatas fields: subject (20 or 30), score id, user code and three more, comma-separated");
            // `Execute` writes a PNG for whatever is not a PDF, so other extensions have to be
            // stopped here.
            if (v.GetValue(output) is { } o && FormatOf(o) == null) v.AddError("--out must name a .pdf or a .png file");
        });
        // The output path is made absolute because `Execute` tests its folder: a bare `a.pdf` has
        // an empty folder name, which would count as missing.
        sheet.SetAction((r, cancel) => Execute(new SheetJob
        {
            Exam = r.GetValue(exam),
            Recording = r.GetValue(recording) is { } file ? Path.GetFullPath(file) : null,
            Out = Path.GetFullPath(r.GetValue(output)!),
            Venue = r.GetValue(venue),
            Car = r.GetValue(car),
            DataDir = r.GetValue(ViewCommand.DataDir),
            Verbose = r.GetValue(CliLog.VerboseOption),
        }, CliSettings.Current, CliSettings.Exam, cancel));
        return sheet;
    }

    enum Format { Pdf, Png }

    /// <summary>
    /// Upper-casing lets `Plan.Pdf` match; null means an extension the sheet cannot be written in,
    /// or none.
    /// </summary>
    static Format? FormatOf(string path) => Path.GetExtension(path).ToUpperInvariant() switch
    {
        ".PDF" => Format.Pdf,
        ".PNG" => Format.Png,
        _ => null,
    };

    /// <summary>
    /// Exit codes: 2 when a check before reading refuses the job, 1 when reading or writing fails,
    /// 130 when stopped while drawing, 0 when the sheet is written, even without the venue picture.
    /// With no display, the code is that of the run under the virtual one.
    /// </summary>
    public static async Task<int> Execute(SheetJob job, AppSettings settings, ExamSettings exam, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (!Directory.Exists(Path.GetDirectoryName(job.Out)))
        {
            Console.Error.WriteLine($"exam3d: the folder of {job.Out} does not exist");
            return 2;
        }
        string dataDir = AppPaths.DataDir(job.DataDir);
        // An empty `font` setting is passed as null, the same as no setting.
        if (CjkFontLocator.Find(string.IsNullOrEmpty(settings.Font) ? null : settings.Font, Path.Combine(dataDir, ViewerApp.FontMemoryFile)) is not { } fontPath)
        {
            Console.Error.WriteLine("exam3d: no font with Chinese glyphs found: set the setting `font` to a TrueType font with Chinese glyphs");
            return 2;
        }
        SheetFont font;
        // Loaded before the exam is read, so an unusable font costs no download.
        try { font = new SheetFont(fontPath, TrueTypeCollection.ExtractFace(File.ReadAllBytes(fontPath))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"exam3d: the font {fontPath} cannot be read: {CommandFailure.OneLine(e.Message)}");
            return 2;
        }
        try
        {
            // From here on the path is the one `OutputTarget.File` gives; `with` makes a copy, so
            // the caller's job keeps its own.
            job = job with { Out = OutputTarget.File(job.Out) };
            // Megabytes to bytes: 1 becomes 1,048,576. The cast comes before the shift because
            // 2048 MB is already past the range of an int. `SheetTopView.Render` reads with the
            // same limit.
            if (job.Recording != null) LiveRecordingReader.CheckFile(job.Recording, (long)settings.MaxRecordingMB << 20);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Console.Error.WriteLine("exam3d: " + e.Message);
            return 2;
        }
        // The top view is drawn by the view itself, off the screen: it needs a display, a virtual one will do.
        if (!NoDisplayException.DisplayAvailable)
            return VirtualDisplay.RunUnder(SheetTopView.LargestPicture, Environment.GetCommandLineArgs(), "sheet: no display found; running under a virtual display");

        DebriefSheet sheet;
        // HttpClient reports a timeout as TaskCanceledException too. With `cancel` not requested
        // it counts as a failure and gives 1; after a requested cancel the exception leaves this
        // method.
        try { sheet = await Read(job, exam, dataDir, cancel); }
        catch (Exception e) when (e is HttpRequestException or JsonException or InvalidDataException or IOException or UnauthorizedAccessException
                                      or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            Console.Error.WriteLine("exam3d: sheet failed: " + CommandFailure.OneLine(e.Message));
            return 1;
        }
        // One layout serves both the venue picture and the page, so the path and pins fall on the
        // right places in the picture.
        var layout = SheetLayout.For(sheet);

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // Setting `c.Cancel` keeps the signal from ending the process at once, so the drawing can
        // stop through the token and the method can return its own exit code.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        Log.ToStandardError = job.Verbose;
        // Stays null when the drawing fails, and the page is then made without it.
        SheetPicture? picture = null;
        try { picture = SheetTopView.Render(job, layout, settings, exam, stop.Token); }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("sheet: stopped; nothing was written to " + job.Out);
            // 130 is the shell convention for an interrupted command (128 + 2); a SIGTERM ends
            // with it here as well.
            return 130;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            // The table and the path stand without the venue's picture.
            Console.Error.WriteLine($"sheet: the venue could not be drawn ({CommandFailure.OneLine(e.Message)}); the plan shows the path alone");
        }
        try
        {
            // The whole file is built in memory first, so a failure while composing it leaves the
            // target untouched.
            var bytes = FormatOf(job.Out) == Format.Pdf
                ? SheetFile.Pdf(sheet, layout, picture, font)
                : SheetFile.Png(sheet, layout, picture, font);
            OutputTarget.WriteAllBytes(job.Out, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            Console.Error.WriteLine("exam3d: sheet failed: " + CommandFailure.OneLine(e.Message));
            return 1;
        }
        // Rows hold deductions and notes together: 7 rows with 2 notes are reported as 5
        // deductions and 2 notes.
        int deductions = sheet.Rows.Count(x => !x.IsNote);
        Console.WriteLine($"wrote {job.Out}: {deductions} deductions and {sheet.Rows.Count - deductions} notes"
                          + (layout.LeftOut > 0 ? $"; {layout.LeftOut} of them did not fit on the page and are counted under the table" : ""));
        return 0;
    }

    /// <summary>The exam's records, head and notes: from the report service, or from the recorded session.</summary>
    static async Task<DebriefSheet> Read(SheetJob job, ExamSettings settings, string dataDir, CancellationToken cancel)
    {
        // The invariant culture keeps the Gregorian year and the plain colon whatever the
        // machine's locale.
        string generated = "制表 " + DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        if (job.Recording is { } file)
        {
            var drive = ReportQueries.ReadRecording(file);
            var facts = new List<string> { Subject(drive.Records.Subject), "记录 " + Path.GetFileName(file) };
            if (drive.Venue != null) facts.Add("考场 " + drive.Venue);
            // The time of the last record, counted from index 0: 401 records give `Ms(400)`.
            // `Math.Max` keeps an empty recording at 0 instead of -1.
            facts.Add("时长 " + DebriefSheet.Time(RecordTime.Ms(Math.Max(0, drive.Records.Count - 1))));
            facts.Add(generated);
            return DebriefSheet.Of(drive.Records, NotesFile.Load(NotesFile.ForRecording(file)), new SheetHeader("考试讲评单", facts));
        }
        // Only subject, score id and user code are used here; the view is given the whole string
        // when it loads the exam.
        var f = job.Exam!.Split(',');
        int subject = int.Parse(f[0], CultureInfo.InvariantCulture);
        var map = await ReportQueries.FetchMap(settings, subject, f[1], f[2], cancel);
        var result = await ReportQueries.FetchResult(settings, subject, f[1], f[2], cancel);
        var records = ExamTracks.Read(result, subject);
        var head = new List<string> { Subject(subject) };
        // Takes the first name that is not null, the result's before the map's, and leaves the
        // line out when that name is empty.
        if ((result.kaochang ?? map.kaochang ?? map.simulatorModel?.siteName) is { Length: > 0 } ground) head.Add("考场 " + ground);
        if ((result.line ?? map.line) is { Length: > 0 } line) head.Add("路线 " + line);
        head.Add("考生 " + f[2]);
        head.Add("考试编号 " + f[1]);
        if (map.startTime is { Length: > 0 } start) head.Add("开考 " + start);
        head.Add("时长 " + DebriefSheet.Time(RecordTime.Ms(Math.Max(0, records.Count - 1))));
        // Formatted without the machine's culture, so a score with a fraction would not change its
        // decimal sign.
        head.Add(string.Create(CultureInfo.InvariantCulture, $"成绩 {result.examScore} 分"));
        head.Add(generated);
        // Notes are found by subject and score id under the data directory; the user code plays no
        // part.
        var notes = NotesFile.Load(NotesFile.ForExam(new PathHelper(dataDir), subject, f[1]));
        return DebriefSheet.Of(records, notes, new SheetHeader("考试讲评单", head));
    }

    /// <summary>
    /// Everything but 20 reads as subject three; for `--exam` the validator admits only 20 and 30.
    /// </summary>
    static string Subject(int subject) => subject == 20 ? "科目二" : "科目三";
}

/// <summary>What one sheet is asked to show and where it goes.</summary>
public sealed record SheetJob
{
    /// <summary>
    /// Exactly one of `Exam` and `Recording` is to be set. `Build` sees to it, the record does not,
    /// so other callers of `Execute` must.
    /// </summary>
    public string? Exam { get; init; }
    public string? Recording { get; init; }
    public required string Out { get; init; }
    /// <summary>
    /// `Venue` and `Car` matter only with a recording; an exam from the report service is loaded
    /// without them.
    /// </summary>
    public string? Venue { get; init; }
    public string? Car { get; init; }
    public string? DataDir { get; init; }
    public bool Verbose { get; init; }
}
