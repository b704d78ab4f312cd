/*
 * Turns a finished report into JSON text in one forward pass: findings, then deductions, then the
 * summary, written as UTF-8 into memory and decoded to a string at the end. The writer checks
 * nesting as it goes, so each start call needs its matching end call in order.
 */
using System.Text;
using System.Text.Json;

namespace Exam3D.Viewer.Review;

/// <summary>The report as one JSON object, for <c>exam3d check --json</c> and the host's <c>OnFindings</c>:
/// <c>{"findings":[{"rule","timeMs","measured","required","unit","passed"}], "deductions":[{"timeMs","text",
/// "points","finding"}], "summary":{"agree","notDeducted","notCheckable","passed","failed"}}</c>. A finding the
/// records cannot decide has <c>"passed":null</c> and no measured or required value (null).</summary>
public static class CheckReportJson
{
    public static string Write(CheckReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("findings");
            foreach (var f in report.Findings)
            {
                w.WriteStartObject();
                w.WriteString("rule", f.Rule.Id);
                w.WriteNumber("timeMs", f.TimeMs);
                Number(w, "measured", f.Measured);
                Number(w, "required", f.Required);
                w.WriteString("unit", f.Rule.Unit);
                // Three outcomes share one field: true, false, or null when undecided, so readers
                // must not take null for a failure.
                if (f.Result == FindingResult.NotCheckable) w.WriteNull("passed");
                else w.WriteBoolean("passed", f.Result == FindingResult.Passed);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("deductions");
            foreach (var d in report.Deductions)
            {
                w.WriteStartObject();
                w.WriteNumber("timeMs", d.Deduction.TimeMs);
                w.WriteString("text", d.Deduction.Text);
                w.WriteNumber("points", d.Deduction.Points);
                // Only the rule's id is written, so two failed findings of one rule look alike
                // here.
                if (d.Match == null) w.WriteNull("finding");
                else w.WriteString("finding", d.Match.Rule.Id);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Summary is counted anew on each read, hence the local. Agree plus notCheckable
            // equals the number of deductions.
            var s = report.Summary;
            w.WriteStartObject("summary");
            w.WriteNumber("agree", s.Agree);
            w.WriteNumber("notDeducted", s.NotDeducted);
            w.WriteNumber("notCheckable", s.NotCheckable);
            w.WriteNumber("passed", s.Passed);
            w.WriteNumber("failed", s.Failed);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void Number(Utf8JsonWriter w, string name, double? value)
    {
        // Rounds to three decimals, midpoints to the even digit: 2.0625 becomes 2.062. NaN or
        // infinity makes WriteNumber throw.
        if (value is { } v) w.WriteNumber(name, Math.Round(v, 3));
        else w.WriteNull(name);
    }
}
