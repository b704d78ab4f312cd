/*
 * Gives a test its own folder under the system's temp path, with helpers to build paths, write
 * files and run tools there. The GUID in the name keeps tests that run at the same time apart.
 */
using System.Diagnostics;

namespace Exam3D.Viewer.Tests.Net;

/// <summary>A scratch directory removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Path is already set here, since property initializers run before the constructor's body.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "exam3d-test-" + Guid.NewGuid().ToString("N"));

    public string Sub(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string Write(string relPath, string text)
    {
        var full = Sub(relPath);
        // Makes the parents first: "deep/down/car.json" needs both folders before the write.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Runs a command-line tool in <paramref name="workDir"/> and fails the test if it fails.</summary>
    public static void Run(string workDir, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} failed: {err}");
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left behind, so cleaning up does not hide the test's
        // own result.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
