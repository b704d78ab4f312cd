/*
 * Compares the cost of turning down unusable recordings, then the cost of skipping one huge line
 * in a usable one. Run writes its inputs to a temporary directory and has Measure start the given
 * executable once a round for each input, printing each result as a ratio to a missing path. The
 * second half calls LiveRecordingReader in this process on two sessions that differ by a single
 * line. It relies on mkfifo, /usr/bin/time and /proc/loadavg, and an input that is accepted, or a
 * lost record, ends the run with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Exam3D.Viewer.Replay;

namespace Exam3D.Bench;

/// <summary>
/// What refusing a hostile recording costs, as whole <c>exam3d replay --recording</c> processes: the time and the
/// peak resident memory of refusing /dev/zero, a pipe, a file with a 100 MB first line and a file over
/// <c>maxRecordingMB</c>, each against refusing a path where nothing is (the same start, no reading), back to back.
/// Then a session with one 100 MB record line in its middle, skipped, against the same session without it.
/// </summary>
public static class RecordingRefusalRun
{
    public static void Run(string exam3d, int rounds)
    {
        string root = Directory.CreateTempSubdirectory("exam3d-refusals-").FullName;
        try
        {
            Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} cores; median of {rounds}");
            string fifo = Path.Combine(root, "fifo");
            // Nothing ever writes to this pipe. A plain blocking open for reading would wait for a
            // writer, and Measure has no timeout, so the program must refuse the pipe without
            // waiting on it.
            Process.Start("mkfifo", [fifo]).WaitForExit();
            string longLine = Path.Combine(root, "long-line");
            WriteLongLine(longLine);
            string settings = Path.Combine(root, "settings.json");
            File.WriteAllText(settings, "{\"maxRecordingMB\":64}");
            var baseline = Measure(exam3d, rounds, Path.Combine(root, "nothing-here"));
            Print("nothing at the path (baseline)", baseline, baseline);
            Print("/dev/zero", Measure(exam3d, rounds, "/dev/zero"), baseline);
            Print("a pipe", Measure(exam3d, rounds, fifo), baseline);
            Print("a 100 MB first line", Measure(exam3d, rounds, longLine), baseline);
            // The same file as in the row before, now with the settings file that sets the limit
            // to 64, so the two rows differ only in that setting.
            Print("100 MB over maxRecordingMB 64", Measure(exam3d, rounds, longLine, "--settings", settings), baseline);

            // A skipped line costs the line buffer, not the line: the reader in this process, session against session.
            string plain = Path.Combine(root, "plain.partial"), damaged = Path.Combine(root, "damaged.partial");
            WriteSession(plain, withLongLine: false);
            WriteSession(damaged, withLongLine: true);
            var (plainMs, plainMB) = ReadInProcess(plain, rounds);
            var (damagedMs, damagedMB) = ReadInProcess(damaged, rounds);
            Console.WriteLine($"read 400 records, in process: {plainMs:F1} ms, {plainMB:F1} MB allocated (baseline)");
            Console.WriteLine($"read 400 records + one 100 MB line skipped: {damagedMs:F1} ms, {damagedMB:F1} MB allocated " +
                              $"(time ratio {damagedMs / plainMs:F1}, allocation ratio {damagedMB / plainMB:F2})");
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    static void Print(string what, (double Ms, long PeakKB) m, (double Ms, long PeakKB) baseline) =>
        Console.WriteLine($"{what,-32} refused in {m.Ms,6:F0} ms, peak RSS {m.PeakKB / 1024.0,6:F1} MB " +
                          $"(ratio to baseline: time {m.Ms / baseline.Ms:F2}, memory {m.PeakKB / (double)baseline.PeakKB:F2})");

    /// <summary>Median wall time and the largest peak RSS of refusing <paramref name="recording"/>.</summary>
    static (double Ms, long PeakKB) Measure(string exam3d, int rounds, string recording, params string[] extra)
    {
        var times = new List<double>();
        long peak = 0;
        for (int r = 0; r < rounds; r++)
        {
            // GNU time reports the peak memory of the child: %M is its largest resident set in KB.
            // Its %e has only hundredths of a second, so the stopwatch supplies the time, which
            // includes starting the time tool itself.
            var psi = new ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-f", "TIME %e %M", exam3d, "replay", "--headless", "--recording", recording }.Concat(extra))
                psi.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            times.Add(watch.Elapsed.TotalMilliseconds);
            // The time tool passes on the exit code of the program it ran, so zero means the
            // recording was accepted and the figure would not be that of a refusal.
            if (p.ExitCode == 0) throw new InvalidOperationException($"{recording} was not refused: {err}");
            // The program's own messages share this stream, hence the TIME mark and the search for
            // the last such line. "TIME 0.12 45678" splits into three parts, and part 2 is the
            // 45678 KB.
            var line = err.Split('\n').Last(l => l.StartsWith("TIME ", StringComparison.Ordinal)).Split(' ');
            peak = Math.Max(peak, long.Parse(line[2], CultureInfo.InvariantCulture));
        }
        times.Sort();
        // The time is the median but the memory is the largest of the rounds. With an even count
        // the upper middle is taken, so 4 rounds give the third fastest; rounds must be at least
        // 1, or the index fails on an empty list.
        return (times[times.Count / 2], peak);
    }

    /// <summary>
    /// Time is the median of the rounds, while the allocation is that of the last round alone, so
    /// with several rounds the first one's one-time allocations drop out. The counter covers the
    /// whole process and counts memory even after it has been collected.
    /// </summary>
    static (double Ms, double AllocatedMB) ReadInProcess(string path, int rounds)
    {
        var times = new List<double>();
        double allocated = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            var reader = new LiveRecordingReader(1L << 30);
            // Both sessions hold 200 + 200 good records, so the count must be 400 with or without
            // the long line: it may neither count as a record nor take its neighbours with it.
            if (reader.Read(path).Records.Count != 400) throw new InvalidOperationException("records lost");
            times.Add(watch.Elapsed.TotalMilliseconds);
            allocated = (GC.GetTotalAllocatedBytes(precise: true) - before) / 1048576.0;
        }
        times.Sort();
        return (times[times.Count / 2], allocated);
    }

    /// <summary>
    /// Writes 104,857,600 letters and one newline, so the first line is the whole file. One 1 MiB
    /// chunk is reused, which keeps the text from being held in memory at once.
    /// </summary>
    static void WriteLongLine(string path)
    {
        using var f = new FileStream(path, FileMode.Create);
        var chunk = Encoding.ASCII.GetBytes(new string('a', 1 << 20));
        for (int i = 0; i < 100; i++) f.Write(chunk);
        f.Write("\n"u8);
    }

    static void WriteSession(string path, bool withLongLine)
    {
        // The block closes the writer before the file is opened again for appending; otherwise
        // buffered records could land after the long line or the second open could fail.
        using (var w = new StreamWriter(path, false, new UTF8Encoding(false)))
        {
            w.WriteLine(LiveRecording.HeaderLine(20, null, null, 0));
            for (int i = 0; i < 200; i++) w.WriteLine(LiveRecording.RecordLine(i * 100L, "FFFFE890000000C800000000102500000320"));
        }
        if (withLongLine) WriteLongAppend(path);
        // Arrival times carry on across the long line: the first half ends at 19,900 and this one
        // runs from 20,000 to 39,900.
        using (var w = new StreamWriter(path, true, new UTF8Encoding(false)))
            for (int i = 200; i < 400; i++) w.WriteLine(LiveRecording.RecordLine(i * 100L, "FFFFE890000000C800000000102500000320"));
    }

    /// <summary>
    /// The line has the shape of a record and its JSON is closed, so its length is what marks it
    /// out. The final newline lets the next good record start on a line of its own.
    /// </summary>
    static void WriteLongAppend(string path)
    {
        using var f = new FileStream(path, FileMode.Append);
        f.Write("{\"arrivalMs\":1,\"record\":\""u8);
        var chunk = Encoding.ASCII.GetBytes(new string('A', 1 << 20));
        for (int i = 0; i < 100; i++) f.Write(chunk);
        f.Write("\"}\n"u8);
    }
}
