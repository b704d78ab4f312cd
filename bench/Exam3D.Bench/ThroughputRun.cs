using System.Diagnostics;
using System.Text;
using Exam3D.Bench.Baseline;
using Exam3D.Viewer.Net;

namespace Exam3D.Bench;

/// <summary>
/// Whole-process throughput of the tools a user pipes data through, each against a fair floor timed the same way,
/// in interleaved pairs: <c>exam3d trace decode</c> of a million piped records against a program that reads the same
/// input and writes as many bytes (the cost of the I/O alone, process start included); and unzip of an archive of
/// thousands of small files made by Info-ZIP <c>zip</c>, by <see cref="ZipUtil"/> in a process of its own against
/// Info-ZIP <c>unzip</c>.
/// </summary>
public static class ThroughputRun
{
    /// <summary>The standalone command: prints the figures.</summary>
    public static void Run(string exam3d, int records, int rounds) => Run(new ResultsTable(), exam3d, records, rounds);

    internal static void Run(ResultsTable table, string exam3d, int records, int rounds)
    {
        string root = Path.Combine(Path.GetTempPath(), "exam3d-throughput-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            TraceDecode(table, exam3d, root, records, rounds);
            Unzip(table, root, rounds);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    static string Self => Path.Combine(AppContext.BaseDirectory, "Exam3D.Bench.dll");

    static void TraceDecode(ResultsTable table, string exam3d, string root, int records, int rounds)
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
        // The first run tells how much the decode writes; the floor then writes as much.
        long written = Piped(exam3d, ["trace", "decode"], input, out _);
        var ours = new List<double>(); var floor = new List<double>(); var loads = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            loads.Add(Tools.Load());
            Piped(exam3d, ["trace", "decode"], input, out double a);
            ours.Add(a);
            Piped("dotnet", [Self, "io-floor", written.ToString(System.Globalization.CultureInfo.InvariantCulture)], input, out double b);
            floor.Add(b);
        }
        table.Add($"trace decode, {records / 1e6:0.#} M records piped, whole process", records / Tools.Median(ours) / 1e6, records / Tools.Median(floor) / 1e6,
            "M records/s", $"I/O alone: reading {new FileInfo(input).Length / 1e6:F0} MB, writing {written / 1e6:F0} MB", "≥ 0.5", Loads(loads),
            note: $"{Tools.Median(ours):F2} s against {Tools.Median(floor):F2} s");
    }

    /// <summary>Runs the program with the file on standard input and counts what it writes; the wall time of the whole process.</summary>
    static long Piped(string program, string[] args, string input, out double seconds)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var feed = Task.Run(() =>
        {
            using var f = File.OpenRead(input);
            f.CopyTo(p.StandardInput.BaseStream);
            p.StandardInput.Close();
        });
        long count = 0;
        var buffer = new byte[1 << 16];
        var output = p.StandardOutput.BaseStream;
        int n;
        while ((n = output.Read(buffer)) > 0) count += n;
        feed.Wait();
        p.WaitForExit();
        seconds = watch.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}");
        return count;
    }

    /// <summary>The floor of a decode: reads standard input to its end and writes that many bytes of lines.</summary>
    public static int IoFloor(long bytes)
    {
        using var input = Console.OpenStandardInput();
        using var output = Console.OpenStandardOutput();
        var buffer = new byte[1 << 16];
        while (input.Read(buffer) > 0) { }
        var line = Encoding.ASCII.GetBytes(new string('x', 255) + "\n");
        var block = new byte[line.Length * 256];
        for (int i = 0; i < 256; i++) line.CopyTo(block, i * line.Length);
        for (long left = bytes; left > 0; left -= block.Length) output.Write(block, 0, (int)Math.Min(left, block.Length));
        return 0;
    }

    static void Unzip(ResultsTable table, string root, int rounds)
    {
        string archive = ManySmallFiles(root, out int files, out long bytes);
        string output = Path.Combine(root, "out");
        var ours = new List<double>(); var infoZip = new List<double>(); var loads = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            // Alternating, each on an empty folder and a warm page cache, each a whole process.
            loads.Add(Tools.Load());
            ours.Add(Timed("dotnet", [Self, "unzip", archive, output], output));
            infoZip.Add(Timed("unzip", ["-q", "-o", archive, "-d", output], output));
        }
        double a = Tools.Median(ours), b = Tools.Median(infoZip);
        table.Add($"unzip of {files:N0} small files ({new FileInfo(archive).Length / 1e6:F0} MB packed, {bytes / 1e6:F0} MB unpacked, made by Info-ZIP zip), whole process",
            1 / a, 1 / b, "archives/s", "Info-ZIP unzip", "≥ 1.0", Loads(loads), note: $"{a:F2} s against {b:F2} s");
    }

    /// <summary>The standalone unzip of the benchmark: the archive into the folder by the view's zip utility.</summary>
    public static int UnzipAlone(string archive, string folder) => ZipUtil.UnzipFile(archive, folder) ? 0 : 1;

    static double Timed(string program, string[] args, string output)
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {p.ExitCode}");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>A venue-like archive made by Info-ZIP zip: thousands of meshes, textures and texts of a few to a hundred KB.</summary>
    static string ManySmallFiles(string root, out int files, out long bytes)
    {
        string src = Path.Combine(root, "venue");
        var rng = new Random(7);
        files = 0;
        bytes = 0;
        for (; files < 6000; files++)
        {
            string dir = Path.Combine(src, $"part{files % 40}");
            Directory.CreateDirectory(dir);
            int size = 2_000 + rng.Next(30_000);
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
        var psi = new ProcessStartInfo("zip") { WorkingDirectory = src, UseShellExecute = false, ArgumentList = { "-q", "-r", archive, "." } };
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"Info-ZIP zip exited with {p.ExitCode}");
        }
        Directory.Delete(src, recursive: true);
        return archive;
    }

    static string Loads(List<string> loads) => string.Join(" · ", loads.Distinct());
}
