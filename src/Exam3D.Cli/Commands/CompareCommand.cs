/*
 * Adds the compare subcommand, with its JSON and table output. The action loads the exam and then
 * the second drive, called the ghost, from the report service or a recording. GhostRefusal turns
 * the pair down unless subject and venue agree; only then are the two aligned and compared into
 * one row an item. Those rows go to ComparisonJson or ComparisonTable, which only format them, and
 * a null ghost figure in a row means there is no value to show.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Exam3D.Viewer.Review;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d compare</c>: an exam against a second drive on the same venue, item by item — the time each
/// took, how far apart the cars were, the deductions of each. Only the records are needed: no window.</summary>
public static class CompareCommand
{
    public static Command Build()
    {
        var compare = new Command("compare", "Compare an exam with a second drive on the same venue, item by item");
        var exam = new Option<string?>("--exam") { Description = "the exam: the six InitDatas fields subject,scoreId,userCode,a,b,c" };
        var ghostExam = new Option<string?>("--ghost-exam") { Description = "the drive to compare it with, as the six InitDatas fields" };
        var ghostRecording = new Option<string?>("--ghost-recording") { Description = "a recorded live session or reference drive instead of --ghost-exam" };
        var json = new Option<bool>("--json") { Description = "print one JSON object instead of the table" };
        foreach (var o in new Option[] { exam, ghostExam, ghostRecording, json }) compare.Options.Add(o);
        compare.Validators.Add(v =>
        {
            // The option is not marked as required, so its absence is caught here; the action
            // takes the value as non-null on the strength of this check.
            if (v.GetValue(exam) is not { } fields) v.AddError("--exam is needed");
            else if (!ExportCommand.ExamFieldsValid(fields)) v.AddError(ExamFieldsError("--exam"));
            // Equal null tests mean that both sources were given or neither, and either case is an
            // error.
            if ((v.GetValue(ghostExam) == null) == (v.GetValue(ghostRecording) == null)) v.AddError("give either --ghost-exam or --ghost-recording");
            if (v.GetValue(ghostExam) is { } g && !ExportCommand.ExamFieldsValid(g)) v.AddError(ExamFieldsError("--ghost-exam"));
        });
        compare.SetAction(async (r, cancel) =>
        {
            DriveRecords first, second;
            try
            {
                // The drives are loaded one after the other, so a failure on the exam ends the
                // command before the ghost is asked for.
                first = await ReportQueries.FetchExam(CliSettings.Exam, r.GetValue(exam)!, cancel);
                second = r.GetValue(ghostRecording) is { } file
                    ? ReportQueries.ReadRecording(file)
                    : await ReportQueries.FetchExam(CliSettings.Exam, r.GetValue(ghostExam)!, cancel);
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or InvalidDataException or IOException or UnauthorizedAccessException
                                          or TaskCanceledException && !cancel.IsCancellationRequested)
            {
                // Reached only while no cancellation is requested, since the && applies to all the
                // listed types. A request that times out is reported here; a cancelled command
                // lets its exception through.
                Console.Error.WriteLine("exam3d: compare failed: " + CommandFailure.OneLine(e.Message));
                return 1;
            }
            // Must come before the alignment, so that drives of different subjects or venues are
            // never set against each other.
            if (GhostRefusal(first, second) is { } refusal)
            {
                Console.Error.WriteLine("exam3d: " + refusal);
                return 1;
            }
            // The exam goes first and the ghost second in each call, and the labels below follow
            // the same order; swapping one pair alone would put figures under the wrong heading.
            var rows = DriveComparison.Compare(first.Records, second.Records, new GhostAlignment(first.Records, second.Records));
            Console.Out.Write(r.GetValue(json) ? ComparisonJson.Write(rows) + "\n" : ComparisonTable.Write(rows, first.Label, second.Label));
            return 0;
        });
        return compare;
    }

    static string ExamFieldsError(string option) =>
        option + " must be the six InitDatas fields: subject (20 or 30), score id, user code and three more, comma-separated";

    /// <summary>Why <paramref name="ghost"/> cannot stand beside <paramref name="exam"/>, or null when it can.</summary>
    public static string? GhostRefusal(DriveRecords exam, DriveRecords ghost)
    {
        ArgumentNullException.ThrowIfNull(exam);
        ArgumentNullException.ThrowIfNull(ghost);
        if (exam.Records.Subject != ghost.Records.Subject)
            return $"the {ghost.Label} is subject {ghost.Records.Subject}, the exam subject {exam.Records.Subject}: no comparison";
        // The comparison is exact, including case. Two null venues count as equal and pass, while
        // one null against a named venue is refused and worded as "an unknown venue".
        if (!string.Equals(exam.Venue, ghost.Venue, StringComparison.Ordinal))
            return $"the {ghost.Label} was driven on {ghost.Venue ?? "an unknown venue"}, the exam on {exam.Venue ?? "an unknown venue"}: no comparison";
        return null;
    }
}

/// <summary>The comparison as one JSON object: <c>{"items":[…]}</c>, one member an item.</summary>
public static class ComparisonJson
{
    public static string Write(IReadOnlyList<ItemComparison> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("items");
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("itemId", row.ItemId);
                w.WriteString("name", row.Name);
                w.WriteNumber("examMs", row.ExamMs);
                Number(w, "ghostMs", row.GhostMs);
                // Rounded to centimetres, with an exact half going to the even digit: 0.125
                // becomes 0.12. A null stays null instead of turning into 0.
                Number(w, "meanDistanceM", row.MeanDistanceM is { } m ? Math.Round(m, 2) : null);
                Number(w, "maxDistanceM", row.MaxDistanceM is { } x ? Math.Round(x, 2) : null);
                Deductions(w, "examDeductions", row.ExamDeductions);
                Deductions(w, "ghostDeductions", row.GhostDeductions);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes an explicit null rather than leaving the member out, so every item has the same
    /// members.
    /// </summary>
    static void Number(Utf8JsonWriter w, string name, double? value)
    {
        if (value is { } v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    /// <summary>
    /// An empty list still gives an empty array, never null.
    /// </summary>
    static void Deductions(Utf8JsonWriter w, string name, IReadOnlyList<ExamDeduction> deductions)
    {
        w.WriteStartArray(name);
        foreach (var d in deductions)
        {
            w.WriteStartObject();
            w.WriteNumber("timeMs", d.TimeMs);
            w.WriteString("text", d.Text);
            w.WriteNumber("points", d.Points);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

/// <summary>The comparison as a table for the terminal.</summary>
public static class ComparisonTable
{
    public static string Write(IReadOnlyList<ItemComparison> rows, string examLabel, string ghostLabel)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{examLabel} against {ghostLabel}, item by item");
        // These column widths, 14 and four times 9, must match those of the row format below.
        sb.AppendLine(CultureInfo.InvariantCulture, $"{Pad("item", 14)}{"exam",9}{"ghost",9}{"mean m",9}{"max m",9}  deductions (exam | ghost)");
        foreach (var row in rows)
        {
            string ghost = row.GhostMs is { } g ? Seconds(g) : "-";
            string mean = row.MeanDistanceM is { } m ? m.ToString("0.00", CultureInfo.InvariantCulture) : "-";
            string max = row.MaxDistanceM is { } x ? x.ToString("0.00", CultureInfo.InvariantCulture) : "-";
            // Pad counts columns, so a name of four Chinese characters takes 8 and gets 6 spaces.
            // A name 14 or more columns wide still gets one space and pushes its row to the right.
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"{Pad(row.Name, 14)}{Seconds(row.ExamMs),9}{ghost,9}{mean,9}{max,9}  {Texts(row.ExamDeductions)} | {Texts(row.GhostDeductions)}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Dividing by 1000.0 keeps the fraction: 12340 ms prints as "12.3 s".
    /// </summary>
    static string Seconds(long ms) => (ms / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";

    static string Texts(IReadOnlyList<ExamDeduction> deductions) =>
        deductions.Count == 0 ? "-" : string.Join("; ", deductions.Select(d => d.Text));

    // Chinese characters take two columns on a terminal: pad by width, not by length.
    static string Pad(string text, int width) => text + new string(' ', Math.Max(1, width - text.Sum(c => c >= 0x2E80 ? 2 : 1)));
}
