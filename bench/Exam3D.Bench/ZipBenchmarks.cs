using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Exam3D.Viewer.Net;

namespace Exam3D.Bench;

/// <summary>
/// Extraction of a ~20 MB archive of mixed files (text that compresses well, noise that does not, a few
/// larger binaries) by <see cref="ZipUtil"/>, against the unzip command on the same archive.
/// </summary>
[MemoryDiagnoser]
public class ZipBenchmarks
{
    string root = "", archive = "", output = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "exam3d-zipbench-" + Environment.ProcessId);
        string src = Path.Combine(root, "venue");
        Directory.CreateDirectory(Path.Combine(src, "meshes"));
        Directory.CreateDirectory(Path.Combine(src, "tracks"));
        var rng = new Random(7);
        long total = 0;
        for (int i = 0; total < 20_000_000; i++)
        {
            byte[] bytes;
            string path;
            switch (i % 3)
            {
                case 0: // track-like text
                    var sb = new StringBuilder();
                    while (sb.Length < 400_000) sb.Append("A1B2C3D4").Append(rng.Next(100000, 999999)).Append(",1500,").Append(i).Append('\n');
                    bytes = Encoding.ASCII.GetBytes(sb.ToString());
                    path = Path.Combine(src, "tracks", $"t{i}.txt");
                    break;
                case 1: // already-compressed texture-like noise
                    bytes = new byte[300_000];
                    rng.NextBytes(bytes);
                    path = Path.Combine(src, "meshes", $"tex{i}.png");
                    break;
                default: // mesh-like floats: partly compressible
                    bytes = new byte[1_000_000];
                    for (int k = 0; k < bytes.Length; k += 4) BitConverter.TryWriteBytes(bytes.AsSpan(k), (float)(k % 4096) * 0.01f + rng.Next(4));
                    path = Path.Combine(src, "meshes", $"m{i}.bin");
                    break;
            }
            File.WriteAllBytes(path, bytes);
            total += bytes.Length;
        }
        archive = Path.Combine(root, "venue.zip");
        if (!ZipUtil.Zip([src], archive)) throw new InvalidOperationException("packing the benchmark archive failed");
        output = Path.Combine(root, "out");
        Console.WriteLine($"// archive: {new FileInfo(archive).Length / 1e6:F1} MB packed, {total / 1e6:F1} MB unpacked");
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
