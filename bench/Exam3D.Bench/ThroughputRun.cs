using System.Diagnostics;
using System.Text;
using Exam3D.Viewer.Net;

namespace Exam3D.Bench;

/// <summary>
/// Whole-process throughput of the tools a user pipes data through, each against its baseline in the same run:
/// <c>exam3d trace decode</c> of a million piped records against the goal of a million a second, and unzip of an
/// archive of thousands of small files by <see cref="ZipUtil"/> against Info-ZIP <c>unzip</c>.
/// </summary>
public static class ThroughputRun
{
    public static void Run(string exam3d, int records, int rounds)
    {
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        string root = Path.Combine(Path.GetTempPath(), "exam3d-throughput-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            TraceDecode(exam3d, root, records, rounds);
            Unzip(root, rounds);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    static void TraceDecode(string exam3d, string root, int records, int rounds)
    {
        string input = Path.Combine(root, "records.txt");
        var rng = new Random(1);
        using (var w = new StreamWriter(input))
            for (int i = 0; i < records; i++)
            {
                w.Write($"{rng.Next(100000):X8}{rng.Next(100000):X8}005A0000000005000003");
                if (i % 50 == 0) w.Write(@"@4 12 \u5012\u8f66");
                w.Write('\n');
            }
        var seconds = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var psi = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", $"\"$0\" trace decode < \"$1\" | wc -l", exam3d, input }, RedirectStandardOutput = true };
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            string lines = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            seconds.Add(watch.Elapsed.TotalSeconds);
            if (lines != records.ToString()) throw new InvalidOperationException($"trace decode wrote {lines} lines for {records} records");
        }
        double median = Median(seconds), perSecond = records / median;
        Console.WriteLine($"trace decode, {records:N0} records piped, whole process: median {median:F2} s = {perSecond / 1e6:F2} M records/s; ratio to the goal of 1 M/s {perSecond / 1e6:F2}");
    }

    static void Unzip(string root, int rounds)
    {
        string archive = ManySmallFiles(root, out int files, out long bytes);
        string output = Path.Combine(root, "out");
        var ours = new List<double>();
        var infoZip = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Alternating, each on an empty folder and a warm page cache.
            ours.Add(Timed(() => { if (!ZipUtil.UnzipFile(archive, output)) throw new InvalidOperationException("unzip failed"); }, output));
            infoZip.Add(Timed(() =>
            {
                using var p = Process.Start(new ProcessStartInfo("unzip") { ArgumentList = { "-q", "-o", archive, "-d", output } })!;
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"unzip exited with {p.ExitCode}");
            }, output));
        }
        double a = Median(ours), b = Median(infoZip);
        Console.WriteLine($"unzip of {files:N0} files, {new FileInfo(archive).Length / 1e6:F0} MB packed, {bytes / 1e6:F0} MB unpacked: " +
            $"ZipUtil median {a:F2} s, Info-ZIP unzip {b:F2} s; speed ratio {b / a:F2} (goal ≥ 0.8)");
    }

    static double Timed(Action unzip, string output)
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var watch = Stopwatch.StartNew();
        unzip();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>A venue-like archive: a few thousand meshes, textures and texts of a few to a hundred KB.</summary>
    static string ManySmallFiles(string root, out int files, out long bytes)
    {
        string src = Path.Combine(root, "venue");
        var rng = new Random(7);
        files = 0;
        bytes = 0;
        for (; files < 2500; files++)
        {
            string dir = Path.Combine(src, $"part{files % 40}");
            Directory.CreateDirectory(dir);
            int size = 4_000 + rng.Next(70_000);
            var data = new byte[size];
            string name;
            switch (files % 4)
            {
                case 0 or 3: // already-compressed texture-like noise
                    rng.NextBytes(data);
                    name = $"tex{files}.png";
                    break;
                case 1: // mesh-like floats: partly compressible
                    for (int k = 0; k + 4 <= size; k += 4) BitConverter.TryWriteBytes(data.AsSpan(k), (k % 4096) * 0.01f + rng.Next(4));
                    name = $"mesh{files}.bin";
                    break;
                default: // text
                    var sb = new StringBuilder();
                    while (sb.Length < size) sb.Append("node ").Append(rng.Next(100000)).Append(" material ").Append(rng.Next(50)).Append('\n');
                    data = Encoding.ASCII.GetBytes(sb.ToString(0, size));
                    name = $"scene{files}.txt";
                    break;
            }
            File.WriteAllBytes(Path.Combine(dir, name), data);
            bytes += size;
        }
        string archive = Path.Combine(root, "venue.zip");
        if (!ZipUtil.Zip([src], archive)) throw new InvalidOperationException("packing the archive failed");
        Directory.Delete(src, recursive: true);
        return archive;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
