using System.Globalization;
using System.Text;

namespace Exam3D.Bench.Baseline;

/// <summary>
/// The figures of one benchmark run: each a ratio of ours to its baseline, measured back to back, with the
/// machine's load when it was taken; printed as they come and written as a Markdown table with the machine.
/// </summary>
sealed class ResultsTable
{
    readonly List<string> rows = new();
    readonly List<string> notes = new();
    readonly string loadAtStart = Tools.Load();
    readonly DateTime started = DateTime.UtcNow;

    /// <summary>
    /// One figure. <paramref name="goal"/> is empty or "≥ 0.9" / "≤ 1.2" (times the baseline); with
    /// <paramref name="lowerIsBetter"/> the ratio is ours over the baseline's (times, memory), else ours over theirs of
    /// a rate (frames a second), so above 1 is faster.
    /// </summary>
    public void Add(string measure, double ours, double baseline, string unit, string baselineName, string goal, string load,
        bool lowerIsBetter = false, string note = "")
    {
        double ratio = ours / baseline;
        string verdict = goal.Length == 0 ? "" : Met(ratio, goal) ? "met" : "**not met**";
        string row = string.Create(CultureInfo.InvariantCulture,
            $"| {measure} | {ours:0.##} {unit} | {baseline:0.##} {unit} ({baselineName}) | {ratio:F2} × | {goal}{(goal.Length > 0 ? " × " : "")}{verdict} | {load} | {note} |");
        rows.Add(row);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{measure}: ours {ours:0.##} {unit}, {baselineName} {baseline:0.##} {unit} → {ratio:F2} × {(goal.Length > 0 ? $"(goal {goal} × {verdict})" : "")} [load {load}] {note}"));
    }

    /// <summary>A line under the table: what a figure means, what was found.</summary>
    public void Note(string text)
    {
        notes.Add(text);
        Console.WriteLine("  " + text);
    }

    static bool Met(double ratio, string goal)
    {
        double number = double.Parse(goal[2..], CultureInfo.InvariantCulture);
        return goal[0] == '≥' ? ratio >= number : ratio <= number;
    }

    public void Write(string path, string command, string settings)
    {
        var md = new StringBuilder();
        md.AppendLine("# Benchmark results");
        md.AppendLine();
        md.AppendLine($"Written by `{command}` on {started:yyyy-MM-dd HH:mm} UTC. Software GL on a shared machine: only the");
        md.AppendLine("ratios mean anything, each measured back to back with its baseline (interleaved runs, the median of each),");
        md.AppendLine("with the load average (1, 5, 15 min) when the pair was taken.");
        md.AppendLine();
        md.AppendLine($"- machine: {Machine()}");
        md.AppendLine($"- {settings}");
        md.AppendLine($"- load at start {loadAtStart}, at end {Tools.Load()}");
        md.AppendLine();
        md.AppendLine("| Measure | Exam3D | Baseline | Ratio | Goal | Load | Note |");
        md.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var r in rows) md.AppendLine(r);
        if (notes.Count > 0)
        {
            md.AppendLine();
            foreach (var n in notes) md.AppendLine("- " + n);
        }
        File.WriteAllText(path, md.ToString());
        Console.WriteLine("written to " + path);
    }

    static string Machine()
    {
        string cpu = "?";
        try
        {
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "?";
        }
        catch (IOException) { }
        string memory = "?";
        try
        {
            var kb = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
            memory = (long.Parse(kb, CultureInfo.InvariantCulture) / 1048576.0).ToString("F0", CultureInfo.InvariantCulture) + " GB";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        return $"{cpu}, {Environment.ProcessorCount} cores, {memory} memory, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}";
    }
}
