using System.Diagnostics;
using System.Globalization;
using System.Text;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;

namespace Exam3D.Cli.Commands;

/// <summary>Which exams of a batch this run takes: every <see cref="Count"/>-th line from the
/// <see cref="Index"/>-th (both from 1), so that machines given 1/N … N/N share a day's exams, each once.</summary>
public readonly record struct Shard(int Index, int Count)
{
    public static readonly Shard All = new(1, 1);

    public bool Takes(int line) => (line - 1) % Count == Index - 1;

    public static bool TryParse(string? text, out Shard shard)
    {
        shard = All;
        var parts = (text ?? "").Split('/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            || n < 1 || k < 1 || k > n)
            return false;
        shard = new Shard(k, n);
        return true;
    }
}

/// <summary>One line of a batch: its number in the file, the six InitDatas fields, and the video it becomes.</summary>
public sealed record BatchExam(int Line, string Fields, string Output);

/// <summary>
/// <c>exam3d export video --batch FILE.csv --out-dir DIR</c>: a day's exams, one video each, named
/// <c>&lt;subject&gt;-&lt;scoreId&gt;.mp4</c>. Each export runs as its own <c>exam3d export video</c> process (so
/// <c>--jobs</c> runs several at once and one export's failure cannot take the others with it); a video already
/// there and whole is skipped, so a second run exports only what is missing. Every line ends in one summary
/// line; the exit code is 1 when any exam failed.
/// </summary>
public static class BatchExport
{
    /// <summary>The exams of <paramref name="csv"/> this shard takes, or the lines that cannot be exams.</summary>
    public static (List<BatchExam> Exams, List<string> Refused) Read(string csv, string outDir, Shard shard)
    {
        var exams = new List<BatchExam>();
        var refused = new List<string>();
        int number = 0;
        foreach (var raw in File.ReadLines(csv, Encoding.UTF8))
        {
            number++;
            var line = raw.Trim().TrimStart('\uFEFF');
            if (line.Length == 0) continue;
            if (!shard.Takes(number)) continue;
            if (!ExportCommand.ExamFieldsValid(line))
            {
                refused.Add($"line {number}: \"{line}\" is not the six InitDatas fields subject (20 or 30),scoreId,userCode,a,b,c");
                continue;
            }
            var f = line.Split(',');
            // A score id from outside names a file: mapped when it is not a plain file name.
            exams.Add(new BatchExam(number, line, Path.Combine(outDir, f[0] + "-" + CacheNames.FileName(f[1].Trim()) + ".mp4")));
        }
        return (exams, refused);
    }

    /// <summary>A video the export finished: an MP4 whose boxes run to the file's end and hold its index ("moov").</summary>
    public static bool IsWhole(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            long length = f.Length, at = 0;
            bool moov = false, first = true;
            var head = new byte[16];
            while (at < length)
            {
                f.Position = at;
                if (f.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) return false;
                long size = (long)(((uint)head[0] << 24) | ((uint)head[1] << 16) | ((uint)head[2] << 8) | head[3]);
                string type = Encoding.ASCII.GetString(head, 4, 4);
                if (size == 1)
                {
                    if (f.ReadAtLeast(head.AsSpan(8), 8, throwOnEndOfStream: false) < 8) return false;
                    size = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(head.AsSpan(8));
                }
                if (first && type != "ftyp" || size < 8) return false;
                first = false;
                moov |= type == "moov";
                at += size;
            }
            return moov && at == length;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <param name="passOn">The export options every video shares (size, fps, view, settings, data folder, …).</param>
    public static int Run(string csv, string outDir, Shard shard, int jobs, IReadOnlyList<string> passOn, CancellationToken cancel)
    {
        if (!File.Exists(csv))
        {
            Console.Error.WriteLine($"exam3d: the batch file {csv} does not exist");
            return 2;
        }
        try { OutputTarget.Folder(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"exam3d: the output folder {outDir} cannot be used: {e.Message}");
            return 2;
        }
        var (exams, refused) = Read(csv, outDir, shard);
        int exported = 0, skipped = 0;
        var failed = new List<string>(refused);
        var gate = new object();
        void Say(string line)
        {
            lock (gate) Console.WriteLine(line);
        }
        foreach (var r in refused) Say("batch: " + r);

        var todo = new List<BatchExam>();
        foreach (var exam in exams)
        {
            if (IsWhole(exam.Output))
            {
                skipped++;
                Say($"batch: skipped {exam.Output}: already exported");
            }
            else todo.Add(exam);
        }
        try
        {
            Parallel.ForEach(todo, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs), CancellationToken = cancel }, exam =>
            {
                var (ok, why) = ExportOne(exam, passOn, cancel);
                lock (gate)
                {
                    if (ok) exported++;
                    else failed.Add($"line {exam.Line} ({exam.Fields}): {why}");
                }
                Say(ok ? $"batch: exported {exam.Output}" : $"batch: line {exam.Line} failed: {why}");
            });
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("batch: stopped");
            return 130;
        }
        Console.WriteLine($"batch: {exported} exported, {skipped} skipped, {failed.Count} failed" +
                          (failed.Count > 0 ? " — " + string.Join("; ", failed) : ""));
        return failed.Count > 0 ? 1 : 0;
    }

    static (bool Ok, string Why) ExportOne(BatchExam exam, IReadOnlyList<string> passOn, CancellationToken cancel)
    {
        var psi = VirtualDisplay.SelfStart([Environment.GetCommandLineArgs()[0]]);
        foreach (var a in new[] { "export", "video", "--exam", exam.Fields, "--out", exam.Output }) psi.ArgumentList.Add(a);
        foreach (var a in passOn) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var lastError = "";
        p.ErrorDataReceived += (_, e) =>
        {
            // The progress lines are the export's own; the last other line says why it failed.
            if (!string.IsNullOrWhiteSpace(e.Data) && !e.Data.StartsWith("export:", StringComparison.Ordinal)) lastError = e.Data;
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        using (cancel.Register(() => { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }))
            p.WaitForExit();
        cancel.ThrowIfCancellationRequested();
        return p.ExitCode == 0 ? (true, "") : (false, lastError.Length > 0 ? lastError : "the export ended with " + p.ExitCode);
    }
}
