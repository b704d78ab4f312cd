/*
 * Adds the check subcommand and the table it prints. The action relies on the validators for
 * exactly one source and for well-formed exam fields. It builds the rule checker from the
 * settings, gets the records from a recording on disk or from a fetched exam result, and hands
 * them to the checker. The report goes to standard output as JSON or through CheckTable; errors go
 * to standard error with a non-zero exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d check</c>: the rules measured from an exam's records, beside the examiner's deductions. Only
/// the records are needed: no window, venue or car.</summary>
public static class CheckCommand
{
    public static Command Build()
    {
        var check = new Command("check", "Measure the exam rules from an exam's records and set the findings beside its deductions");
        var exam = new Option<string?>("--exam") { Description = "the six InitDatas fields: subject,scoreId,userCode,a,b,c (the result is asked of the report service)" };
        var recording = new Option<string?>("--recording") { Description = "a recorded live session (finished or .partial) instead of --exam" };
        var json = new Option<bool>("--json") { Description = "print one JSON object instead of the table" };
        foreach (var o in new Option[] { exam, recording, json }) check.Options.Add(o);
        check.Validators.Add(v =>
        {
            // Both sides are true when neither option is given and both false when the two are
            // given, so equality catches either mistake.
            if ((v.GetValue(exam) == null) == (v.GetValue(recording) == null)) v.AddError("give either --exam or --recording");
            if (v.GetValue(exam) is { } fields && !ExportCommand.ExamFieldsValid(fields))
                v.AddError("--exam must be the six InitDatas fields: subject (20 or 30), score id, user code and three more, comma-separated");
        });
        check.SetAction(async (r, cancel) =>
        {
            RuleChecker checker;
            // Built before any records are read, so bad rule settings end the command with code 2
            // without a fetch or a file read.
            try { checker = new RuleChecker(CliSettings.Exam.Rules); }
            catch (SettingsException e)
            {
                Console.Error.WriteLine("exam3d: " + e.Message);
                return 2;
            }
            ExamRecords records;
            if (r.GetValue(recording) is { } file)
            {
                try
                {
                    var session = LiveRecording.Read(file);
                    records = ExamRecords.Read(session.Records, null, session.Subject);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
                {
                    Console.Error.WriteLine($"exam3d: {file} cannot be read: {CommandFailure.OneLine(e.Message)}");
                    return 2;
                }
            }
            else
            {
                // Split and parsed without a guard, because the validator has already turned down
                // fields that do not fit.
                var fields = r.GetValue(exam)!.Split(',');
                int subject = int.Parse(fields[0], CultureInfo.InvariantCulture);
                try
                {
                    var result = await ReportQueries.FetchResult(CliSettings.Exam, subject, fields[1], fields[2], cancel);
                    records = ExamTracks.Read(result, subject);
                }
                catch (Exception e) when (e is HttpRequestException or JsonException or InvalidDataException or TaskCanceledException && !cancel.IsCancellationRequested)
                {
                    // The && in the filter covers the whole list of types. A timeout, which
                    // arrives as TaskCanceledException with no cancellation requested, is
                    // therefore reported here, while after a cancellation request even an
                    // HttpRequestException leaves the action.
                    Console.Error.WriteLine("exam3d: check failed: " + CommandFailure.OneLine(e.Message));
                    return 1;
                }
            }
            var report = checker.Check(records);
            Console.Out.Write(r.GetValue(json) ? CheckReportJson.Write(report) + "\n" : CheckTable.Write(report));
            // The code says that the check ran, not that the exam passed: failed findings still
            // end in 0.
            return 0;
        });
        return check;
    }
}

/// <summary>The report as a table for the terminal: one line a finding, the deductions with what matches them, the summary.</summary>
public static class CheckTable
{
    public static string Write(CheckReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var sb = new StringBuilder();
        // The widths 24, 9, 12 and 12 are repeated in the row format of the loop, so change both
        // together.
        sb.AppendLine(CultureInfo.InvariantCulture, $"{"rule",-24}{"time",9}  {"measured",-12}{"required",-12}result");
        // Chinese characters take two columns on a terminal: pad by width, not by length.
        static string Pad(string text, int width) => text + new string(' ', Math.Max(1, width - text.Sum(c => c >= 0x2E80 ? 2 : 1)));
        foreach (var f in report.Findings)
        {
            // Measured and Required are unwrapped only for a decided finding; one that is not
            // checkable shows "-" in both columns.
            bool decided = f.Result != FindingResult.NotCheckable;
            string result = f.Result switch { FindingResult.Passed => "passed", FindingResult.Failed => "FAILED", _ => "not checkable" };
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"{f.Rule.Id,-24}{Time(f.TimeMs),9}  {Pad(decided ? f.Rule.Format(f.Measured!.Value) : "-", 12)}{Pad(decided ? f.Rule.Format(f.Required!.Value) : "-", 12)}{result}  {f.Rule.Name}");
        }
        sb.AppendLine();
        sb.AppendLine("deductions:");
        if (report.Deductions.Count == 0) sb.AppendLine("  (none)");
        foreach (var d in report.Deductions)
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"  {Time(d.Deduction.TimeMs)}  {d.Deduction.Text}  → {(d.Match is { } m ? $"{m.Rule.Id} at {Time(m.TimeMs)}" : "无法从信号核对")}");
        // These rows stand under the deductions heading too, so they can follow a "(none)" line,
        // which looks at the examiner's deductions alone.
        foreach (var f in report.NotDeducted)
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {Time(f.TimeMs)}  未扣分: {f.Rule.Id} {f.Caption}");
        var s = report.Summary;
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"agree {s.Agree}, not deducted {s.NotDeducted}, not checkable {s.NotCheckable} ({s.Passed} passed, {s.Failed} failed)");
        return sb.ToString();
    }

    /// <summary>m:ss.s, or h:mm:ss.s past the hour.</summary>
    static string Time(long ms)
    {
        // Integer division cuts off rather than rounds: 3725678 ms gives 37256 tenths, 3725 s, 62
        // min and 1 h, printed as 1:02:05.6.
        long tenths = ms / 100;
        long s = tenths / 10, m = s / 60, h = m / 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m % 60:D2}:{s % 60:D2}.{tenths % 10}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s % 60:D2}.{tenths % 10}");
    }
}
