using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Exam3D.Viewer.Net;

namespace Exam3D.Bench;

/// <summary>
/// Extraction of an archive shaped like a downloaded venue: about 2,500 small files (meshes, textures, track
/// texts, a few to 80 KB each, about 90 MB in all) in a tree of folders, by <see cref="ZipUtil"/>, against the
/// unzip command on the same archive. Many small entries, not a few large ones: per-entry costs count.
/// </summary>
[MemoryDiagnoser]
public class ZipBenchmarks
{
    const int Files = 2500;
    string root = "", archive = "", output = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "exam3d-zipbench-" + Environment.ProcessId);
        string src = Path.Combine(root, "venue");
        var rng = new Random(7);
        long total = 0;
        for (int i = 0; i < Files; i++)
        {
            string dir = Path.Combine(src, (i % 3) switch { 0 => "tracks", 1 => "textures", _ => "meshes" }, $"part{i / 100:D2}");
            Directory.CreateDirectory(dir);
            int size = 1024 + rng.Next(79 * 1024);
            byte[] bytes;
            string name;
            switch (i % 3)
            {
                case 0: // track-like text: compresses well
                    var sb = new StringBuilder(size + 64);
                    while (sb.Length < size) sb.Append("A1B2C3D4").Append(rng.Next(100000, 999999)).Append(",1500,").Append(i).Append('\n');
                    bytes = Encoding.ASCII.GetBytes(sb.ToString());
                    name = $"t{i}.txt";
                    break;
                case 1: // already-compressed picture: does not
                    bytes = new byte[size];
                    rng.NextBytes(bytes);
                    name = $"tex{i}.png";
                    break;
                default: // mesh-like floats: partly compressible
                    bytes = new byte[size & ~3];
                    for (int k = 0; k < bytes.Length; k += 4) BitConverter.TryWriteBytes(bytes.AsSpan(k), (float)(k % 4096) * 0.01f + rng.Next(4));
                    name = $"m{i}.bin";
                    break;
            }
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
            total += bytes.Length;
        }
        archive = Path.Combine(root, "venue.zip");
        if (!ZipUtil.Zip([src], archive)) throw new InvalidOperationException("packing the benchmark archive failed");
        output = Path.Combine(root, "out");
        Console.WriteLine($"// archive: {Files} files, {new FileInfo(archive).Length / 1e6:F1} MB packed, {total / 1e6:F1} MB unpacked");
    }

    [IterationSetup]
    public void CleanOutput()
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool ZipUtilUnzipFile() => ZipUtil.UnzipFile(archive, output);

    [Benchmark]
    public int UnzipCommand()
    {
        var psi = new ProcessStartInfo("unzip") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-q", "-o", archive, "-d", output }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);
}
